using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tempo
{
    /// <summary>
    /// Host-side helpers of the network layer: endpoints from text, host lookups, the Windows UDP connection-reset
    /// switch, and the choice of the IPv4 address a server binds or announces from a configuration value and a
    /// strategy. Configuration values are plain strings from the caller; log lines go to the caller's callback.
    /// Keeps no state; safe from any thread.
    /// </summary>
    public static partial class NetworkHelper
    {
        private const string Loopback = "127.0.0.1";
        private const int SioUdpConnReset = unchecked((int)0x9800000C);

        /// <summary>The text of every unicast address of every Ethernet interface, in interface order.</summary>
        public static string[] GetAddressIPs()
        {
            List<string> list = new List<string>();
            foreach (NetworkInterface networkInterface in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (networkInterface.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Ethernet)
                {
                    continue;
                }

                foreach (UnicastIPAddressInformation address in networkInterface.GetIPProperties().UnicastAddresses)
                {
                    list.Add(address.Address.ToString());
                }
            }

            return list.ToArray();
        }

        /// <summary>DNS lookup: the first IPv4 address, else the last address found, else null.</summary>
        public static IPAddress? GetHostAddress(string hostName)
        {
            IPAddress[] addresses = Dns.GetHostAddresses(hostName);
            if (addresses.Length == 0)
            {
                return null;
            }

            foreach (IPAddress address in addresses)
            {
                if (address.AddressFamily == AddressFamily.InterNetwork)
                {
                    return address;
                }
            }

            return addresses[^1];
        }

        /// <summary>An endpoint from address text (no DNS) and a port; bad text fails with the platform's format error.</summary>
        public static IPEndPoint ToIPEndPoint(string host, int port) => new IPEndPoint(IPAddress.Parse(host), port);

        /// <summary>An endpoint from "address:port" text (see <see cref="TryToIPEndPoint"/>); fails with a format error.</summary>
        public static IPEndPoint ToIPEndPoint(string address)
        {
            if (!TryToIPEndPoint(address, out IPEndPoint? endPoint))
            {
                ThrowHelper.ThrowEndPointFormat(address);
            }

            return endPoint;
        }

        /// <summary>
        /// Parses "address:port" at the last colon, so unbracketed IPv6 text works ("::1:80" is ::1 port 80). The
        /// address must be IP text, not a host name; the port 0 to 65535. Never throws.
        /// </summary>
        public static bool TryToIPEndPoint(string? address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPEndPoint? endPoint)
        {
            endPoint = null;
            if (string.IsNullOrEmpty(address))
            {
                return false;
            }

            int colon = address.LastIndexOf(':');
            if (colon <= 0 || colon == address.Length - 1)
            {
                return false;
            }

            if (!int.TryParse(address.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port < 0 || port > 65535)
            {
                return false;
            }

            if (!IPAddress.TryParse(address.AsSpan(0, colon), out IPAddress? ip))
            {
                return false;
            }

            endPoint = new IPEndPoint(ip, port);
            return true;
        }

        /// <summary>On Windows stops ICMP port-unreachable replies from failing later receives on a UDP socket; elsewhere nothing.</summary>
        public static void SetSioUdpConnReset(Socket socket)
        {
            if (!OperatingSystem.IsWindows())
            {
                return;
            }

            socket.IOControl(SioUdpConnReset, new byte[] { 0 }, null);
        }

        /// <summary>
        /// This host's IPv4 addresses other than loopback, from a DNS lookup of its own name. When the lookup fails a
        /// 127.0.0.1 fallback record is appended to whatever was found.
        /// </summary>
        public static List<IPInfo> GetAllIPAddresses()
        {
            List<IPInfo> list = new List<IPInfo>();
            try
            {
                foreach (IPAddress address in Dns.GetHostAddresses(Dns.GetHostName()))
                {
                    if (address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(address))
                    {
                        continue;
                    }

                    list.Add(new IPInfo
                    {
                        IPAddress = address,
                        InterfaceName = "Network",
                        InterfaceDescription = "Auto-detected",
                        IsPrivate = IsPrivateIP(address),
                        IsLoopback = false,
                        NetworkInterfaceType = "Ethernet",
                    });
                }
            }
            catch (Exception)
            {
                list.Add(new IPInfo
                {
                    IPAddress = IPAddress.Loopback,
                    InterfaceName = "Loopback",
                    InterfaceDescription = "Emergency fallback",
                    IsPrivate = true,
                    IsLoopback = true,
                    NetworkInterfaceType = "Loopback",
                });
            }

            return list;
        }

        /// <summary>
        /// Private ranges, link-local, the benchmarking range and everything from 224.0.0.0 up; only the first two
        /// bytes are read, whatever the family.
        /// </summary>
        public static bool IsPrivateIP(IPAddress address)
        {
            Span<byte> bytes = stackalloc byte[16];
            if (!address.TryWriteBytes(bytes, out int written) || written < 2)
            {
                return false;
            }

            byte b0 = bytes[0];
            byte b1 = bytes[1];
            return b0 == 10
                || (b0 == 172 && b1 >= 16 && b1 <= 31)
                || (b0 == 192 && b1 == 168)
                || (b0 == 169 && b1 == 254)
                || (b0 == 198 && (b1 == 18 || b1 == 19))
                || b0 >= 224;
        }

        /// <summary>The address text the strategy picks among <see cref="GetAllIPAddresses"/>; "127.0.0.1" when there is none.</summary>
        public static string GetBestIPAddress(IPSelectionStrategy strategy = IPSelectionStrategy.Auto) => GetBestIPAddress(strategy, GetAllIPAddresses());

        public static string GetPublicServiceIP() => GetBestIPAddress(IPSelectionStrategy.PreferPublic);

        public static string GetInternalServiceIP() => GetBestIPAddress(IPSelectionStrategy.PreferPrivate);

        /// <summary>"可用IP地址: " and one "address(内网|公网)" item per address.</summary>
        public static string GetIPAddressesInfo() => GetIPAddressesInfo(GetAllIPAddresses());

        /// <summary>The strategy named by the text (any case), or null for empty text or an unknown name.</summary>
        public static IPSelectionStrategy? ParseIPSelectionStrategy(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }

            switch (text.ToUpperInvariant())
            {
                case "AUTO": return IPSelectionStrategy.Auto;
                case "PREFER_PRIVATE": return IPSelectionStrategy.PreferPrivate;
                case "PREFER_PUBLIC": return IPSelectionStrategy.PreferPublic;
                case "PRIVATE_ONLY": return IPSelectionStrategy.PrivateOnly;
                case "PUBLIC_ONLY": return IPSelectionStrategy.PublicOnly;
                default: return null;
            }
        }

        /// <summary>
        /// The address a server should use: an explicit address config is returned as it stands ("LOCALHOST" and
        /// "127.0.0.1" give loopback, "LOCAL_DEV" the development choice); null, empty or "AUTO" selects with the
        /// strategy config, or with <paramref name="defaultStrategy"/> when that names none.
        /// </summary>
        public static string GetServerIPFromConfig(string? ipConfig, string? strategyConfig = null, IPSelectionStrategy defaultStrategy = IPSelectionStrategy.PreferPrivate, Action<string>? logCallback = null) =>
            GetServerIPFromConfig(ipConfig, strategyConfig, defaultStrategy, logCallback, GetAllIPAddresses);

        /// <summary>
        /// The internal (private-preferring) and external (public-preferring) addresses; warns through the callback when
        /// automatic selection gave both the same address because the host lacks one kind. A null config counts as "AUTO".
        /// </summary>
        public static (string, string) GetDualServerIPFromConfig(string? internalIpConfig, string? externalIpConfig, string? strategyConfig = null, Action<string>? logCallback = null) =>
            GetDualServerIPFromConfig(internalIpConfig, externalIpConfig, strategyConfig, logCallback, GetAllIPAddresses);

        /// <summary>A development machine's address: loopback when forced or when nothing is found, else the LAN address.</summary>
        public static string GetLocalDevelopmentIP(bool forceLoopback = false, Action<string>? logCallback = null) =>
            GetLocalDevelopmentIP(forceLoopback, logCallback, GetAllIPAddresses);

        // ---- the same choices over a given address list, so they can be tested on a host with only loopback ----

        internal static string GetBestIPAddress(IPSelectionStrategy strategy, List<IPInfo> list)
        {
            if (list.Count == 0)
            {
                return Loopback;
            }

            IPInfo? chosen = strategy switch
            {
                IPSelectionStrategy.Auto or IPSelectionStrategy.PreferPrivate => GetBestPrivateIP(list) ?? FirstPublic(list) ?? list[0],
                IPSelectionStrategy.PreferPublic => FirstPublic(list) ?? GetBestPrivateIP(list) ?? list[0],
                IPSelectionStrategy.PrivateOnly => GetBestPrivateIP(list) ?? list[0],
                IPSelectionStrategy.PublicOnly => FirstPublic(list) ?? list[0],
                _ => list[0],
            };
            return chosen.IPAddress.ToString();
        }

        internal static string GetIPAddressesInfo(List<IPInfo> list)
        {
            List<string> items = new List<string>(list.Count);
            foreach (IPInfo info in list)
            {
                items.Add(string.Format(CultureInfo.InvariantCulture, "{0}({1})", info.IPAddress, IsPrivateIP(info.IPAddress) ? "内网" : "公网"));
            }

            return "可用IP地址: " + string.Join(", ", items);
        }

        internal static string GetServerIPFromConfig(string? ipConfig, string? strategyConfig, IPSelectionStrategy defaultStrategy, Action<string>? logCallback, Func<List<IPInfo>> addresses)
        {
            if (!string.IsNullOrEmpty(ipConfig))
            {
                switch (ipConfig.ToUpperInvariant())
                {
                    case "AUTO":
                        break;
                    case "LOCAL_DEV":
                        return GetLocalDevelopmentIP(false, logCallback, addresses);
                    case "LOCALHOST":
                    case Loopback:
                        logCallback?.Invoke("使用单机调试模式: 127.0.0.1");
                        return Loopback;
                    default:
                        logCallback?.Invoke("使用配置文件指定的IP地址: " + ipConfig);
                        return ipConfig;
                }
            }

            if (!string.IsNullOrEmpty(strategyConfig) && strategyConfig.ToUpperInvariant() == "LOCAL_DEV")
            {
                return GetLocalDevelopmentIP(false, logCallback, addresses);
            }

            IPSelectionStrategy strategy = ParseIPSelectionStrategy(strategyConfig) ?? defaultStrategy;
            List<IPInfo> list = addresses();
            string address = GetBestIPAddress(strategy, list);
            logCallback?.Invoke("自动选择IP地址: " + address + " (策略: " + (strategyConfig ?? defaultStrategy.ToString()) + ")");
            logCallback?.Invoke(GetIPAddressesInfo(list));
            return address;
        }

        internal static (string, string) GetDualServerIPFromConfig(string? internalIpConfig, string? externalIpConfig, string? strategyConfig, Action<string>? logCallback, Func<List<IPInfo>> addresses)
        {
            Action<string>? internalLog = logCallback == null ? null : line => logCallback("[内部通信] " + line);
            Action<string>? externalLog = logCallback == null ? null : line => logCallback("[对外服务] " + line);
            string internalIp = GetServerIPFromConfig(internalIpConfig, strategyConfig, IPSelectionStrategy.PreferPrivate, internalLog, addresses);
            string externalIp = GetServerIPFromConfig(externalIpConfig, strategyConfig, IPSelectionStrategy.PreferPublic, externalLog, addresses);

            // A missing value selects automatically, exactly like "AUTO", so it takes part in the warning the same way.
            if (internalIp == externalIp && (IsAuto(internalIpConfig) || IsAuto(externalIpConfig)))
            {
                List<IPInfo> list = addresses();
                bool hasPrivate = list.Exists(static info => info.IsPrivate);
                bool hasPublic = list.Exists(static info => !info.IsPrivate);
                if (!(hasPrivate && hasPublic))
                {
                    if (IsLocalDevelopmentEnvironment(list))
                    {
                        logCallback?.Invoke("检测到本地开发环境，内部通信和对外服务使用相同IP: " + internalIp);
                    }
                    else
                    {
                        logCallback?.Invoke("警告: 只检测到" + (hasPrivate ? "内网" : "公网") + "IP，内部通信和对外服务将使用相同IP: " + internalIp);
                    }
                }
            }

            return (internalIp, externalIp);
        }

        internal static string GetLocalDevelopmentIP(bool forceLoopback, Action<string>? logCallback, Func<List<IPInfo>> addresses)
        {
            if (forceLoopback)
            {
                logCallback?.Invoke("本地开发模式：强制使用 127.0.0.1");
                return Loopback;
            }

            List<IPInfo> list = addresses();
            if (list.Count == 0)
            {
                logCallback?.Invoke("本地开发模式：未找到可用IP，使用 127.0.0.1");
                return Loopback;
            }

            IPInfo? lan = list.Find(static info => info.IsPrivate && info.IPAddress.ToString().StartsWith("192.168.", StringComparison.Ordinal));
            if (lan != null)
            {
                string text = lan.IPAddress.ToString();
                logCallback?.Invoke(string.Format(CultureInfo.InvariantCulture, "本地开发模式：选择局域网IP {0}", text));
                return text;
            }

            IPInfo? privateIp = list.Find(static info => info.IsPrivate);
            if (privateIp != null)
            {
                string text = privateIp.IPAddress.ToString();
                logCallback?.Invoke(string.Format(CultureInfo.InvariantCulture, "本地开发模式：选择私有IP {0}", text));
                return text;
            }

            string first = list[0].IPAddress.ToString();
            logCallback?.Invoke(string.Format(CultureInfo.InvariantCulture, "本地开发模式：选择第一个可用IP {0}", first));
            return first;
        }

        private static bool IsAuto(string? config) => config == null || config.ToUpperInvariant() == "AUTO";

        private static IPInfo? FirstPublic(List<IPInfo> list) => list.Find(static info => !info.IsPrivate);

        private static IPInfo? GetBestPrivateIP(List<IPInfo> list)
        {
            IPInfo? c192 = null, c10 = null, c172 = null, any = null;
            foreach (IPInfo info in list)
            {
                if (!info.IsPrivate)
                {
                    continue;
                }

                string text = info.IPAddress.ToString();
                any ??= info;
                if (c192 == null && text.StartsWith("192.168.", StringComparison.Ordinal))
                {
                    c192 = info;
                }
                else if (c10 == null && text.StartsWith("10.", StringComparison.Ordinal))
                {
                    c10 = info;
                }
                else if (c172 == null && (text.StartsWith("172.1", StringComparison.Ordinal) || text.StartsWith("172.2", StringComparison.Ordinal) || text.StartsWith("172.3", StringComparison.Ordinal)))
                {
                    c172 = info;
                }
            }

            return c192 ?? c10 ?? c172 ?? any;
        }

        private static bool IsLocalDevelopmentEnvironment(List<IPInfo> list)
        {
            List<IPInfo> outward = list.FindAll(static info => !info.IsLoopback);
            if (outward.Count <= 1)
            {
                return outward.Count == 1 && outward[0].IsPrivate;
            }

            return outward.TrueForAll(static info => info.IsPrivate);
        }
    }
}
