namespace Main
{
    /// <summary>The parsed "webData.dat" line: the content's resource version, the version list's length and CRC-32, and optionally the module digest and the update mode.</summary>
    public sealed class WebDataInfo
    {
        public int ServerResourceVersion;
        public int VersionListLength;
        public int VersionListHashCode;

        /// <summary>The SHA-256 of the downloadable module as 64 hex digits, or empty.</summary>
        public string HotFixDllSha256 = string.Empty;

        /// <summary>0 forced, 1 silent.</summary>
        public int UpdateMode;
        public bool IsValid;

        /// <summary>Why the line was refused; null when valid.</summary>
        public string? ErrorMessage;

        public bool IsSilentUpdate => UpdateMode == 1;
    }
}
