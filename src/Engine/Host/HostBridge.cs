using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Stand-in for the bridge into the host app's own code (its activity, package manager, SDK layer and restart
    /// helper). There is no host app on the desktop: every call throws <see cref="PlatformNotSupportedException"/>, so
    /// callers take the path they take when the host fails. The one exception is the privacy-consent query, answered
    /// from the preference "PrivacyConsent.AcceptedVersion" (the policy version the player accepted).
    /// </summary>
    public static class HostBridge
    {
        /// <summary>The preference holding the accepted privacy-policy version (0 or absent: none accepted).</summary>
        public const string ConsentPreferenceKey = "PrivacyConsent.AcceptedVersion";

        /// <summary>True when the player accepted <paramref name="policyVersion"/> or a later policy.</summary>
        public static bool IsPrivacyAccepted(int policyVersion)
        {
            HostStandIns.Note("host bridge", "has no host app: its calls fail, except the consent query, read from the preference \"" + ConsentPreferenceKey + "\".");
            int accepted = Preferences.GetInt(ConsentPreferenceKey, 0);
            return accepted > 0 && accepted >= policyVersion;
        }

        /// <summary>Calls a static method of a host class; always throws on the desktop.</summary>
        public static object? CallStatic(string className, string methodName, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(className);
            ArgumentNullException.ThrowIfNull(methodName);
            HostStandIns.Note("host bridge", "has no host app: its calls fail, except the consent query, read from the preference \"" + ConsentPreferenceKey + "\".");
            throw ThrowHelper.NoHostAppException(className, methodName);
        }

        /// <summary>Reads a static field of a host class; always throws on the desktop.</summary>
        public static object? GetStatic(string className, string fieldName)
        {
            ArgumentNullException.ThrowIfNull(className);
            ArgumentNullException.ThrowIfNull(fieldName);
            HostStandIns.Note("host bridge", "has no host app: its calls fail, except the consent query, read from the preference \"" + ConsentPreferenceKey + "\".");
            throw ThrowHelper.NoHostAppException(className, fieldName);
        }
    }
}
