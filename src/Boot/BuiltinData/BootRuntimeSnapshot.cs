/*
 * Plain mutable values in one object that BuiltinDataComponent creates once and holds in a
 * readonly field, so Clear resets that same instance in place and a reference taken earlier sees
 * the reset values.
 */
using System;

namespace Main
{
    /// <summary>What the latest version request sent and what its reply said, kept for the downloaded code; the boot itself never reads it.</summary>
    public sealed class BootRuntimeSnapshot
    {
        /// <summary>
        /// Zero is also the cleared state, so a stored 0 cannot be told from a channel not yet set.
        /// </summary>
        public int Channel;
        public int AppVersion;
        public string VersionName = string.Empty;
        public string ServerVersion = string.Empty;
        public bool IsSkipHotfix;
        public string CustomerServiceUrl = string.Empty;
        public string PlacardPop = string.Empty;
        public string PlacardVersion = string.Empty;
        public string PayProvidersRaw = string.Empty;
        public string AreasRaw = string.Empty;
        public string PermRaw = string.Empty;
        public string VerServerUrl = string.Empty;
        public string[] VerServerBackupUrls = Array.Empty<string>();
        public string PlatformLoginBaseUrl = string.Empty;
        public string ReviewAccountRegisterRaw = string.Empty;

        /// <summary>Restores all fifteen defaults; called before every request.</summary>
        public void Clear()
        {
            // Fields are reset one by one, so a new field needs its own line here or its old value
            // survives into the next request.
            Channel = 0;
            AppVersion = 0;
            VersionName = string.Empty;
            ServerVersion = string.Empty;
            IsSkipHotfix = false;
            CustomerServiceUrl = string.Empty;
            PlacardPop = string.Empty;
            PlacardVersion = string.Empty;
            PayProvidersRaw = string.Empty;
            AreasRaw = string.Empty;
            PermRaw = string.Empty;
            VerServerUrl = string.Empty;
            // Replaces the reference without touching the elements, so an array read earlier keeps
            // its entries.
            VerServerBackupUrls = Array.Empty<string>();
            PlatformLoginBaseUrl = string.Empty;
            ReviewAccountRegisterRaw = string.Empty;
        }
    }
}
