using System;
using HotFix.Game;
using Main.SDK;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// The boot procedures' way to the one boot dialog: failures with Retry and Exit, and one-button notices. A boot
    /// without its dialog host (no template, or the game is quitting) only logs a warning; the procedure then waits.
    /// </summary>
    internal static class BootDialog
    {
        internal const string StorageFailureText = "无法读取或保存本地资源，请检查设备存储空间后重试。";

        /// <summary>The dialog of an installation whose shipped files are missing or damaged.</summary>
        internal const string DamagedInstallText = "游戏文件缺失或已损坏，请重新安装游戏。\nThe game's files are missing or damaged: reinstall the game.";

        /// <summary>The log line of the same (the file, the reason).</summary>
        internal const string DamagedInstallLogFormat = "[Boot] The game's packaged version list '{0}' is missing or damaged ({1}). Reinstall the game.";

        private const string NoHostWarning = "[Boot] 没有可用的对话框，无法显示：{0}";

        /// <summary>A two-button failure dialog: Retry runs <paramref name="retry"/>, Exit quits the game.</summary>
        internal static bool ShowRetryExit(string message, Action retry) =>
            Show(message, 2, retry, () => SDKWrapper.Instance.ExitGame(), Text(BootTextKey.ButtonRetry), Text(BootTextKey.ButtonExit), false);

        /// <summary>A one-button dialog with the template's caption; its button runs <paramref name="confirm"/>.</summary>
        internal static bool ShowOneButton(string message, Action confirm) => Show(message, 1, confirm, null, null, null, false);

        /// <summary>Shows the dialog; false (after a warning) when there is no dialog host.</summary>
        internal static bool Show(string message, int mode, Action? confirm, Action? cancel, string? confirmText, string? cancelText, bool keepOpen)
        {
            // The dialog's texts need the CJK font even when the loading form never came up.
            BootFont.EnsureDefault();
            ProcedureTipForm? host = GF.BuiltinData?.ProcedureTipForm;
            if (host == null)
            {
                Log.Warning(NoHostWarning, message);
                return false;
            }

            host.ShowDialog(message, mode, null, confirm == null ? null : _ => confirm(), cancel == null ? null : _ => cancel(), confirmText, cancelText, keepOpen);
            return true;
        }

        /// <summary>The localized text of <paramref name="key"/>; null when the dictionary has none, so the template's caption stays.</summary>
        internal static string? Text(string key)
        {
            string? text = GF.Localization?.GetString(key);
            if (string.IsNullOrEmpty(text) || text.StartsWith("<NoKey>", StringComparison.Ordinal) || text.StartsWith("<Error>", StringComparison.Ordinal)) return null;
            return text;
        }

        /// <summary>The error-code dialog text: the localized "NetWork.Error" followed by the code in parentheses.</summary>
        internal static string ErrorText(object? code) =>
            GF.Localization != null ? BootPolicy.GetNetworkErrorText(code) : BootPolicy.FormatNetworkErrorText(string.Empty, code);
    }
}
