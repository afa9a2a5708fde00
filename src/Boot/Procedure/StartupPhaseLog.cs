using System;
using System.Collections.Generic;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Times the boot phases in real time since application start and logs "[Startup] begin …" and
    /// "[Startup] end … elapsed=…ms boot=…ms" lines. The first phase begun marks the boot start. The statics live for
    /// the whole process, across framework restarts; a phase begun and never ended stays recorded. Main thread only.
    /// </summary>
    public static class StartupPhaseLog
    {
        private static readonly Func<float> s_DefaultClock = () => FrameTime.RealtimeSinceStartup;

        private static readonly Dictionary<string, float> s_BeginRealtime = new Dictionary<string, float>();
        private static float s_BootRealtime = -1f;
        private static Func<float> s_Clock = s_DefaultClock;

        /// <summary>Records the begin time of <paramref name="name"/> (a second begin overwrites) and logs it.</summary>
        public static void Begin(string name, string? detail = null)
        {
            float now = s_Clock();
            if (s_BootRealtime < 0f)
            {
                s_BootRealtime = now;
            }

            s_BeginRealtime[name] = now;
            if (string.IsNullOrEmpty(detail))
            {
                Log.Info("[Startup] begin {0}", name);
            }
            else
            {
                Log.Info("[Startup] begin {0} {1}", name, detail);
            }
        }

        /// <summary>Logs the time since <paramref name="name"/> began (0 when it never did) and since the boot start.</summary>
        public static void End(string name, string? detail = null)
        {
            float now = s_Clock();
            float elapsed = 0f;
            if (s_BeginRealtime.Remove(name, out float begin))
            {
                elapsed = (now - begin) * 1000f;
            }

            float boot = 0f;
            if (s_BootRealtime >= 0f)
            {
                boot = (now - s_BootRealtime) * 1000f;
            }

            if (string.IsNullOrEmpty(detail))
            {
                Log.Info("[Startup] end {0} elapsed={1:0}ms boot={2:0}ms", name, elapsed, boot);
            }
            else
            {
                Log.Info("[Startup] end {0} elapsed={1:0}ms boot={2:0}ms {3}", name, elapsed, boot, detail);
            }
        }

        /// <summary>Forgets every phase and the boot start; <paramref name="clock"/> (seconds) replaces the real-time clock, null restores it.</summary>
        internal static void ResetForTests(Func<float>? clock = null)
        {
            s_BeginRealtime.Clear();
            s_BootRealtime = -1f;
            s_Clock = clock ?? s_DefaultClock;
        }
    }
}
