using System;
using System.Globalization;
using Main.SDK;
using Nimbo.Engine;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// Starts the package update a forced-update reply demands: StoreHub builds hand it to the host app's SDK layer,
    /// all others open the update address. It only reports whether it started something.
    /// </summary>
    public static class BootPackageUpdateLauncher
    {
        public const int StoreHubChannelId = 1;
        public const string StoreHubProfileId = "storehub_android";
        public const string TarvoSdkBridgeClassName = "com.tarvo.sdk.TarvoSdkBridge";
        public const string StoreHubProviderId = "storehub";
        public const string UpdateGameAction = "update_game";

        private static int _bootRequestSequence;

        // Kept so the callback stays alive while the host app holds it.
        private static TarvoSdkCallbackProxy? _lastBridgeCallback;

        /// <summary>StoreHub: sends the store request and answers false; otherwise <see cref="PackageUpdateOpenUrl.TryOpen"/>.</summary>
        public static bool OpenPackageUpdate(string? updateUrl, Action? onCancelOrFailure)
        {
            if (IsStoreHubPackage())
            {
                RequestStoreHubUpdate(onCancelOrFailure);
                return false;
            }
            return PackageUpdateOpenUrl.TryOpen(updateUrl);
        }

        /// <summary>The first source that answers: "tarvo.sdk_type" as a number, "tarvo.profile_id", then the channel.</summary>
        public static bool IsStoreHubPackage()
        {
            if (AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.SdkType, out string type) && AndroidBuildMetadata.TryParseInt(type, out int sdkType))
            {
                return sdkType == (int)SDKType.StoreHub;
            }
            if (AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.ProfileId, out string profile)
                && string.Equals(profile.Trim(), StoreHubProfileId, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            return SDKWrapper.Instance.Channel == StoreHubChannelId;
        }

        public static void PostStoreHubCancelOrFailure(Action? action)
        {
            if (action != null) Loom.Post(action);
        }

        /// <summary>The bridge request "update_game" for the StoreHub provider; a failed dispatch posts the cancel-or-failure action.</summary>
        internal static string RequestStoreHubUpdate(Action? onCancelOrFailure)
        {
            int sequence = ++_bootRequestSequence;
            string id = "boot_storehub_update_" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + "_" + sequence.ToString(CultureInfo.InvariantCulture);
            var callback = new TarvoSdkCallbackProxy(onCancelOrFailure);
            _lastBridgeCallback = callback;
            try
            {
                HostBridge.CallStatic(TarvoSdkBridgeClassName, "request", id, UpdateGameAction, "{\"provider_id\":\"" + StoreHubProviderId + "\"}", callback);
                Log.Info(ThrowHelper.StoreHubDispatched + id);
            }
            catch (Exception exception)
            {
                Log.Error(ThrowHelper.StoreHubDispatchFailed + exception.Message);
                PostStoreHubCancelOrFailure(onCancelOrFailure);
            }
            return id;
        }

        /// <summary>The callback of the latest request, held for the host app.</summary>
        internal static TarvoSdkCallbackProxy? LastBridgeCallback => _lastBridgeCallback;

        internal static void ResetForTests()
        {
            _bootRequestSequence = 0;
            _lastBridgeCallback = null;
        }
    }
}
