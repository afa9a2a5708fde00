using System;
using System.Globalization;

namespace GameFramework.Download
{
    /// <summary>
    /// Small checks of the download agent: whether a callback belongs to the request still in flight, and whether a
    /// server's answer to a range request really resumes where the local file ends.
    /// </summary>
    public static class DownloadRequestGuard
    {
        private const string BytesUnit = "bytes";

        /// <summary>True when both are the same non-null object: callbacks of a superseded request are ignored.</summary>
        public static bool IsSameRequest(object? current, object? started) => current != null && ReferenceEquals(current, started);

        /// <summary>
        /// Parses "bytes START-END/TOTAL" (TOTAL may be "*", giving -1). All three start at -1; false when the header
        /// is malformed, END is before START, or END is not below a known TOTAL.
        /// </summary>
        public static bool TryParseContentRange(string? header, out long start, out long end, out long total)
        {
            start = -1;
            end = -1;
            total = -1;
            if (header == null)
            {
                return false;
            }

            string text = header.Trim();
            if (text.Length <= 6 || !text.StartsWith(BytesUnit, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            int position = BytesUnit.Length;
            while (position < text.Length && (text[position] == ' ' || text[position] == '\t'))
            {
                position++;
            }

            int slash = text.IndexOf('/', position);
            int dash = text.IndexOf('-', position);
            if (slash < 0 || dash < 0 || dash > slash)
            {
                return false;
            }

            if (!TryParseNonNegative(text.Substring(position, dash - position), out long parsedStart)
                || !TryParseNonNegative(text.Substring(dash + 1, slash - dash - 1), out long parsedEnd)
                || parsedEnd < parsedStart)
            {
                return false;
            }

            string totalText = text.Substring(slash + 1).Trim();
            long parsedTotal;
            if (totalText == "*")
            {
                parsedTotal = -1;
            }
            else if (!TryParseNonNegative(totalText, out parsedTotal) || parsedEnd >= parsedTotal)
            {
                return false;
            }

            start = parsedStart;
            end = parsedEnd;
            total = parsedTotal;
            return true;
        }

        /// <summary>Whether the header answers a resume from <paramref name="fromPosition"/>: it starts exactly there.</summary>
        public static bool IsValidResumeContentRange(string? header, long fromPosition) =>
            fromPosition >= 0 && TryParseContentRange(header, out long start, out long end, out _) && start == fromPosition && end >= fromPosition;

        public static bool HasHttpResponse(int code) => code >= 100 && code < 600;

        /// <summary>Client and server errors make the partial file worthless: the next attempt starts from byte 0.</summary>
        public static bool ShouldDeleteSidecarForResponse(int code) => code >= 400 && code < 600;

        /// <summary>
        /// Pumps up to <paramref name="dispatchCount"/> rounds of <paramref name="onDispatch"/>, stopping as soon as
        /// <paramref name="current"/> no longer returns <paramref name="started"/>; whether it still does.
        /// </summary>
        public static bool AfterEachDispatch(object? started, int dispatchCount, Action? onDispatch, Func<object?>? current, out int dispatched)
        {
            dispatched = 0;
            for (int i = 0; i < dispatchCount; i++)
            {
                onDispatch?.Invoke();
                dispatched++;
                if (!IsSameRequest(current?.Invoke(), started))
                {
                    return false;
                }
            }

            return current == null ? started != null : IsSameRequest(current(), started);
        }

        private static bool TryParseNonNegative(string text, out long value) =>
            long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
