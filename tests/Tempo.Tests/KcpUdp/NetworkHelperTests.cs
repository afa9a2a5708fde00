/*
 * Checks endpoint parsing, private-range classification and the choice of a server address from
 * configuration. The configuration and strategy tests pass their own address list, built by Host,
 * so their results do not depend on the machine's network cards. Log output is collected through a
 * callback and compared as exact text, so rewording a message in NetworkHelper makes these tests
 * fail.
 */
using System.Collections.Generic;
using System.Linq;
using System.Net;

namespace Tempo.Tests.KcpUdp
{
    public sealed class NetworkHelperTests
    {
        /// <summary>
        /// The private flag comes from IsPrivateIP itself, so a changed range there also shifts the
        /// results of the selection tests below. The list keeps the order of the arguments, which
        /// decides between equally good candidates.
        /// </summary>
        private static List<IPInfo> Host(params string[] addresses) =>
            addresses.Select(a => new IPInfo { IPAddress = IPAddress.Parse(a), IsPrivate = NetworkHelper.IsPrivateIP(IPAddress.Parse(a)) }).ToList();

        /// <summary>
        /// What follows the last colon must be a port from 0 to 65535, and what precedes it a
        /// literal IP address. "::1:80" therefore splits into "::1" and 80, while "localhost:80"
        /// fails because names are not resolved.
        /// </summary>
        [Theory]
        [InlineData("1.2.3.4:0", true)]
        [InlineData("1.2.3.4:65535", true)]
        [InlineData("::1:80", true)]
        [InlineData("1.2.3.4:", false)]
        [InlineData(":80", false)]
        [InlineData("1.2.3.4", false)]
        [InlineData("1.2.3.4:65536", false)]
        [InlineData("1.2.3.4:-1", false)]
        [InlineData("localhost:80", false)]
        [InlineData("", false)]
        [InlineData(null, false)]
        public void TryToIPEndPoint_splits_at_the_last_colon(string? text, bool parses)
        {
            Assert.Equal(parses, NetworkHelper.TryToIPEndPoint(text, out IPEndPoint? endPoint));
            Assert.Equal(parses, endPoint != null);
            // The parsed value is compared for this row because its address contains colons itself
            // and could be cut in the wrong place.
            if (text == "::1:80") Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 80), endPoint);
            // The throwing variant must refuse the same texts as the Try variant and quote the
            // input in its message; null is checked only through the Try variant.
            if (!parses && text != null)
            {
                System.FormatException error = Assert.Throws<System.FormatException>(() => NetworkHelper.ToIPEndPoint(text));
                Assert.Equal("The input string '" + text + "' was not in a correct format.", error.Message);
            }
        }

        [Theory]
        [InlineData("172.31.255.255", true)]
        [InlineData("172.32.0.0", false)]
        [InlineData("198.19.255.255", true)]
        [InlineData("198.20.0.0", false)]
        [InlineData("224.0.0.0", true)]
        [InlineData("255.255.255.255", true)]
        [InlineData("169.254.1.1", true)]
        [InlineData("8.8.8.8", false)]
        public void IsPrivateIP_follows_the_class_table(string address, bool isPrivate) =>
            Assert.Equal(isPrivate, NetworkHelper.IsPrivateIP(IPAddress.Parse(address)));

        /// <summary>
        /// Auto ranks 192.168 above 10 and 10 above 172.16, whatever the list order. The "Only"
        /// strategies are not strict: with no address of the wanted kind they fall back to the
        /// first in the list, and an empty list gives loopback.
        /// </summary>
        [Theory]
        [InlineData(NetworkHelper.IPSelectionStrategy.Auto, new[] { "172.16.0.1", "10.0.0.1", "192.168.1.1" }, "192.168.1.1")]
        [InlineData(NetworkHelper.IPSelectionStrategy.Auto, new[] { "172.16.0.1", "10.0.0.1" }, "10.0.0.1")]
        [InlineData(NetworkHelper.IPSelectionStrategy.PrivateOnly, new[] { "8.8.8.8", "1.1.1.1" }, "8.8.8.8")]
        [InlineData(NetworkHelper.IPSelectionStrategy.PreferPrivate, new[] { "8.8.8.8", "1.1.1.1" }, "8.8.8.8")]
        [InlineData(NetworkHelper.IPSelectionStrategy.PreferPublic, new[] { "10.0.0.1", "8.8.8.8" }, "8.8.8.8")]
        [InlineData(NetworkHelper.IPSelectionStrategy.PublicOnly, new[] { "10.0.0.1", "8.8.8.8" }, "8.8.8.8")]
        [InlineData(NetworkHelper.IPSelectionStrategy.PublicOnly, new[] { "169.254.3.3" }, "169.254.3.3")]
        [InlineData(NetworkHelper.IPSelectionStrategy.Auto, new string[0], "127.0.0.1")]
        public void GetBestIPAddress_by_strategy(NetworkHelper.IPSelectionStrategy strategy, string[] host, string expected) =>
            Assert.Equal(expected, NetworkHelper.GetBestIPAddress(strategy, Host(host)));

        /// <summary>
        /// A configured name such as "game.example.org" is returned as it stands, without a lookup,
        /// while null or "AUTO" selects by strategy. An unknown strategy such as "nonsense" behaves
        /// like the default passed in, PreferPrivate, yet the log still shows the configured text.
        /// </summary>
        [Theory]
        [InlineData("localhost", null, "127.0.0.1", "使用单机调试模式: 127.0.0.1")]
        [InlineData("game.example.org", null, "game.example.org", "使用配置文件指定的IP地址: game.example.org")]
        [InlineData(null, "prefer_public", "8.8.8.8", "自动选择IP地址: 8.8.8.8 (策略: prefer_public)")]
        [InlineData("AUTO", "nonsense", "10.0.0.1", "自动选择IP地址: 10.0.0.1 (策略: nonsense)")]
        [InlineData(null, null, "10.0.0.1", "自动选择IP地址: 10.0.0.1 (策略: PreferPrivate)")]
        [InlineData("local_dev", null, "10.0.0.1", "本地开发模式：选择私有IP 10.0.0.1")]
        public void GetServerIPFromConfig_by_configuration(string? ipConfig, string? strategyConfig, string expected, string firstLog)
        {
            List<string> log = new List<string>();
            string chosen = NetworkHelper.GetServerIPFromConfig(ipConfig, strategyConfig, NetworkHelper.IPSelectionStrategy.PreferPrivate, log.Add, () => Host("10.0.0.1", "8.8.8.8"));
            Assert.Equal(expected, chosen);
            Assert.Equal(firstLog, log[0]);
        }

        [Theory]
        [InlineData(null, null, new[] { "10.0.0.1" }, "检测到本地开发环境，内部通信和对外服务使用相同IP: 10.0.0.1")]
        [InlineData("AUTO", "auto", new[] { "8.8.8.8" }, "警告: 只检测到公网IP，内部通信和对外服务将使用相同IP: 8.8.8.8")]
        [InlineData("10.0.0.1", "8.8.8.8", new[] { "10.0.0.1" }, null)]
        public void GetDualServerIPFromConfig_warns_when_both_addresses_are_the_same(string? inner, string? outer, string[] host, string? warning)
        {
            List<string> log = new List<string>();
            (string a, string b) = NetworkHelper.GetDualServerIPFromConfig(inner, outer, null, log.Add, () => Host(host));
            Assert.StartsWith("[内部通信] ", log[0]);
            Assert.Contains(log, line => line.StartsWith("[对外服务] ", System.StringComparison.Ordinal));
            // Lines from the two lookups carry a bracketed tag, so an untagged line can only be
            // the warning. With two distinct configured addresses there is none, and LastOrDefault
            // returns the null that the third row expects.
            Assert.Equal(warning, log.LastOrDefault(line => !line.StartsWith('[')));
            // The rows that leave the inner address to automatic choice offer a single host
            // address, so both results must coincide.
            Assert.Equal(inner == null || inner == "AUTO", a == b);
        }

        [Fact]
        public void Strategy_names_are_case_blind_and_empty_text_names_none()
        {
            // Matching ignores the underscore as well as the case: "public_only" names PublicOnly.
            Assert.Equal(NetworkHelper.IPSelectionStrategy.PublicOnly, NetworkHelper.ParseIPSelectionStrategy("public_only"));
            // Empty and unknown names give null rather than a default, which leaves the fallback
            // to the caller.
            Assert.Null(NetworkHelper.ParseIPSelectionStrategy(""));
            Assert.Null(NetworkHelper.ParseIPSelectionStrategy("best"));
            Assert.Equal("可用IP地址: 10.0.0.1(内网), 8.8.8.8(公网)", NetworkHelper.GetIPAddressesInfo(Host("10.0.0.1", "8.8.8.8")));
            Assert.Equal("127.0.0.1", NetworkHelper.GetLocalDevelopmentIP(true));
            // The real address list differs between machines, so only its presence is checked.
            Assert.NotNull(NetworkHelper.GetAllIPAddresses());
        }
    }
}
