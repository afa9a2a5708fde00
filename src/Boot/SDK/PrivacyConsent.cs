using System;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.SDK
{
    /// <summary>Whether the player accepted the current privacy policy, asked from the host app every time; device ids are read only after that.</summary>
    public static class PrivacyConsent
    {
        public const int CurrentPolicyVersion = 1;

        public const string AndroidConsentClassName = "com.tarvo.sdk.PrivacyConsent";

        /// <summary>True when the host app reports the current policy accepted; a failing query counts as not accepted.</summary>
        public static bool IsAccepted
        {
            get
            {
                try
                {
                    return HostBridge.IsPrivacyAccepted(CurrentPolicyVersion);
                }
                catch (Exception exception)
                {
                    Log.Warning(ThrowHelper.ConsentQueryFailed + exception.Message);
                    return false;
                }
            }
        }
    }
}
