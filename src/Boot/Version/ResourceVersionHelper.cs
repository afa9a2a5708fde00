using System;
using System.Globalization;
using Nimbo.Engine;

namespace Main
{
    /// <summary>The address, parsing and formatting of "webData.dat", the one-line identity of the content a server publishes (and of the version list the client holds).</summary>
    public static class ResourceVersionHelper
    {
        /// <summary>"{base}/webData.dat?t={unix seconds}" (the time breaks caches); null for an empty base.</summary>
        public static string? BuildWebDataUrl(string? baseUri)
        {
            if (string.IsNullOrEmpty(baseUri)) return null;
            return string.Format(CultureInfo.InvariantCulture, "{0}/webData.dat?t={1}", baseUri, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }

        /// <summary>Parses the line; never null: a refused line comes back with <see cref="WebDataInfo.IsValid"/> false and its reason.</summary>
        public static WebDataInfo ParseWebData(string? text)
        {
            var info = new WebDataInfo();
            if (string.IsNullOrEmpty(text)) return Invalid(info, ThrowHelper.WebDataEmpty);
            string trimmed = text.Trim().TrimStart('\uFEFF');
            if (!string.Equals(trimmed, text, StringComparison.Ordinal))
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, ThrowHelper.WebDataTrimmedFormat, text.Length, trimmed.Length));
            }
            string[] fields = trimmed.Split(',');
            if (fields.Length < 3) return Invalid(info, string.Format(CultureInfo.InvariantCulture, ThrowHelper.WebDataFieldCountFormat, fields.Length, text));
            if (!TryParseInt(fields[0], out info.ServerResourceVersion)) return Invalid(info, ThrowHelper.WebDataVersionBad + fields[0]);
            if (!TryParseInt(fields[1], out info.VersionListLength)) return Invalid(info, ThrowHelper.WebDataLengthBad + fields[1]);
            if (!TryParseInt(fields[2], out info.VersionListHashCode)) return Invalid(info, ThrowHelper.WebDataHashBad + fields[2]);
            if (fields.Length > 3)
            {
                string field = fields[3].Trim();
                if (IsValidSha256Hex(field)) info.HotFixDllSha256 = field;
                else if (fields.Length == 4 && TryParseUpdateModeToken(field, out int mode)) info.UpdateMode = mode;
            }
            if (fields.Length > 4) info.UpdateMode = ParseUpdateModeToken(fields[4]);
            info.IsValid = true;
            return info;
        }

        /// <summary>Exactly 64 characters, each a hex digit of either case.</summary>
        public static bool IsValidSha256Hex(string? text)
        {
            if (text == null || text.Length != 64) return false;
            foreach (char c in text)
            {
                if (!char.IsAsciiHexDigit(c)) return false;
            }
            return true;
        }

        /// <summary>"1", "S", "Silent" give 1; "0", "F", "Force" give 0 (letters ignoring case, blanks around ignored).</summary>
        public static bool TryParseUpdateModeToken(string? token, out int mode)
        {
            mode = 0;
            if (string.IsNullOrWhiteSpace(token)) return false;
            string t = token.Trim();
            if (t == "1" || t.Equals("S", StringComparison.OrdinalIgnoreCase) || t.Equals("Silent", StringComparison.OrdinalIgnoreCase))
            {
                mode = 1;
                return true;
            }
            return t == "0" || t.Equals("F", StringComparison.OrdinalIgnoreCase) || t.Equals("Force", StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>The mode of <paramref name="token"/>, or 0 (forced) when it is not a mode token.</summary>
        public static int ParseUpdateModeToken(string? token) => TryParseUpdateModeToken(token, out int mode) ? mode : 0;

        /// <summary>The line for these values; a mode other than 1 is written like forced (nothing).</summary>
        public static string FormatWebData(int resourceVersion, int listLength, int listHashCode, string? digest, int updateMode)
        {
            string d = digest?.Trim() ?? string.Empty;
            bool silent = updateMode == 1;
            string head = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", resourceVersion, listLength, listHashCode);
            if (d.Length == 0) return silent ? head + ",,1" : head;
            return silent ? head + "," + d + ",1" : head + "," + d;
        }

        public static bool NeedUpdate(int localVersion, int serverVersion) => localVersion < serverVersion;

        public static bool IsLocalNewer(int localVersion, int serverVersion) => serverVersion < localVersion;

        private static WebDataInfo Invalid(WebDataInfo info, string message)
        {
            info.IsValid = false;
            info.ErrorMessage = message;
            return info;
        }

        private static bool TryParseInt(string field, out int value)
            => int.TryParse(field, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);
    }
}
