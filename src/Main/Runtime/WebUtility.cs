using System;

namespace HotFix.Game
{
    /// <summary>Percent-encoding of URI data components: unreserved characters stay, everything else becomes its UTF-8 bytes as %XX.</summary>
    public static class WebUtility
    {
        /// <summary>A space gives "%20"; a character outside ASCII the percent forms of its UTF-8 bytes.</summary>
        public static string EscapeString(string text) => Uri.EscapeDataString(text);

        public static string UnescapeString(string text) => Uri.UnescapeDataString(text);
    }
}
