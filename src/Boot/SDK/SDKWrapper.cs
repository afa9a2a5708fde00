using System;
using System.Globalization;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.SDK
{
    /// <summary>
    /// Who this client is: its channel, numeric app version and display version name (each resolved once, on first
    /// read, from the package meta-data, the package itself or the packaged text assets), and, only after privacy
    /// consent, its device id. Main thread only.
    /// </summary>
    public sealed class SDKWrapper
    {
        /// <summary>The channel when nothing declares one.</summary>
        public const int DefaultChannel = 9999;

        private static SDKWrapper? s_Instance;

        /// <summary>Tests only: the package's version code in place of the host query.</summary>
        internal static Func<int>? s_VersionCodeReader;

        private int _channel = -1;
        private int _appVersion = -1;
        private string? _versionName;

        private SDKWrapper()
        {
        }

        public static SDKWrapper Instance => s_Instance ??= new SDKWrapper();

        /// <summary>The distribution channel; a negative value set here makes the next read resolve again.</summary>
        public int Channel
        {
            get
            {
                if (_channel < 0) _channel = ResolveChannel();
                return _channel;
            }
            set => _channel = value;
        }

        /// <summary>The numeric app version; a negative value set here makes the next read resolve again.</summary>
        public int GetAppVersion
        {
            get
            {
                if (_appVersion < 0) _appVersion = ResolveAppVersion();
                return _appVersion;
            }
            set => _appVersion = value;
        }

        public string VersionName => _versionName ??= ResolveVersionName();

        public bool IsPrivacyAccepted => PrivacyConsent.IsAccepted;

        /// <summary>The device id once the player accepted the privacy policy; else empty, with a warning. Never cached.</summary>
        public string UDID
        {
            get
            {
                if (!PrivacyConsent.IsAccepted)
                {
                    Log.Warning(ThrowHelper.UdidRefused);
                    return string.Empty;
                }
                return DeviceId.Value;
            }
        }

        public void ExitGame() => Application.Quit();

        public void SyncToGame()
        {
        }

        internal static void ResetForTests()
        {
            s_Instance = null;
            s_VersionCodeReader = null;
        }

        private static int ResolveChannel()
        {
            if (AndroidBuildMetadata.TryGetChannelId(out int channel))
            {
                Log.Info(Format(ThrowHelper.ChannelFromMetadataFormat, channel));
                return channel;
            }
            if (TryReadAssetInt("channel", out channel))
            {
                Log.Info(Format(ThrowHelper.ChannelFromAssetFormat, channel));
                return channel;
            }
            Log.Info(ThrowHelper.ChannelDefault);
            return DefaultChannel;
        }

        private static int ResolveAppVersion()
        {
            if (AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.ClientVersion, out string text) && AndroidBuildMetadata.TryParseInt(text, out int version))
            {
                Log.Info(Format(ThrowHelper.VersionFromMetadataFormat, version));
                return version;
            }
            int code = ReadVersionCode();
            if (code > 0)
            {
                Log.Info(Format(ThrowHelper.VersionFromCodeFormat, code));
                return code;
            }
            if (TryReadAssetInt("version", out version))
            {
                Log.Info(Format(ThrowHelper.VersionFromAssetFormat, version));
                return version;
            }
            Log.Info(ThrowHelper.VersionDefault);
            return 1;
        }

        private static string ResolveVersionName()
        {
            string? name = LoadAssetText("versionName")?.Trim();
            if (!string.IsNullOrEmpty(name))
            {
                Log.Info(ThrowHelper.VersionNameFromAsset + name);
                return name;
            }
            Log.Info(ThrowHelper.VersionNameFromApplication + Application.Version);
            return Application.Version;
        }

        private static int ReadVersionCode()
        {
            try
            {
                if (s_VersionCodeReader != null) return s_VersionCodeReader();
                object? activity = HostBridge.GetStatic(HostClasses.Player, "currentActivity");
                return Convert.ToInt32(HostBridge.CallStatic(HostClasses.PackageInfo, "versionCode", activity), CultureInfo.InvariantCulture);
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.VersionCodeFailed + exception.Message);
                return 0;
            }
        }

        private static bool TryReadAssetInt(string name, out int value)
        {
            value = 0;
            return AndroidBuildMetadata.TryParseInt(LoadAssetText(name), out value);
        }

        private static string? LoadAssetText(string name)
        {
            try
            {
                return BuiltinResources.LoadText(name)?.Text;
            }
            catch (Exception exception) when (exception is System.IO.IOException || exception is UnauthorizedAccessException)
            {
                Log.Warning("[SDKWrapper] " + name + ": " + exception.Message);
                return null;
            }
        }

        private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
