/*
 * Holds the running tweens and advances them from the frame loop through RunStep. New tweens join
 * s_Active directly, or wait in s_Started while a step is running. Killing or finishing only
 * clears a tween's IsActive; the entry itself leaves the list in the cleanup that ends a step.
 * Counts therefore test each tween instead of using list sizes.
 */
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>Steps the active tweens once per frame, in start order; tweens started during a step wait for the next.</summary>
    internal static class TweenRunner
    {
        private static readonly List<Tween> s_Active = new List<Tween>();
        private static readonly List<Tween> s_Started = new List<Tween>();
        private static bool s_Stepping;

        internal static int ActiveCount
        {
            get
            {
                int n = 0;
                foreach (Tween t in s_Active) if (t.IsActive) n++;
                foreach (Tween t in s_Started) if (t.IsActive) n++;
                return n;
            }
        }

        /// <summary>
        /// Setters and completion callbacks may start tweens in mid-step; diverting those keeps
        /// s_Active unchanged while it is walked.
        /// </summary>
        internal static void Add(Tween tween) => (s_Stepping ? s_Started : s_Active).Add(tween);

        /// <summary>
        /// Searches both lists, so a tween started earlier in the same step can be killed before it
        /// writes a value.
        /// </summary>
        internal static int Kill(object targetOrId)
        {
            int n = KillIn(s_Active, targetOrId);
            return n + KillIn(s_Started, targetOrId);
        }

        internal static int CountActive(object targetOrId)
        {
            int n = 0;
            foreach (Tween t in s_Active) if (t.Matches(targetOrId)) n++;
            foreach (Tween t in s_Started) if (t.Matches(targetOrId)) n++;
            return n;
        }

        private static int KillIn(List<Tween> list, object targetOrId)
        {
            int n = 0;
            foreach (Tween t in list)
            {
                if (!t.Matches(targetOrId)) continue;
                t.Kill();
                n++;
            }
            return n;
        }

        /// <summary>The frame loop's tween step, with the scaled frame delta.</summary>
        internal static void RunStep() => Step(FrameTime.DeltaTime);

        /// <summary>
        /// With A and B active, if A finishes and its callback starts C, the cleanup leaves B, then
        /// C, and C first moves on the next step.
        /// </summary>
        internal static void Step(float delta)
        {
            s_Stepping = true;
            try
            {
                int count = s_Active.Count;
                for (int i = 0; i < count; i++)
                {
                    Tween t = s_Active[i];
                    // An earlier tween's callback may have killed this one during the same step.
                    if (!t.IsActive) continue;
                    try
                    {
                        // The result is not needed: a finished tween has cleared its own IsActive,
                        // which the cleanup reads.
                        t.Step(delta);
                    }
                    catch (System.Exception e)
                    {
                        // One failing setter must not stall the other tweens; the failed one is dropped.
                        t.Kill();
                        EngineLog.Exception(e);
                    }
                }
            }
            finally
            {
                s_Stepping = false;
                // Removal runs before the merge, so a waiting tween that was already killed still
                // enters s_Active; the next step skips and removes it.
                s_Active.RemoveAll(t => !t.IsActive);
                s_Active.AddRange(s_Started);
                s_Started.Clear();
            }
        }

        internal static void ResetForTests()
        {
            s_Active.Clear();
            s_Started.Clear();
            s_Stepping = false;
        }
    }
}
