using System.Collections.Generic;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Timing lines of the boot phases: "[Startup] begin …" and "[Startup] end … elapsed=…ms boot=…ms", measured in
    /// real time since start-up. The first phase begun marks the boot start. Main thread only; the statics live for
    /// the process, and a phase begun and never ended stays recorded.
    /// </summary>
    public static class StartupPhaseLog
    {
        private static readonly Dictionary<string, float> s_BeginRealtime = new Dictionary<string, float>();
        private static float s_BootRealtime = -1f;

        /// <summary>Records the phase's start (a second begin of the same name restarts it) and logs it.</summary>
        public static void Begin(string name, string? detail = null)
        {
            float now = FrameTime.RealtimeSinceStartup;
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

        /// <summary>Logs the phase's elapsed time (0 when it was never begun) and the time since the boot start.</summary>
        public static void End(string name, string? detail = null)
        {
            float now = FrameTime.RealtimeSinceStartup;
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

        /// <summary>Forgets every phase and the boot start. Tests only.</summary>
        internal static void ResetForTests()
        {
            s_BeginRealtime.Clear();
            s_BootRealtime = -1f;
        }
    }
}
