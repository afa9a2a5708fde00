using System;
using System.Collections.Generic;
using System.Globalization;
using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// A main-thread timer service: one-shot timers with an optional countdown callback, repeated timers, one-shot
    /// awaitable waits, a next-frame timer, and pause, resume, change and cancel by id. Timers fire in the
    /// component's update at the first frame at or after their wall-clock deadline (one-frame resolution); there
    /// is no worker thread. Callbacks may add, remove, pause or change timers.
    /// </summary>
    public sealed class TimerComponent : GameFrameworkComponent
    {
        private const string NegativeTimeError = "new once time too small: {0}";
        private const string RemoveMissingError = "删除了不存在的Timer ID:{0}";
        private const string MissingError = "Timer不存在 ID:{0}";

        private readonly Dictionary<int, Timer> m_Timers = new Dictionary<int, Timer>();
        private readonly MultiMap<long, int> m_TimeId = new MultiMap<long, int>();
        private readonly Queue<long> m_TimeOutTime = new Queue<long>();
        private readonly Queue<int> m_TimeOutTimerIds = new Queue<int>();
        private readonly Dictionary<int, PausedTimer> m_PausedTimer = new Dictionary<int, PausedTimer>();
        private readonly Dictionary<int, Timer> m_UpdateTimer = new Dictionary<int, Timer>();
        private readonly List<Timer> m_UpdateSnapshot = new List<Timer>();
        private long m_MinTime;

        /// <summary>What a timer does when it comes due.</summary>
        public enum TimerType
        {
            None = 0,
            OnceWait = 1,
            Once = 2,
            Repeated = 3,
        }

        /// <summary>Active timers (paused ones excluded).</summary>
        public int Count => m_Timers.Count;

        /// <summary>A <c>Once</c> timer of <paramref name="time"/> ms from now with an optional countdown callback (remaining ms, every frame).</summary>
        public int AddOnceTimer(long time, Action callback, Action<long>? updateCallBack = null)
        {
            return CreateTimer(time, TimerType.Once, callback, 1, updateCallBack);
        }

        /// <summary>A <c>Repeated</c> timer of period <paramref name="time"/>; a repeat count of 0 or less repeats until removed.</summary>
        public int AddRepeatedTimer(long time, int repeatCount, Action callback, Action<long>? updateCallback = null)
        {
            return CreateTimer(time, TimerType.Repeated, callback, repeatCount, updateCallback);
        }

        /// <summary>The same as the other form, writing the new id into <paramref name="id"/>.</summary>
        public void AddRepeatedTimer(ref int id, long time, int repeatCount, Action callback, Action<long>? updateCallback = null)
        {
            id = AddRepeatedTimer(time, repeatCount, callback, updateCallback);
        }

        /// <summary>A timer that runs <paramref name="callback"/> at the next update.</summary>
        public int AddFrameTimer(Action callback)
        {
            long start = TimerTimeUtility.Now();
            Timer timer = Timer.Create(TimerType.Once, 1, start, callback, 0, null);
            m_Timers.Add(timer.ID, timer);
            AddTimer(start + 1, timer.ID);
            return timer.ID;
        }

        /// <summary>Waits <paramref name="time"/> ms: true when the time passed, false when <paramref name="cancelAction"/> was raised first (the timer is then removed).</summary>
        public NimboTask<bool> OnceTimerAsync(long time, CancelAction? cancelAction = null)
        {
            long start = TimerTimeUtility.Now();
            if (time <= 0)
            {
                return new NimboTask<bool>(true);
            }

            NimboTaskCompletionSource<bool> source = NimboTaskCompletionSource<bool>.Create();
            NimboTask<bool> wait = source.Task;
            Timer timer = Timer.Create(TimerType.OnceWait, time, start, source, 0, null);
            m_Timers.Add(timer.ID, timer);
            AddTimer(start + time, timer.ID);
            return cancelAction == null ? wait : WaitCancellable(wait, source, timer, timer.ID, cancelAction);
        }

        /// <summary>Waits until the next update.</summary>
        public NimboTask<bool> FrameAsync(CancelAction? cancelAction = null) => OnceTimerAsync(1, cancelAction);

        /// <summary>Removes an active timer; an unknown (or paused) id is reported.</summary>
        public void RemoveTimer(int id)
        {
            if (!m_Timers.TryGetValue(id, out Timer? timer))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, RemoveMissingError, id));
                return;
            }

            ReferencePool.Release(timer);
            m_Timers.Remove(id);
            m_UpdateTimer.Remove(id);
            if (m_PausedTimer.Remove(id, out PausedTimer? paused))
            {
                ReferencePool.Release(paused);
            }
        }

        /// <summary>Removes a paused or an active timer.</summary>
        public void CancelTimer(int id)
        {
            if (m_PausedTimer.Remove(id, out PausedTimer? paused))
            {
                ReferencePool.Release(paused.Timer!);
                ReferencePool.Release(paused);
                return;
            }

            RemoveTimer(id);
        }

        /// <summary>True when the timer is active or paused.</summary>
        public bool IsExistTimer(int id) => m_Timers.ContainsKey(id) || m_PausedTimer.ContainsKey(id);

        /// <summary>Moves an active timer to the paused set; its remaining time is kept.</summary>
        public void PauseTimer(int id)
        {
            if (!m_Timers.TryGetValue(id, out Timer? timer))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, MissingError, id));
                return;
            }

            m_TimeId.Remove(timer.StartTime + timer.Time, id);
            m_Timers.Remove(id);
            m_UpdateTimer.Remove(id);
            m_PausedTimer.Add(id, PausedTimer.Create(timer, TimerTimeUtility.Now()));
        }

        /// <summary>Moves a paused timer back; it is due after the time it had left at the pause.</summary>
        public void ResumeTimer(int id)
        {
            if (!m_PausedTimer.Remove(id, out PausedTimer? paused))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, MissingError, id));
                return;
            }

            Timer timer = paused.Timer!;
            m_Timers.Add(id, timer);
            if (timer.UpdateCallBack != null)
            {
                m_UpdateTimer.Add(id, timer);
            }

            // The time left is taken before the start moves; the start then moves by the length of the pause.
            long now = TimerTimeUtility.Now();
            long residue = paused.GetResidueTime();
            timer.StartTime += now - paused.PausedTime;
            AddTimer(now + residue, id);
            ReferencePool.Release(paused);
        }

        /// <summary>
        /// Lengthens (negative: shortens) a timer by <paramref name="time"/> ms. A repeated timer moves only its
        /// current period unless <paramref name="isChangeRepeat"/>, which changes every later period too.
        /// </summary>
        public void ChangeTime(int id, long time, bool isChangeRepeat)
        {
            if (m_PausedTimer.TryGetValue(id, out PausedTimer? paused))
            {
                paused.Timer!.Time += time;
                return;
            }

            if (!m_Timers.TryGetValue(id, out Timer? timer))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, MissingError, id));
                return;
            }

            m_TimeId.Remove(timer.StartTime + timer.Time, id);
            if (timer.TimerType != TimerType.Repeated || isChangeRepeat)
            {
                timer.Time += time;
            }
            else
            {
                timer.StartTime += time;
            }

            AddTimer(timer.StartTime + timer.Time, id);
        }

        protected override void OnUpdate()
        {
            if (m_UpdateTimer.Count > 0)
            {
                long now = TimerTimeUtility.Now();
                // A snapshot: countdown callbacks may add or remove timers.
                m_UpdateSnapshot.Clear();
                m_UpdateSnapshot.AddRange(m_UpdateTimer.Values);
                try
                {
                    foreach (Timer timer in m_UpdateSnapshot)
                    {
                        if (timer.UpdateCallBack != null && m_UpdateTimer.ContainsKey(timer.ID))
                        {
                            timer.UpdateCallBack(timer.StartTime + timer.Time - now);
                        }
                    }
                }
                finally
                {
                    m_UpdateSnapshot.Clear();
                }
            }

            if (m_TimeId.Count == 0)
            {
                return;
            }

            long time = TimerTimeUtility.Now();
            if (time < m_MinTime)
            {
                return;
            }

            foreach (KeyValuePair<long, List<int>> pair in m_TimeId.GetDictionary())
            {
                if (pair.Key > time)
                {
                    m_MinTime = pair.Key;
                    break;
                }

                m_TimeOutTime.Enqueue(pair.Key);
            }

            while (m_TimeOutTime.Count > 0)
            {
                long due = m_TimeOutTime.Dequeue();
                foreach (int id in m_TimeId[due])
                {
                    m_TimeOutTimerIds.Enqueue(id);
                }

                m_TimeId.Remove(due);
            }

            while (m_TimeOutTimerIds.Count > 0)
            {
                int id = m_TimeOutTimerIds.Dequeue();
                if (m_Timers.TryGetValue(id, out Timer? timer))
                {
                    Run(timer);
                }
            }
        }

        private int CreateTimer(long time, TimerType type, Action callback, int repeatCount, Action<long>? updateCallBack)
        {
            if (time < 0)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, NegativeTimeError, time));
            }

            long start = TimerTimeUtility.Now();
            Timer timer = Timer.Create(type, time, start, callback, repeatCount, updateCallBack);
            m_Timers.Add(timer.ID, timer);
            if (updateCallBack != null)
            {
                m_UpdateTimer.Add(timer.ID, timer);
            }

            AddTimer(start + time, timer.ID);
            return timer.ID;
        }

        private void AddTimer(long tillTime, int id)
        {
            m_TimeId.Add(tillTime, id);
            if (tillTime < m_MinTime)
            {
                m_MinTime = tillTime;
            }
        }

        private void Run(Timer timer)
        {
            switch (timer.TimerType)
            {
                case TimerType.Repeated:
                {
                    var callback = (Action?)timer.Callback;
                    long now = TimerTimeUtility.Now();
                    if (timer.RepeatCount == 1)
                    {
                        RemoveTimer(timer.ID);
                    }
                    else
                    {
                        if (timer.RepeatCount > 1)
                        {
                            timer.RepeatCount--;
                        }

                        timer.StartTime = now;
                        AddTimer(now + timer.Time, timer.ID);
                    }

                    callback?.Invoke();
                    break;
                }

                case TimerType.Once:
                {
                    var callback = (Action?)timer.Callback;
                    RemoveTimer(timer.ID);
                    callback?.Invoke();
                    break;
                }

                case TimerType.OnceWait:
                {
                    var source = (NimboTaskCompletionSource<bool>?)timer.Callback;
                    RemoveTimer(timer.ID);
                    source?.TrySetResult(true);
                    break;
                }
            }
        }

        // The hook lives only while the wait lasts: it is detached however the wait ends.
        private async NimboTask<bool> WaitCancellable(NimboTask<bool> wait, NimboTaskCompletionSource<bool> source, Timer timer, int id, CancelAction cancelAction)
        {
            Action hook = () =>
            {
                if (m_Timers.TryGetValue(id, out Timer? active) && ReferenceEquals(active, timer))
                {
                    RemoveTimer(id);
                }
                else if (m_PausedTimer.TryGetValue(id, out PausedTimer? paused) && ReferenceEquals(paused.Timer, timer))
                {
                    // A paused wait must go too: resumed later, it would complete the source after it went back to its
                    // pool, that is, somebody else's wait.
                    CancelTimer(id);
                }

                source.TrySetResult(false);
            };
            cancelAction.Attach(hook);
            try
            {
                return await wait;
            }
            finally
            {
                cancelAction.Detach(hook);
            }
        }

        /// <summary>One timer, reference-pooled; its due time is <see cref="StartTime"/> + <see cref="Time"/>.</summary>
        public sealed class Timer : IReference
        {
            private static int m_SerialId;

            public Timer()
            {
                Clear();
            }

            public TimerType TimerType { get; private set; }

            /// <summary>The action of a <c>Once</c> or <c>Repeated</c> timer, or the completion source of a <c>OnceWait</c>.</summary>
            public object? Callback { get; private set; }

            public Action<long>? UpdateCallBack { get; private set; }

            /// <summary>Length of one period, ms.</summary>
            public long Time { get; set; }

            /// <summary>Start of the current period, ms since 1970 UTC.</summary>
            public long StartTime { get; set; }

            public int RepeatCount { get; set; }

            public int ID { get; private set; }

            internal static Timer Create(TimerType type, long time, long startTime, object callback, int repeatCount, Action<long>? updateCallBack)
            {
                Timer timer = ReferencePool.Acquire<Timer>();
                timer.ID = m_SerialId++;
                timer.TimerType = type;
                timer.Time = time;
                timer.StartTime = startTime;
                timer.Callback = callback;
                timer.RepeatCount = repeatCount;
                timer.UpdateCallBack = updateCallBack;
                return timer;
            }

            public void Clear()
            {
                ID = -1;
                Callback = null;
                UpdateCallBack = null;
                Time = 0;
                StartTime = 0;
                RepeatCount = 0;
                TimerType = TimerType.None;
            }
        }

        /// <summary>A paused timer and when it was paused.</summary>
        public sealed class PausedTimer : IReference
        {
            public Timer? Timer { get; private set; }

            public long PausedTime { get; private set; }

            /// <summary>The time that was left at the pause.</summary>
            public long GetResidueTime() => Timer!.Time + Timer.StartTime - PausedTime;

            internal static PausedTimer Create(Timer timer, long pausedTime)
            {
                PausedTimer paused = ReferencePool.Acquire<PausedTimer>();
                paused.Timer = timer;
                paused.PausedTime = pausedTime;
                return paused;
            }

            public void Clear()
            {
                Timer = null;
                PausedTime = 0;
            }
        }
    }
}
