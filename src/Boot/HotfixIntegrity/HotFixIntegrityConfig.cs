namespace Main
{
    /// <summary>
    /// What the module check expects: armed by the version check with the digest the content server announces, reset
    /// when the server announces none or the installed content is newer. <see cref="UpdatableMode"/> says the boot
    /// runs against a content server; the check then fails closed while unarmed (see <see cref="HotFixIntegrityVerifier"/>).
    /// </summary>
    public static class HotFixIntegrityConfig
    {
        public static bool EnableHashVerification { get; set; }

        public static string ExpectedHotFixDllSha256 { get; set; } = string.Empty;

        /// <summary>
        /// Set by the boot when it takes its content from a server. Unarmed, a module then loads only when it is the
        /// one last verified or the one the package shipped; in package mode (false) an unarmed check lets it load.
        /// <see cref="Reset"/> leaves it alone: the version check disarms within the updatable mode.
        /// </summary>
        public static bool UpdatableMode { get; set; }

        /// <summary>Why the check is off, for the verifier's log lines; the version check says so when it disarms.</summary>
        public static string UnarmedReason { get; set; } = ThrowHelper.IntegrityUnarmedNotChecked;

        /// <summary>Check off, no expected digest.</summary>
        public static void Reset()
        {
            EnableHashVerification = false;
            ExpectedHotFixDllSha256 = string.Empty;
            UnarmedReason = ThrowHelper.IntegrityUnarmedNotChecked;
        }

        internal static void ResetForTests()
        {
            Reset();
            UpdatableMode = false;
        }
    }
}
