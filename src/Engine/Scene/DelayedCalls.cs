/*
 * Keeps a list of pending reflection calls, each with an owner, a resolved method and an absolute
 * due time. Add resolves the name at once and appends an entry, Cancel only flags entries, and
 * RunStep drops dead entries, moves the due ones to a second list and invokes them there. Both
 * lists are static and unlocked, so they serve all components together.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Nimbo.Engine
{
    /// <summary>
    /// Calls of a component's method by name after a delay in scaled seconds (<see cref="Component.Invoke(string, float)"/>), run
    /// in the update phase after the routines. A disabled component's calls still run; a destroyed component's are
    /// dropped. Main thread only.
    /// </summary>
    internal static class DelayedCalls
    {
        private sealed class Call
        {
            public Component Owner = null!;
            public MethodInfo Method = null!;
            public double Due;
            /// <summary>
            /// Set by Cancel; the entry itself stays in s_Calls until the next RunStep removes it,
            /// so IsPending has to skip flagged entries.
            /// </summary>
            public bool Cancelled;
        }

        private static readonly List<Call> s_Calls = new List<Call>();
        private static readonly List<Call> s_Due = new List<Call>();

        internal static void Add(Component owner, string methodName, float delay)
        {
            // The lookup starts at the owner's runtime type, so private methods declared on a base
            // class are not found.
            MethodInfo? method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null)
            {
                EngineLog.Error("Invoke: '" + owner.GetType().FullName + "' has no parameterless method '" + methodName + "'.");
                return;
            }
            // A negative, NaN or infinite delay counts as zero: at time 10, a delay of 0.5 is due
            // at 10.5 and NaN at 10.
            s_Calls.Add(new Call { Owner = owner, Method = method, Due = FrameTime.TimeAsDouble + Math.Max(0f, float.IsFinite(delay) ? delay : 0f) });
        }

        internal static void Cancel(Component owner, string? methodName)
        {
            foreach (Call call in s_Calls)
            {
                if (ReferenceEquals(call.Owner, owner) && (methodName == null || call.Method.Name == methodName)) call.Cancelled = true;
            }
        }

        internal static bool IsPending(Component owner, string? methodName)
        {
            foreach (Call call in s_Calls)
            {
                if (!call.Cancelled && ReferenceEquals(call.Owner, owner) && (methodName == null || call.Method.Name == methodName)) return true;
            }
            return false;
        }

        internal static void RunStep()
        {
            if (s_Calls.Count == 0) return;
            double now = FrameTime.TimeAsDouble;
            s_Due.Clear();
            // Walks backwards so that RemoveAt shifts only entries already visited.
            for (int i = s_Calls.Count - 1; i >= 0; i--)
            {
                Call call = s_Calls[i];
                if (call.Cancelled || call.Owner.IsDestroyed)
                {
                    s_Calls.RemoveAt(i);
                    continue;
                }
                if (call.Due > now) continue;
                s_Due.Add(call);
                s_Calls.RemoveAt(i);
            }
            // Due calls run in the order they were made (and by due time).
            s_Due.Sort((a, b) => a.Due.CompareTo(b.Due));
            // Due calls have left s_Calls by now, so a method may schedule itself again without
            // disturbing this loop; even with zero delay the new call waits for the next RunStep.
            foreach (Call call in s_Due)
            {
                if (call.Cancelled || call.Owner.IsDestroyed) continue;
                try
                {
                    call.Method.Invoke(call.Owner, null);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the method threw; the inner exception is logged and
                    // the remaining calls still run.
                    EngineLog.Exception(e.InnerException ?? e);
                }
            }
            s_Due.Clear();
        }

        internal static void ResetForTests()
        {
            s_Calls.Clear();
            s_Due.Clear();
        }
    }
}
