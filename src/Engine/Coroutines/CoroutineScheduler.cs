/*
 * Drives routines written as IEnumerator from one shared list. Start runs a routine at once up to
 * its first yield, and Advance records what it yielded and when. Each later step asks IsReady
 * whether that wait is over and, if so, advances the routine again. Stopping only marks a routine
 * done, and the end of a step drops the marked ones, so a routine may stop others while the list
 * is being walked.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// Resumes routines at two points of the frame: after the component updates (frame, seconds, until and
    /// routine waits) and at the end of the frame. A routine never resumes in the same step in which it yielded,
    /// and frame-based waits never resume in the frame in which they were yielded.
    /// </summary>
    internal static class CoroutineScheduler
    {
        private static readonly List<Coroutine> s_Running = new List<Coroutine>();
        private static long s_Step;

        internal static int RunningCount
        {
            get
            {
                // Routines already done stay listed until a step ends, so the list's own count
                // could be too high.
                int n = 0;
                foreach (Coroutine c in s_Running) if (!c.IsDone) n++;
                return n;
            }
        }

        internal static Coroutine Start(Component owner, IEnumerator routine)
        {
            var coroutine = new Coroutine(owner, routine);
            s_Running.Add(coroutine);
            Advance(coroutine);
            return coroutine;
        }

        internal static void StopAll(Component owner)
        {
            for (int i = 0; i < s_Running.Count; i++)
            {
                if (ReferenceEquals(s_Running[i].Owner, owner)) s_Running[i].Stop();
            }
        }

        internal static void RunUpdateStep() => RunStep(endOfFrame: false);

        internal static void RunEndOfFrameStep() => RunStep(endOfFrame: true);

        private static void RunStep(bool endOfFrame)
        {
            long step = ++s_Step;
            // A routine started from inside this loop has already run to its first yield and sits
            // past count, so this step does not visit it.
            int count = s_Running.Count;
            for (int i = 0; i < count; i++)
            {
                Coroutine c = s_Running[i];
                // A routine that yielded in step 8 is passed over by step 8; step 9 is the first
                // that may resume it.
                if (c.IsDone || c.YieldStep >= step) continue;
                if (c.Owner.IsDestroyed)
                {
                    c.Stop();
                    continue;
                }
                if (IsReady(c, endOfFrame)) Advance(c);
            }
            s_Running.RemoveAll(c => c.IsDone);
        }

        private static bool IsReady(Coroutine c, bool endOfFrame)
        {
            object? waiting = c.Waiting;
            // Tested ahead of the frame check: a yield made in the update step of frame 7 is due
            // at the end of frame 7.
            if (waiting is Wait.EndOfFrameWait) return endOfFrame;
            if (endOfFrame) return false;
            // Only IsDone counts, so a routine that failed or was stopped releases its waiter too.
            if (waiting is Coroutine other) return other.IsDone;
            if (c.YieldFrame >= FrameTime.FrameCount) return false;
            switch (waiting)
            {
                case Wait.SecondsWait seconds:
                    return (seconds.Realtime ? FrameTime.UnscaledTimeAsDouble : FrameTime.TimeAsDouble) >= c.Deadline;
                case Wait.UntilWait until:
                    try
                    {
                        return until.Condition();
                    }
                    catch (Exception exception)
                    {
                        EngineLog.Exception("Wait condition of a routine on " + c.Owner + " failed:", exception);
                        // Without the stop, a throwing condition would be called and logged again
                        // every frame.
                        c.Stop();
                        return false;
                    }
                default:
                    return true;
            }
        }

        private static void Advance(Coroutine c)
        {
            try
            {
                if (!c.Routine.MoveNext())
                {
                    c.Stop();
                    return;
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception("Routine on " + c.Owner + " failed:", exception);
                c.Stop();
                return;
            }
            object? current = c.Routine.Current;
            c.Waiting = current;
            c.YieldFrame = FrameTime.FrameCount;
            c.YieldStep = s_Step;
            if (current is Wait.SecondsWait seconds)
            {
                // Measured from the yield: 0.5 seconds yielded at time 10.0 gives 10.5, so with
                // frames at 10.4 and 10.6 the routine resumes at 10.6.
                c.Deadline = (seconds.Realtime ? FrameTime.UnscaledTimeAsDouble : FrameTime.TimeAsDouble) + seconds.Duration;
            }
        }

        internal static void ResetForTests()
        {
            s_Running.Clear();
            s_Step = 0;
        }
    }
}
