using System;
using System.Text.Json.Serialization;
using System.Threading;

namespace Nimbo.Tools.ContentServer
{
    /// <summary>
    /// A misbehaviour of the server for the paths matching <see cref="Path"/> (below "/cdn/"; "*" matches any run of
    /// characters, "?" one). Every setting left at its default does nothing; several may be combined. A rule applies
    /// to <see cref="Times"/> requests (0 or less: to every one), in the order rules were added; the first that matches
    /// is used.
    /// </summary>
    public sealed class FaultRule
    {
        private int m_Used;

        /// <summary>The path pattern, e.g. "Linux/*.dat" or "*".</summary>
        public string Path { get; set; } = "*";

        /// <summary>Answer this status with an empty body instead of the file (0: serve the file).</summary>
        public int Status { get; set; }

        /// <summary>The "Location" header of a <see cref="Status"/> answer, for redirects.</summary>
        public string? Location { get; set; }

        /// <summary>Seconds to stall once <see cref="StallAfterBytes"/> body bytes were sent (with 0, before the answer's head).</summary>
        public double StallSeconds { get; set; }

        public long StallAfterBytes { get; set; }

        /// <summary>Drop the connection after this many body bytes (negative: never).</summary>
        public long CutAfterBytes { get; set; } = -1;

        /// <summary>Send at most this many body bytes per second (0: as fast as possible).</summary>
        public long ThrottleBytesPerSecond { get; set; }

        /// <summary>Answer a range request with 200 and the whole file.</summary>
        public bool IgnoreRange { get; set; }

        /// <summary>Claim this start in "Content-Range" of a 206 while sending the bytes that were asked for (negative: the true start).</summary>
        public long ContentRangeStart { get; set; } = -1;

        /// <summary>How many requests the rule applies to; 0 or less for all.</summary>
        public int Times { get; set; }

        [JsonIgnore]
        internal bool Exhausted => Times > 0 && Volatile.Read(ref m_Used) >= Times;

        /// <summary>Takes one use; false when the rule is used up.</summary>
        internal bool TryUse() => Times <= 0 || Interlocked.Increment(ref m_Used) <= Times;

        internal bool Matches(string path) => Match(Path.AsSpan(), path.AsSpan());

        private static bool Match(ReadOnlySpan<char> pattern, ReadOnlySpan<char> text)
        {
            while (pattern.Length > 0)
            {
                char head = pattern[0];
                if (head == '*')
                {
                    ReadOnlySpan<char> rest = pattern.Slice(1);
                    for (int i = 0; i <= text.Length; i++)
                    {
                        if (Match(rest, text.Slice(i))) return true;
                    }

                    return false;
                }

                if (text.Length == 0 || (head != '?' && char.ToLowerInvariant(head) != char.ToLowerInvariant(text[0]))) return false;
                pattern = pattern.Slice(1);
                text = text.Slice(1);
            }

            return text.Length == 0;
        }
    }
}
