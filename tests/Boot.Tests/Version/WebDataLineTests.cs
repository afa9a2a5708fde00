/*
 * Pins the text rules that ResourceVersionHelper keeps around the webData line: update mode
 * tokens, SHA-256 digests, the comma-separated line, its timed address and the comparison of
 * versions. The tests call its static methods directly and share no state of their own. The line
 * test alone changes ambient state, the current culture, and puts it back when done.
 */
using System;
using System.Globalization;
using Main;

namespace Boot.Tests.Version
{
    public sealed class WebDataLineTests
    {
        /// <summary>
        /// Four runs of 16 hex digits in mixed case give exactly 64 characters, so Digest + "0" is
        /// 65. It is a constant because attribute arguments must be.
        /// </summary>
        private const string Digest = "0123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789";

        /// <summary>
        /// Padding and letter case are ignored, but the match is on the whole token and not on its
        /// number: "1" is accepted while "01" is not.
        /// </summary>
        [Theory]
        [InlineData("1", true, 1)]
        [InlineData(" s ", true, 1)]
        [InlineData("SILENT", true, 1)]
        [InlineData("0", true, 0)]
        [InlineData("f", true, 0)]
        [InlineData("\tForce ", true, 0)]
        [InlineData("2", false, 0)]
        [InlineData("01", false, 0)]
        [InlineData("Silently", false, 0)]
        [InlineData(" ", false, 0)]
        [InlineData(null, false, 0)]
        public void Update_mode_tokens_name_silent_or_forced(string? token, bool valid, int mode)
        {
            // A rejected token must still leave 0 in the out value. ParseUpdateModeToken has no
            // flag to return, so "2" or null comes out of it as 0, the same as a forced update.
            Assert.Equal(valid, ResourceVersionHelper.TryParseUpdateModeToken(token, out int parsed));
            Assert.Equal(mode, parsed);
            Assert.Equal(mode, ResourceVersionHelper.ParseUpdateModeToken(token));
        }

        /// <summary>
        /// The "g" and leading-space rows are still 64 characters long, so they fail on content and
        /// not on length. The space row also shows that this check does not trim.
        /// </summary>
        [Theory]
        [InlineData(Digest, true)]
        [InlineData(Digest + "0", false)]
        [InlineData("g123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789", false)]
        [InlineData(" 123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789", false)]
        [InlineData("", false)]
        [InlineData(null, false)]
        public void A_digest_is_exactly_64_hex_digits(string? text, bool valid)
        {
            Assert.Equal(valid, ResourceVersionHelper.IsValidSha256Hex(text));
        }

        /// <summary>
        /// Only mode 1 is written. Without a digest it still needs its place as the fifth field,
        /// hence the empty fourth one in "120,4096,-12345,,1".
        /// </summary>
        [Theory]
        [InlineData(120, 4096, -12345, null, 0, "120,4096,-12345")]
        [InlineData(120, 4096, -12345, "", 2, "120,4096,-12345")]
        [InlineData(120, 4096, -12345, "  ", 1, "120,4096,-12345,,1")]
        [InlineData(7, 1, 2, " " + Digest + " ", 1, "7,1,2," + Digest + ",1")]
        [InlineData(7, 1, 2, Digest, 0, "7,1,2," + Digest)]
        [InlineData(7, 1, 2, Digest, -1, "7,1,2," + Digest)]
        public void The_line_carries_a_digest_and_a_silent_mode_only_when_present(
            int version, int length, int hashCode, string? digest, int mode, string line)
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                // A culture with its own minus sign must not reach the line.
                CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
                Assert.Equal(line, ResourceVersionHelper.FormatWebData(version, length, hashCode, digest, mode));
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void The_address_carries_the_current_unix_time_and_none_without_a_base()
        {
            // Reading the clock on both sides bounds the stamp, so a second that ticks over during
            // the call does not fail the test.
            long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            string url = ResourceVersionHelper.BuildWebDataUrl("http://127.0.0.1:5080/res/Linux")!;
            long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

            const string prefix = "http://127.0.0.1:5080/res/Linux/webData.dat?t=";
            Assert.StartsWith(prefix, url);
            long stamp = long.Parse(url[prefix.Length..], CultureInfo.InvariantCulture);
            Assert.InRange(stamp, before, after);
            Assert.Null(ResourceVersionHelper.BuildWebDataUrl(""));
            Assert.Null(ResourceVersionHelper.BuildWebDataUrl(null));
        }

        /// <summary>
        /// Equal versions give false for both questions, so neither answer is the negation of the
        /// other.
        /// </summary>
        [Theory]
        [InlineData(3, 4, true, false)]
        [InlineData(4, 4, false, false)]
        [InlineData(5, 4, false, true)]
        public void Versions_compare_local_against_server(int local, int server, bool needUpdate, bool localNewer)
        {
            Assert.Equal(needUpdate, ResourceVersionHelper.NeedUpdate(local, server));
            Assert.Equal(localNewer, ResourceVersionHelper.IsLocalNewer(local, server));
        }
    }
}
