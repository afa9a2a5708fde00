using System;
using System.Collections.Generic;
using static Main.Procedure.ProcedureQueryVer;

namespace Boot.Tests.Procedure
{
    [Collection(StaticsCollection.Name)]
    public sealed class RedirectPolicyTests : IDisposable
    {
        public RedirectPolicyTests()
        {
            RedirectPolicy.ResetForTests();
        }

        public void Dispose()
        {
            RedirectPolicy.ResetForTests();
        }

        [Theory]
        [InlineData("https://ver.example.test/Ver.ashx", "https://ver.example.test/Ver.ashx", "https://ver.example.test")]
        [InlineData("  http://VER.example.test:8443/Ver.ashx ", "http://ver.example.test:8443/Ver.ashx", "http://ver.example.test:8443")]
        [InlineData("HTTPS://10.1.2.3:9000/a/Ver.ashx?x=1", "https://10.1.2.3:9000/a/Ver.ashx?x=1", "https://10.1.2.3:9000")]
        [InlineData("http://10.1.2.3", "http://10.1.2.3/", "http://10.1.2.3")]
        public void An_absolute_redirect_to_an_allowed_host_gives_its_endpoint_and_login_base(string redirect, string endpoint, string loginBase)
        {
            RedirectPolicy.AllowedHosts = new[] { "ver.example.test", "10.1.2.3" };

            Assert.True(RedirectPolicy.TryAccept(redirect, out string acceptedEndpoint, out string acceptedLoginBase, out string reason));
            Assert.Equal(endpoint, acceptedEndpoint);
            Assert.Equal(loginBase, acceptedLoginBase);
            Assert.Equal(string.Empty, reason);
        }

        [Theory]
        [InlineData(null, "empty")]
        [InlineData("   ", "empty")]
        [InlineData("Ver.ashx", "not-absolute")]
        [InlineData("/Ver.ashx", "not-absolute")]
        [InlineData("//ver.example.test/Ver.ashx", "not-absolute")]
        [InlineData("ftp://ver.example.test/Ver.ashx", "bad-scheme")]
        [InlineData("file:///etc/passwd", "bad-scheme")]
        [InlineData("https://evil.example.test/Ver.ashx", "host-not-allowed:evil.example.test")]
        [InlineData("https://ver.example.test.evil.test/Ver.ashx", "host-not-allowed:ver.example.test.evil.test")]
        [InlineData("https://127.0.0.1/Ver.ashx", "host-not-allowed:127.0.0.1")]
        public void A_redirect_is_refused_with_its_reason(string? redirect, string reason)
        {
            RedirectPolicy.AllowedHosts = new[] { "ver.example.test" };

            Assert.False(RedirectPolicy.TryAccept(redirect, out string endpoint, out string loginBase, out string rejectReason));
            Assert.Equal(reason, rejectReason);
            Assert.Equal(string.Empty, endpoint);
            Assert.Equal(string.Empty, loginBase);
        }

        [Fact]
        public void No_redirect_host_is_allowed_until_the_setting_names_one()
        {
            Assert.Empty(RedirectPolicy.AllowedHosts);
            Assert.False(RedirectPolicy.TryAccept("http://localhost/Ver.ashx", out _, out _, out string reason));
            Assert.Equal("host-not-allowed:localhost", reason);

            RedirectPolicy.AllowedHosts = new[] { " Ver.Example.Test " };
            Assert.True(RedirectPolicy.IsAllowedHost("ver.example.TEST"));
            Assert.False(RedirectPolicy.IsAllowedHost(""));
            Assert.False(RedirectPolicy.IsAllowedHost(null));
        }

        [Theory]
        [InlineData("http://127.0.0.1:5080/res", "")]
        [InlineData("https://cdn.example.test/game/", "")]
        [InlineData("HTTPS://CDN.Example.Test./game", "")]
        [InlineData("http://[2001:db8::7]:8080/res", "")]
        [InlineData("http://bücher.example/res", "")]
        [InlineData("ftp://cdn.example.test/res", "bad-scheme")]
        [InlineData("javascript:alert(1)", "bad-scheme")]
        [InlineData("file:///var/www/res", "bad-scheme")]
        [InlineData("res/Linux", "not-absolute")]
        [InlineData("//cdn.example.test/res", "not-absolute")]
        [InlineData("  ", "empty")]
        [InlineData("https://user:secret@cdn.example.test/res", "user-info")]
        [InlineData("https://cdn.example.test@evil.test/res", "user-info")]
        [InlineData("http://@cdn.example.test/res", "user-info")]
        [InlineData("https://cdn.example.test/res#top", "fragment")]
        [InlineData("https://cdn.example.test/res#", "fragment")]
        public void Any_http_content_base_is_taken_until_a_content_list_is_set(string contentBase, string reason)
        {
            Assert.Equal(reason.Length == 0, RedirectPolicy.TryAcceptContentBase(contentBase, out string rejectReason));
            Assert.Equal(reason, rejectReason);
        }

        /// <summary>Hosts compare as host names: case, a final dot, IDN spelling and IPv6 brackets do not matter; prefixes and user info do.</summary>
        [Theory]
        [InlineData("https://CDN.example.TEST/res", true)]
        [InlineData("https://cdn.example.test./res", true)]
        [InlineData("https://cdn.example.test:8443/res", true)]
        [InlineData("http://[::1]:5080/res", true)]
        [InlineData("http://[0:0:0:0:0:0:0:1]/res", true)]
        [InlineData("http://bücher.example/res", true)]
        [InlineData("http://xn--bcher-kva.example/res", true)]
        [InlineData("https://cdn.example.test.evil.test/res", false)]
        [InlineData("https://evil-cdn.example.test/res", false)]
        [InlineData("https://example.test/res", false)]
        [InlineData("https://sub.cdn.example.test/res", false)]
        [InlineData("http://[::2]/res", false)]
        [InlineData("http://127.0.0.1/res", false)]
        [InlineData("https://evil.test/cdn.example.test/res", false)]
        public void A_set_content_list_takes_only_its_hosts(string contentBase, bool accepted)
        {
            RedirectPolicy.AllowedContentHosts = new[] { "cdn.example.test", "::1", "BÜCHER.example." };

            Assert.Equal(accepted, RedirectPolicy.TryAcceptContentBase(contentBase, out string reason));
            if (!accepted) Assert.StartsWith("host-not-allowed:", reason, StringComparison.Ordinal);
            // The content list is not the redirect list.
            Assert.False(RedirectPolicy.TryAccept(contentBase, out _, out _, out _));
        }

        [Theory]
        [InlineData(" CDN.Example.Test ", "cdn.example.test")]
        [InlineData("cdn.example.test.", "cdn.example.test")]
        [InlineData("[::1]", "::1")]
        [InlineData("0:0:0:0:0:0:0:1", "::1")]
        [InlineData("10.1.2.3", "10.1.2.3")]
        [InlineData("bücher.example", "xn--bcher-kva.example")]
        [InlineData("localhost", "localhost")]
        [InlineData("http://cdn.example.test", null)]
        [InlineData("cdn.example.test/res", null)]
        [InlineData("cdn.example.test:443", null)]
        [InlineData("*.example.test", null)]
        [InlineData("cdn example", null)]
        [InlineData("user@cdn.example.test", null)]
        [InlineData("cdn..example", null)]
        [InlineData(".", null)]
        [InlineData("999.1.2.3", null)]
        [InlineData("", null)]
        public void Hosts_normalize_to_their_compared_form_or_are_not_hosts(string host, string? normalized)
        {
            Assert.Equal(normalized, RedirectPolicy.NormalizeHost(host));
        }

        [Theory]
        [InlineData("https://user:secret@cdn.example.test/res", "https://***@cdn.example.test/res")]
        [InlineData("https://a@b@cdn.example.test/r@s", "https://***@cdn.example.test/r@s")]
        [InlineData("https://cdn.example.test/r@s?x=@", "https://cdn.example.test/r@s?x=@")]
        [InlineData("not a url", "not a url")]
        public void Log_lines_show_user_info_as_stars(string url, string shown)
        {
            Assert.Equal(shown, RedirectPolicy.WithoutUserInfo(url));
        }

        [Fact]
        public void A_redirect_with_user_info_is_judged_by_its_real_host()
        {
            RedirectPolicy.AllowedHosts = new[] { "ver.example.test" };

            Assert.False(RedirectPolicy.TryAccept("https://ver.example.test@evil.test/Ver.ashx", out _, out _, out string reason));
            Assert.Equal("host-not-allowed:evil.test", reason);
            Assert.True(RedirectPolicy.TryAccept("https://VER.example.test./Ver.ashx", out _, out string loginBase, out _));
            Assert.Equal("https://ver.example.test.", loginBase);
        }

        [Theory]
        [InlineData("ret=0;v=12;hA=;cs=;pp=0;pv=0;pay=;perm=", "ret=0|v=12|hA=|cs=|pp=0|pv=0|pay=|perm=")]
        [InlineData("a=b=c;=x;x;;v=1;v=2;", "a=b=c|v=2")]
        [InlineData("Ret=1;ret=0; hA =http://h ", "Ret=1|ret=0| hA =http://h ")]
        [InlineData("", "")]
        public void A_version_reply_splits_into_its_items(string reply, string items)
        {
            var expected = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string item in items.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                int equals = item.IndexOf('=');
                expected[item[..equals]] = item[(equals + 1)..];
            }

            Assert.Equal(expected, SplitVerInfo(reply));
        }

        [Theory]
        [InlineData("reg=1", "1")]
        [InlineData("reg=", "")]
        [InlineData("v=1", "")]
        public void The_review_registration_flag_is_read_from_the_reply(string reply, string raw)
        {
            Assert.Equal(raw, ReadReviewAccountRegisterRaw(SplitVerInfo(reply)));
            Assert.Equal(string.Empty, ReadReviewAccountRegisterRaw(null));
        }

        [Theory]
        [InlineData(9990, "1", true)]
        [InlineData(9990, "0", false)]
        [InlineData(9990, " 1", false)]
        [InlineData(9990, null, false)]
        [InlineData(1, "1", false)]
        public void Review_registration_is_on_only_for_the_review_channel_with_flag_1(int channelId, string? raw, bool enabled)
        {
            Assert.Equal(enabled, IsReviewAccountRegisterEnabled(channelId, raw));
        }
    }
}
