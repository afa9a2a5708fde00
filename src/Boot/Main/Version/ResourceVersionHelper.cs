using System;
using System.Globalization;

namespace Main
{
    /// <summary>
    /// The "webData.dat" identity of the content: its address on the content server, its one-line form
    /// "version,length,crc[,digest[,mode]]", and the version comparisons the boot and the downloaded code share.
    /// </summary>
    public static class ResourceVersionHelper
    {
        private const int Sha256HexLength = 64;

        /// <summary>Update mode of a line: the player is asked before downloading (the default).</summary>
        private const int ForcedUpdateMode = 0;

        /// <summary>Update mode of a line: content downloads without asking.</summary>
        private const int SilentUpdateMode = 1;

        /// <summary>
        /// "{base}/webData.dat?t={seconds since 1970-01-01 UTC}", the time defeating caches between the client and
        /// the content server; an empty or absent base gives null.
        /// </summary>
        public static string? BuildWebDataUrl(string? baseAddress)
        {
            if (string.IsNullOrEmpty(baseAddress))
            {
                return null;
            }

            long seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            return baseAddress + "/webData.dat?t=" + seconds.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>True for exactly 64 hexadecimal digits of either case, the form of a module digest.</summary>
        public static bool IsValidSha256Hex(string? text)
        {
            if (text == null || text.Length != Sha256HexLength)
            {
                return false;
            }

            foreach (char c in text)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>
        /// Reads an update-mode token, surrounding blanks ignored: "1", "S" or "Silent" give silent (1); "0", "F" or
        /// "Force" give forced (0); letters are compared ignoring case. Anything else is false with mode 0.
        /// </summary>
        public static bool TryParseUpdateModeToken(string? token, out int mode)
        {
            mode = ForcedUpdateMode;
            if (string.IsNullOrWhiteSpace(token))
            {
                return false;
            }

            string trimmed = token.Trim();
            if (trimmed == "1" || IsWord(trimmed, "S") || IsWord(trimmed, "Silent"))
            {
                mode = SilentUpdateMode;
                return true;
            }

            return trimmed == "0" || IsWord(trimmed, "F") || IsWord(trimmed, "Force");
        }

        /// <summary>The mode of a token, or forced (0) when it is not one.</summary>
        public static int ParseUpdateModeToken(string? token)
        {
            TryParseUpdateModeToken(token, out int mode);
            return mode;
        }

        /// <summary>
        /// The line for the given identity: three fields when there is neither digest nor silent mode, the digest as
        /// field 4 when there is one, and the silent mode as field 5 (after an empty field 4 when there is no
        /// digest). Any mode other than silent is written like forced, that is not at all.
        /// </summary>
        public static string FormatWebData(int resourceVersion, int versionListLength, int versionListHashCode, string? hotFixDllSha256, int updateMode)
        {
            string digest = hotFixDllSha256?.Trim() ?? string.Empty;
            bool silent = updateMode == SilentUpdateMode;
            string head = string.Create(CultureInfo.InvariantCulture, $"{resourceVersion},{versionListLength},{versionListHashCode}");
            if (digest.Length == 0)
            {
                return silent ? head + ",," + SilentUpdateMode.ToString(CultureInfo.InvariantCulture) : head;
            }

            return silent
                ? head + "," + digest + "," + SilentUpdateMode.ToString(CultureInfo.InvariantCulture)
                : head + "," + digest;
        }

        /// <summary>True when the server's content is newer than the installed one.</summary>
        public static bool NeedUpdate(int localVersion, int serverVersion) => localVersion < serverVersion;

        /// <summary>True when the installed content is newer than the server's (never downgraded).</summary>
        public static bool IsLocalNewer(int localVersion, int serverVersion) => serverVersion < localVersion;

        private static bool IsWord(string token, string word) => string.Equals(token, word, StringComparison.OrdinalIgnoreCase);
    }
}
