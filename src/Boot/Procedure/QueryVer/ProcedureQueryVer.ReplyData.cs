using System.Collections.Generic;

namespace Main.Procedure
{
    public sealed partial class ProcedureQueryVer
    {
        private const int ReviewAccountChannelId = 9990;

        /// <summary>The "reg" value of a version reply, or the empty string when there is no reply or no value.</summary>
        public static string ReadReviewAccountRegisterRaw(IReadOnlyDictionary<string, string>? reply)
        {
            if (reply != null && reply.TryGetValue("reg", out string? raw) && !string.IsNullOrEmpty(raw))
            {
                return raw;
            }

            return string.Empty;
        }

        /// <summary>True for the review channel 9990 when its registration flag is exactly "1".</summary>
        public static bool IsReviewAccountRegisterEnabled(int channelId, string? raw) =>
            channelId == ReviewAccountChannelId && string.Equals(raw, "1", System.StringComparison.Ordinal);

        /// <summary>
        /// Splits an unscrambled version reply into its key=value items: items end at ';', a key ends at the first
        /// '=' (the value keeps any later ones and is not trimmed), items without a key are skipped, and a later
        /// item replaces an earlier one of the same key. Keys are case-sensitive.
        /// </summary>
        internal static Dictionary<string, string> SplitVerInfo(string text)
        {
            var items = new Dictionary<string, string>(System.StringComparer.Ordinal);
            foreach (string item in text.Split(';'))
            {
                int equals = item.IndexOf('=');
                if (equals <= 0)
                {
                    continue;
                }

                items[item.Substring(0, equals)] = item.Substring(equals + 1);
            }

            return items;
        }
    }
}
