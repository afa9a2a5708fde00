using System;

namespace Main.Procedure
{
    public sealed partial class ProcedureQueryVer
    {
        /// <summary>
        /// Which addresses named by a version reply the client may follow. Both are peers nobody has checked: a
        /// "redir" target must be a version server on the redirect allow-list, and a content base ("hA") a host on
        /// the content allow-list. Either list is a deployment setting. Main thread only.
        /// </summary>
        public static class RedirectPolicy
        {
            private static readonly string[] s_DefaultContentHosts = { "localhost", "127.0.0.1", "::1" };

            private static string[] s_AllowedHosts = Array.Empty<string>();
            private static string[] s_AllowedContentHosts = s_DefaultContentHosts;

            /// <summary>The version-server hosts a redirect may name; none by default, so no redirect is followed.</summary>
            public static string[] AllowedHosts
            {
                get => (string[])s_AllowedHosts.Clone();
                set => s_AllowedHosts = Copy(value);
            }

            /// <summary>The hosts a content base address may name; the loopback names by default.</summary>
            public static string[] AllowedContentHosts
            {
                get => (string[])s_AllowedContentHosts.Clone();
                set => s_AllowedContentHosts = Copy(value);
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

            /// <summary>True when <paramref name="host"/> equals, ignoring case, a host of <see cref="AllowedHosts"/>.</summary>
            public static bool IsAllowedHost(string? host) => Contains(s_AllowedHosts, host);

            /// <summary>
            /// Accepts a content base address that is an absolute http or https URL on a host of
            /// <see cref="AllowedContentHosts"/>; refusals give the same reasons as <see cref="TryAccept"/>.
            /// </summary>
            public static bool TryAcceptContentBase(string? contentBase, out string rejectReason)
            {
                if (!TryParseHttpUri(contentBase, out Uri? uri, out rejectReason))
                {
                    return false;
                }

                if (!IsAllowedContentHost(uri.Host))
                {
                    rejectReason = "host-not-allowed:" + uri.Host;
                    return false;
                }

                return true;
            }

            /// <summary>True when <paramref name="host"/> equals, ignoring case, a host of <see cref="AllowedContentHosts"/>.</summary>
            public static bool IsAllowedContentHost(string? host) => Contains(s_AllowedContentHosts, host);

            /// <summary>Both allow-lists back to their defaults.</summary>
            internal static void ResetForTests()
            {
                s_AllowedHosts = Array.Empty<string>();
                s_AllowedContentHosts = s_DefaultContentHosts;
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
                if (string.IsNullOrEmpty(host))
                {
                    return false;
                }

                // An IPv6 literal comes out of the URI in brackets; the lists hold it bare.
                string bare = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
                foreach (string allowed in hosts)
                {
                    if (string.Equals(allowed, host, StringComparison.OrdinalIgnoreCase)
                        || string.Equals(allowed, bare, StringComparison.OrdinalIgnoreCase))
                    {
                        return true;
                    }
                }

                return false;
            }

            private static string[] Copy(string[]? hosts)
            {
                if (hosts == null || hosts.Length == 0)
                {
                    return Array.Empty<string>();
                }

                var copy = new string[hosts.Length];
                for (int i = 0; i < hosts.Length; i++)
                {
                    copy[i] = hosts[i]?.Trim() ?? string.Empty;
                }

                return copy;
            }
        }
    }
}
