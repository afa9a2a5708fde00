using System;
using System.Globalization;
using Nimbo.Engine;

namespace Main
{
    /// <summary>
    /// The meta-data keys the app package declares, and their reads. On the desktop the package's meta-data is the
    /// engine's stand-in file; a failing read is a warning and counts as absent. Values may be secrets: they are never logged.
    /// </summary>
    public static class AndroidBuildMetadata
    {
        public const string ChannelId = "tarvo.channel_id";
        public const string ChannelIdOverride = "tarvo.channel_id_override";
        public const string ChannelName = "tarvo.channel_name";
        public const string ClientVersion = "tarvo.client_version";
        public const string SdkType = "tarvo.sdk_type";
        public const string ProfileId = "tarvo.profile_id";
        public const string PackageId = "tarvo.package_id";
        public const string LoginProvider = "tarvo.login_provider";
        public const string PayProvider = "tarvo.pay_provider";
        public const string PayProviders = "tarvo.pay_providers";
        public const string StoreHubLoginBaseUrl = "tarvo.storehub_login_base_url";
        public const string StoreHubClientId = "tarvo.storehub_client_id";
        public const string StoreHubClientToken = "tarvo.storehub_client_token";
        public const string StoreHubRegion = "tarvo.storehub_region";
        public const string ArcadeGameId = "tarvo.arcade_game_id";
        public const string QuickProductCode = "tarvo.quick_product_code";
        public const string QuickProductKey = "tarvo.quick_product_key";
        public const string PhoneAuthSecret = "tarvo.phone_auth_secret";
        public const string VerServerUrl = "tarvo.ver_server_url";
        public const string VerServerBackupUrls = "tarvo.ver_server_backup_urls";

        /// <summary>The hosts a content base address may name, '|' between them; unset, any host.</summary>
        public const string ContentHosts = "tarvo.content_hosts";

        /// <summary>The version-server hosts a redirect may name, '|' between them; unset, no redirect is followed.</summary>
        public const string VerRedirectHosts = "tarvo.ver_redirect_hosts";

        /// <summary>The backup value that empties the backup list (and, for a host list, the value that empties it).</summary>
        public const string VerServerBackupClearToken = "-";

        private const string VerAshx = "/Ver.ashx";

        /// <summary>True with the value when the package declares <paramref name="key"/> with a value that is not blank.</summary>
        public static bool TryGetString(string key, out string value)
        {
            value = string.Empty;
            try
            {
                if (!PackageMetadata.TryGetString(key, out string found)) return false;
                value = found;
                return !string.IsNullOrWhiteSpace(found);
            }
            catch (Exception exception)
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, ThrowHelper.MetadataReadFailedFormat, key, exception.Message));
                value = string.Empty;
                return false;
            }
        }

        /// <summary>A positive override id, else a positive channel id; false when neither is declared as one.</summary>
        public static bool TryGetChannelId(out int channelId)
        {
            channelId = 0;
            if (TryGetPositive(ChannelIdOverride, out channelId)) return true;
            if (TryGetPositive(ChannelId, out channelId)) return true;
            channelId = 0;
            return false;
        }

        /// <summary>The address trimmed, without trailing '/', ending in "/Ver.ashx"; empty for a blank one.</summary>
        public static string NormalizeVerAshxUrl(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return string.Empty;
            string u = url.Trim().TrimEnd('/');
            return u.EndsWith(VerAshx, StringComparison.OrdinalIgnoreCase) ? u : u + VerAshx;
        }

        /// <summary>The address trimmed, without trailing '/' and without a final "/Ver.ashx"; empty for a blank one.</summary>
        public static string NormalizeVerBaseUrl(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return string.Empty;
            string u = url.Trim().TrimEnd('/');
            return u.EndsWith(VerAshx, StringComparison.OrdinalIgnoreCase) ? u.Substring(0, u.Length - VerAshx.Length) : u;
        }

        internal static bool TryParseInt(string? text, out int value)
            => int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

        private static bool TryGetPositive(string key, out int value)
        {
            value = 0;
            return TryGetString(key, out string text) && TryParseInt(text, out value) && value > 0;
        }
    }
}
