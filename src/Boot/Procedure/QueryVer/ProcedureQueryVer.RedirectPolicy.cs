using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;

namespace Main.Procedure
{
    public sealed partial class ProcedureQueryVer
    {
        /// <summary>
        /// Which addresses named by a version reply the client may follow. A "redir" target must be a version server on
        /// the redirect allow-list (none by default, so no redirect is followed). A content base ("hA") may name any
        /// http or https host unless the content allow-list names some: every list and file it leads to is checked
        /// against lengths and hashes before use, so the host is not what keeps the client safe. Both lists are
        /// deployment settings (the built-in data and the package meta-data set them at boot); restricting the client
        /// to this machine is the engine's loopback-only switch, not a list. Hosts are compared as host names: case
        /// ignored, a final dot dropped, IDN names in their ASCII form, IPv6 literals with or without brackets, never
        /// as a prefix of a URL. Main thread only.
        /// </summary>
        public static class RedirectPolicy
        {
            private static string[] s_AllowedHosts = Array.Empty<string>();
            private static string[] s_AllowedContentHosts = Array.Empty<string>();

            /// <summary>The version-server hosts a redirect may name; none by default, so no redirect is followed.</summary>
            public static string[] AllowedHosts
            {
                get => (string[])s_AllowedHosts.Clone();
                set => s_AllowedHosts = Normalize(value);
            }

            /// <summary>The hosts a content base address may name; empty (the default) allows any host.</summary>
            public static string[] AllowedContentHosts
            {
                get => (string[])s_AllowedContentHosts.Clone();
                set => s_AllowedContentHosts = Normalize(value);
            }

            /// <summary>
            /// Accepts an absolute http or https redirect to an allowed host, giving its normalized text and its
            /// login base (scheme, host and any port). Refusals name their reason: "empty", "not-absolute",
            /// "bad-scheme" or "host-not-allowed:" followed by the host.
            /// </summary>
            public static bool TryAccept(string? redirect, out string endpoint, out string loginBase, out string rejectReason)
            {
                endpoint = string.Empty;
                loginBase = string.Empty;
                if (!TryParseHttpUri(redirect, out Uri? uri, out rejectReason))
                {
                    return false;
                }

                if (!IsAllowedHost(uri.Host))
                {
                    rejectReason = "host-not-allowed:" + uri.Host;
                    return false;
                }

                endpoint = uri.AbsoluteUri;
                loginBase = uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped).TrimEnd('/');
                return true;
            }

            /// <summary>True when <paramref name="host"/> is, as a host name, one of <see cref="AllowedHosts"/>.</summary>
            public static bool IsAllowedHost(string? host) => Contains(s_AllowedHosts, host);

            /// <summary>
            /// Accepts a content base address: an absolute http or https URL without user info or fragment whose host
            /// is on <see cref="AllowedContentHosts"/> when that list names any. Refusals give the reasons of
            /// <see cref="TryAccept"/>, or "user-info" and "fragment".
            /// </summary>
            public static bool TryAcceptContentBase(string? contentBase, out string rejectReason)
            {
                if (!TryParseHttpUri(contentBase, out Uri? uri, out rejectReason))
                {
                    return false;
                }

                // Credentials in a URL would travel with every download and end up in logs; a fragment has no
                // meaning for a folder address. Both mean the reply is not what a deployment writes.
                if (uri.UserInfo.Length > 0 || AuthorityOf(uri.OriginalString).Contains('@'))
                {
                    rejectReason = "user-info";
                    return false;
                }

                if (uri.OriginalString.Contains('#', StringComparison.Ordinal))
                {
                    rejectReason = "fragment";
                    return false;
                }

                if (s_AllowedContentHosts.Length > 0 && !IsAllowedContentHost(uri.Host))
                {
                    rejectReason = "host-not-allowed:" + uri.Host;
                    return false;
                }

                return true;
            }

            /// <summary>True when <paramref name="host"/> is, as a host name, one of <see cref="AllowedContentHosts"/> (false when that list is empty).</summary>
            public static bool IsAllowedContentHost(string? host) => Contains(s_AllowedContentHosts, host);

            /// <summary>
            /// The host name as the lists compare it (trimmed, lower case, without a final dot or IPv6 brackets, IDN
            /// names in their ASCII form, IP literals in their canonical text), or null when it is not a host name or
            /// IP literal (a URL, a port, a path, a wildcard, white space inside).
            /// </summary>
            public static string? NormalizeHost(string? host)
            {
                if (string.IsNullOrWhiteSpace(host)) return null;
                string text = host.Trim();
                if (text.Length > 2 && text[0] == '[' && text[^1] == ']') text = text[1..^1];
                if (text.Contains(':', StringComparison.Ordinal))
                {
                    // Only an IPv6 literal may hold a colon (a port is not part of a host).
                    return IPAddress.TryParse(text, out IPAddress? v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? v6.ToString() : null;
                }

                if (text.EndsWith('.')) text = text[..^1];
                if (text.Length == 0 || text.EndsWith('.')) return null;
                string ascii;
                try
                {
                    ascii = new IdnMapping().GetAscii(text).ToLowerInvariant();
                }
                catch (ArgumentException)
                {
                    return null;
                }

                if (IsDottedDecimal(ascii))
                {
                    return IPAddress.TryParse(ascii, out IPAddress? v4) && v4.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? v4.ToString() : null;
                }

                return Uri.CheckHostName(ascii) == UriHostNameType.Dns ? ascii : null;
            }

            /// <summary>Both allow-lists back to their defaults.</summary>
            internal static void ResetForTests()
            {
                s_AllowedHosts = Array.Empty<string>();
                s_AllowedContentHosts = Array.Empty<string>();
            }

            /// <summary>The address with any user info shown as "***", for log lines: credentials are never written out.</summary>
            public static string WithoutUserInfo(string url)
            {
                ArgumentNullException.ThrowIfNull(url);
                ReadOnlySpan<char> authority = AuthorityOf(url);
                int at = authority.LastIndexOf('@');
                if (at < 0) return url;
                int start = url.IndexOf("://", StringComparison.Ordinal) + 3;
                return string.Concat(url.AsSpan(0, start), "***", url.AsSpan(start + at));
            }

            /// <summary>The text between "://" and the first '/', '?' or '#': where user info would sit.</summary>
            private static ReadOnlySpan<char> AuthorityOf(string url)
            {
                int start = url.IndexOf("://", StringComparison.Ordinal);
                if (start < 0) return ReadOnlySpan<char>.Empty;
                ReadOnlySpan<char> rest = url.AsSpan(start + 3);
                int end = rest.IndexOfAny('/', '?', '#');
                return end < 0 ? rest : rest[..end];
            }

            private static bool IsDottedDecimal(string text)
            {
                foreach (char c in text)
                {
                    if (c != '.' && !char.IsAsciiDigit(c)) return false;
                }

                return true;
            }

            private static bool TryParseHttpUri(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, out string rejectReason)
            {
                uri = null;
                rejectReason = string.Empty;
                if (string.IsNullOrWhiteSpace(text))
                {
                    rejectReason = "empty";
                    return false;
                }

                string trimmed = text.Trim();
                // On Unix a bare "/path" parses as an implicit file URI; only a text that spells its scheme counts.
                if (!Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? parsed)
                    || !trimmed.StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase))
                {
                    rejectReason = "not-absolute";
                    return false;
                }

                if (!string.Equals(parsed.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)
                    && !string.Equals(parsed.Scheme, Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase))
                {
                    rejectReason = "bad-scheme";
                    return false;
                }

                uri = parsed;
                return true;
            }

            private static bool Contains(string[] hosts, string? host)
            {
                string? normalized = NormalizeHost(host);
                if (normalized == null)
                {
                    return false;
                }

                foreach (string allowed in hosts)
                {
                    if (string.Equals(allowed, normalized, StringComparison.Ordinal))
                    {
                        return true;
                    }
                }

                return false;
            }

            /// <summary>The hosts in their compared form; entries that are no host name are dropped (the boot refuses such lists before they get here).</summary>
            private static string[] Normalize(string[]? hosts)
            {
                if (hosts == null || hosts.Length == 0)
                {
                    return Array.Empty<string>();
                }

                var list = new List<string>(hosts.Length);
                foreach (string host in hosts)
                {
                    string? normalized = NormalizeHost(host);
                    if (normalized != null && !list.Contains(normalized)) list.Add(normalized);
                }

                return list.ToArray();
            }
        }
    }
}
