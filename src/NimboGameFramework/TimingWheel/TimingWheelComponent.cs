using System;
using System.Collections.Generic;
using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Scheduled work for the game logic: time tasks on a timing wheel (built and started when the component
    /// starts, stopped when it is destroyed or the application quits, so no worker outlives the game), frame tasks
    /// that run once at a target engine frame, and loop tasks repeated every N frames or N milliseconds. Frame and
    /// loop tasks run in the component's update. Main thread only.
    /// </summary>
    public sealed class TimingWheelComponent : GameFrameworkComponent
    {
        private int m_TickSpan = 100;
        private int m_SlotCount = 100;
        private ITimer? m_Timer;
        private readonly List<FrameTask> m_FrameTasks = new List<FrameTask>();
        private readonly List<LoopTask> m_LoopTasks = new List<LoopTask>();

        /// <summary>Bucket width of the first wheel, ms (scene setting, default 100).</summary>
        public int TickSpan => m_TickSpan;

        /// <summary>Buckets per wheel (scene setting, default 100).</summary>
        public int SlotCount => m_SlotCount;

        /// <summary>The timer, once the component has started.</summary>
        public ITimer? Timer => m_Timer;

        public int FrameTaskCount => m_FrameTasks.Count;

        public int LoopTaskCount => m_LoopTasks.Count;

        public NimboTask<bool> AddTaskAsync(TimeSpan timeout, CancelAction? cancelAction = null) => RequireTimer().AddTask(timeout, cancelAction);

        public TimeTaskHandle AddTask(TimeSpan timeout, Action<bool> callback) => RequireTimer().AddTask(timeout, callback);

        public NimboTask<bool> AddTaskAsync(long timeoutMs, CancelAction? cancelAction = null) => RequireTimer().AddTask(timeoutMs, cancelAction);

        public TimeTaskHandle AddTask(long timeoutMs, Action<bool> callback) => RequireTimer().AddTask(timeoutMs, callback);

        public void StartTimer() => RequireTimer().Start();

        public void StopTimer() => RequireTimer().Stop();

        public void PauseTimer() => RequireTimer().Pause();

        public void ResumeTimer() => RequireTimer().Start();

        /// <summary>Runs <paramref name="callback"/> at the component update of frame (current frame + <paramref name="count"/>).</summary>
        public void AddFrameTask(Action callback, int count)
        {
            ArgumentNullException.ThrowIfNull(callback);
            m_FrameTasks.Add(FrameTask.Create(FrameTime.FrameCount + count, callback));
        }

        /// <summary>Completes at the component update of frame (current frame + <paramref name="count"/>).</summary>
        public NimboTask AddFrameTaskAsync(int count)
        {
            NimboTaskCompletionSource<bool> source = NimboTaskCompletionSource<bool>.Create();
            NimboTask wait = source.Task;
            AddFrameTask(() => source.TrySetResult(true), count);
            return wait;
        }

        /// <summary>A loop calling <paramref name="callback"/> every <paramref name="rateCount"/> frames or milliseconds, until stopped or <paramref name="cancelAction"/> is raised.</summary>
        public LoopTask AddLoopTask(Action<long, LoopTask> callback, LoopType loopType, int rateCount, CancelAction? cancelAction = null)
        {
            LoopTask task = LoopTask.Create(DateTimeHelper.GetTimestamp(), callback, loopType, rateCount, cancelAction);
            m_LoopTasks.Add(task);
            return task;
        }

        protected override void OnFirstFrame()
        {
            m_Timer = TimingWheelTimer.Build(TimeSpan.FromMilliseconds(m_TickSpan), m_SlotCount, DateTimeHelper.GetTimestamp());
            m_Timer.Start();
        }

        protected override void OnUpdate()
        {
            for (int i = m_LoopTasks.Count - 1; i >= 0; i--)
            {
                LoopTask task = m_LoopTasks[i];
                if (task.IsLoop)
                {
                    task.Update(this);
                }
                else
                {
                    m_LoopTasks.RemoveAt(i);
                    ReferencePool.Release(task);
                }
            }

            int frame = FrameTime.FrameCount;
            for (int i = m_FrameTasks.Count - 1; i >= 0; i--)
            {
                if (i >= m_FrameTasks.Count)
                {
                    continue;
                }

                FrameTask task = m_FrameTasks[i];
                if (frame >= task.FrameCount)
                {
                    task.CallBack?.Invoke();
                    m_FrameTasks.RemoveAt(i);
                    ReferencePool.Release(task);
                }
            }
        }

        protected override void OnApplicationQuit() => m_Timer?.Stop();

        protected override void OnDestroyed() => m_Timer?.Stop();

        private ITimer RequireTimer() => m_Timer ?? ThrowHelper.ThrowTimingWheelNotStarted();
    }
}
