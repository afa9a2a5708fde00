using System;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;

namespace Main.SDK
{
    /// <summary>
    /// The callback the host app's SDK layer answers a bridge request through (its interface is
    /// "com.tarvo.sdk.TarvoSdkCallback"). It is called on a host thread, so it touches nothing but the log and
    /// <see cref="Loom.Post"/>. Only the exact success flag counts; any other answer runs the caller's cancel-or-failure action.
    /// </summary>
    public sealed class TarvoSdkCallbackProxy
    {
        /// <summary>The host interface this object implements.</summary>
        public const string InterfaceName = "com.tarvo.sdk.TarvoSdkCallback";

        private const string SuccessFlag = "\"success\":true";

        private readonly Action? m_OnCancelOrFailure;

        public TarvoSdkCallbackProxy(Action? onCancelOrFailure) => m_OnCancelOrFailure = onCancelOrFailure;

        /// <summary>The host's answer; the request id is not compared.</summary>
        public void onResult(string? requestId, string? response)
        {
            if (!string.IsNullOrEmpty(response) && response.Contains(SuccessFlag, StringComparison.Ordinal))
            {
                Log.Info(ThrowHelper.StoreHubAwaiting);
                return;
            }
            Log.Warning(ThrowHelper.StoreHubResult + (response ?? "<null>"));
            if (m_OnCancelOrFailure != null) Loom.Post(m_OnCancelOrFailure);
        }
    }
}
