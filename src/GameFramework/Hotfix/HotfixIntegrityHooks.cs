using System;

namespace GameFramework.Hotfix
{
    /// <summary>
    /// Replaceable hooks through which the hot-code loader checks a downloaded module before loading it,
    /// without the framework knowing the boot code that installs them. No verifier installed means no check.
    /// </summary>
    public static class HotfixIntegrityHooks
    {
        /// <summary>Checks a module's bytes (module asset name, bytes); false refuses the load. None by default.</summary>
        public static Func<string, byte[], bool>? DllIntegrityVerifier { get; set; }

        /// <summary>Told the module asset name after the verifier refused it. None by default.</summary>
        public static Action<string>? OnDllIntegrityFailed { get; set; }

        /// <summary>Removes both hooks; for tests only.</summary>
        internal static void ResetForTests()
        {
            DllIntegrityVerifier = null;
            OnDllIntegrityFailed = null;
        }
    }
}
