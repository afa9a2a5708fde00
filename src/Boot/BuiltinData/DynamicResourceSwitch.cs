using System;
using System.Text.Json;
using Nimbo.Engine;

namespace Main
{
    /// <summary>Play-while-download: read from the built-in switch asset; when on, the boot only brings the first-pack group up to date.</summary>
    public static class DynamicResourceSwitch
    {
        /// <summary>The asset's name among the built-in resources.</summary>
        public const string ResourceName = "DynamicResourceSwitch";

        /// <summary>The asset's project path.</summary>
        public const string AssetPath = "Assets/Main/Resources/DynamicResourceSwitch.asset";

        public const string FirstPackGroupName = "Base";

        /// <summary>True when the switch asset exists and turns play-while-download on (read on every call; an unreadable asset counts as off).</summary>
        public static bool Enabled
        {
            get
            {
                try
                {
                    return BuiltinResources.Load<DynamicResourceSwitchAsset>(ResourceName)?.PlayWhileDownload == true;
                }
                catch (Exception exception) when (exception is JsonException || exception is System.IO.IOException || exception is NotSupportedException)
                {
                    EngineLog.Warning(ThrowHelper.SwitchUnreadable + exception.Message);
                    return false;
                }
            }
        }

        /// <summary>"Base" when on, else empty (all resources).</summary>
        public static string SplashUpdateGroupName => Enabled ? FirstPackGroupName : string.Empty;

        public static bool NeedSplashUpdate(int updateCount, bool firstPackGroupExists, bool firstPackGroupReady)
            => Enabled ? firstPackGroupExists && !firstPackGroupReady : updateCount > 0;
    }
}
