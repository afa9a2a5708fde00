using System;
using System.Threading;
using GameFramework;
using NGFHelper;
using Nimbo.Engine;

namespace Main.Procedure
{
    /// <summary>
    /// The rules every boot procedure shares: bounded retries with a growing pause, the text of an error-code dialog,
    /// the platform folder of the content server, and the size text of the splash download.
    /// </summary>
    public static class BootPolicy
    {
        /// <summary>Automatic retries of one boot step before its dialog is shown.</summary>
        public const int MaxRetryCount = 3;

        /// <summary>Real-time seconds between a store hand-off that failed and the exit of a forced update.</summary>
        public const float ForceUpdateExitDelaySeconds = 1.0f;

        /// <summary>The download consent question of review builds; {0} is the download size.</summary>
        public const string IosReviewDownloadConsentFallback = "游戏需要下载 {0} 资源包，是否确认？";

        private const int RetryPauseMilliseconds = 500;
        private const int IosReviewChannelId = 9990;
        private const string PlatformNotSupportedFormat = "Platform '{0}' is not supported.";

        private static readonly Action<int> s_DefaultPause = Thread.Sleep;

        // Tests replace the pause so that they never sleep; the length asked for stays observable.
        private static Action<int> s_Pause = s_DefaultPause;

        /// <summary>The pause behind <see cref="WaitBeforeRetry"/>, in milliseconds; null restores the blocking sleep.</summary>
        internal static Action<int>? PauseForTests
        {
            set => s_Pause = value ?? s_DefaultPause;
        }

        /// <summary>True while another automatic retry is allowed.</summary>
        public static bool CanRetry(int retryCount) => retryCount < MaxRetryCount;

        /// <summary>Blocks the calling thread for <paramref name="retryCount"/> × 500 ms; a count of 0 or less does not pause.</summary>
        public static void WaitBeforeRetry(int retryCount)
        {
            if (retryCount <= 0)
            {
                return;
            }

            long milliseconds = (long)retryCount * RetryPauseMilliseconds;
            s_Pause(milliseconds > int.MaxValue ? int.MaxValue : (int)milliseconds);
        }

        /// <summary>The localized "NetWork.Error" text followed by the code in parentheses, without a blank: "…(2001)".</summary>
        public static string GetNetworkErrorText(object? code) =>
            FormatNetworkErrorText(GF.Localization!.GetString(BootTextKey.NetworkError), code);

        internal static string FormatNetworkErrorText(string networkErrorText, object? code) =>
            networkErrorText + "(" + CodeText(code) + ")";

        // An error code is shown by its number: an enumeration member must read 2001, never its name.
        private static string CodeText(object? code) => code switch
        {
            null => string.Empty,
            Enum member => member.ToString("D"),
            IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => code.ToString() ?? string.Empty,
        };

        /// <summary>The content folder of the running platform on the content server.</summary>
        /// <exception cref="NotSupportedException">The platform has no content folder.</exception>
        public static string GetPlatformPath() => GetPlatformPath(Application.Platform);

        internal static string GetPlatformPath(AppPlatform platform) => platform switch
        {
            AppPlatform.Windows => "Windows",
            AppPlatform.MacOS => "MacOS",
            // The desktop build runs on Linux too; refusing it would throw inside the version reply handler.
            AppPlatform.Linux => "Linux",
            _ => throw new NotSupportedException(Utility.Text.Format(PlatformNotSupportedFormat, platform.ToString())),
        };

        /// <summary>The base URL without trailing '/' characters, then "/" and the platform folder; an empty or absent URL is returned unchanged.</summary>
        public static string? CombinePlatformPath(string? baseUrl)
        {
            if (string.IsNullOrEmpty(baseUrl))
            {
                return baseUrl;
            }

            return baseUrl.TrimEnd('/') + "/" + GetPlatformPath();
        }

        /// <summary>A compact size text without a blank before the unit: "1023B", "1KB", "3MB", "1.5GB".</summary>
        public static string FormatSplashDownloadSize(long length)
        {
            if (length < 1024L)
            {
                return Utility.Text.Format("{0}B", length);
            }

            if (length < 1024L * 1024L)
            {
                return Utility.Text.Format("{0:F0}KB", length / 1024f);
            }

            if (length < 1024L * 1024L * 1024L)
            {
                return Utility.Text.Format("{0:F0}MB", length / (1024f * 1024f));
            }

            return Utility.Text.Format("{0:F1}GB", length / (1024f * 1024f * 1024f));
        }

        /// <summary>The download consent question with the size of <paramref name="compressedBytes"/>.</summary>
        public static string BuildIosReviewDownloadConsentMessage(long compressedBytes) =>
            Utility.Text.Format(IosReviewDownloadConsentFallback, FormatSplashDownloadSize(compressedBytes));

        /// <summary>True for a review build (channel 9990) on an iOS player that has something to download.</summary>
        public static bool ShouldPromptIosReviewDownloadConsent(bool needUpdate, int channelId, bool isIosPlayer) =>
            needUpdate && isIosPlayer && channelId == IosReviewChannelId;

        /// <summary>The form the resource check asks; this build never shows the consent.</summary>
        public static bool ShouldPromptIosReviewDownloadConsent(bool needUpdate) => false;
    }
}
