using System;
using System.Globalization;
using GameFramework.Event;
using Main;
using Main.SDK;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// The boot's loading form: status line, progress bar with percentage (shown only once progress is reported),
    /// version line and the poster behind them. Boot procedures drive it through the static operations, so none
    /// holds a reference. It removes itself for good when the downloaded code opens its own loading form or when
    /// <see cref="Dismiss"/> is called; after that, late status calls do nothing. Main thread only.
    /// </summary>
    public sealed class UpdateResourceForm : Component
    {
        public const string StatusStarting = "Boot.Starting";
        public const string StatusCheckVersion = "Boot.CheckVersion";
        public const string StatusCheckResourceVersion = "Boot.CheckResourceVersion";
        public const string StatusVerifyResources = "Boot.VerifyResources";
        public const string StatusCheckResources = "Boot.CheckResources";
        public const string StatusLoadProgram = "Boot.LoadProgram";
        public const string StatusLoadConfig = "Boot.LoadConfig";
        public const string StatusPrepareUI = "Boot.PrepareUI";

        /// <summary>The downloaded code's loading form; its opening ends this one.</summary>
        public const string LoadingUiName = "LoadingUI";

        private static UpdateResourceForm? s_Current;
        private static bool s_Dismissed;
        private static bool s_ProgressBarLatched;

        // Set by the form template.
        private UiLabel? m_DescriptionText = null;
        private UiLabel? m_txVersion = null;
        private UiLabel? m_txProgress = null;
        private UiSlider? m_ProgressSlider = null;

        [RuntimeState]
        private int m_ForcedVersion = int.MinValue;

        [RuntimeState]
        private bool m_UiOpenSubscribed;

        /// <summary>The live form, or null.</summary>
        public static UpdateResourceForm? Current => s_Current != null && !s_Current.IsDestroyed ? s_Current : null;

        public static bool IsDismissed => s_Dismissed;

        /// <summary>Starts a boot's form: clears the dismissal and the progress latch, shows the form without progress and the starting status.</summary>
        public static void ShowForBoot()
        {
            s_Dismissed = false;
            s_ProgressBarLatched = false;
            UpdateResourceForm? form = Ensure();
            if (form != null)
            {
                form.HideProgress();
                form.SubscribeUiOpen();
                BootPoster.Attach(form.SceneObject);
            }
            ShowStatusByKey(StatusStarting);
        }

        /// <summary>The live form, or a new one from the built-in template; null once dismissed or without component or template.</summary>
        public static UpdateResourceForm? Ensure()
        {
            if (s_Dismissed) return null;
            if (Current != null) return s_Current;
            SceneTemplate? template = NGFHelper.GF.BuiltinData?.UpdateResourceFormTemplate;
            if (template == null) return null;
            BootFont.EnsureDefault();
            SceneObject root = template.Instantiate();
            UpdateResourceForm? form = root.GetComponent<UpdateResourceForm>();
            if (form == null)
            {
                root.Destroy();
                return null;
            }
            return form;
        }

        public static void ShowStatusByKey(string key) => ShowStatus(ResolveBootText(key));

        /// <summary>Sets the status line; the progress parts hide unless progress has been shown since the boot started.</summary>
        public static void ShowStatus(string? text)
        {
            if (s_Dismissed) return;
            UpdateResourceForm? form = Ensure();
            if (form == null) return;
            if (form.m_DescriptionText != null) form.m_DescriptionText.Text = text ?? string.Empty;
            if (!s_ProgressBarLatched) form.HideProgress();
        }

        /// <summary>The dictionary's text for <paramref name="key"/>, or the built-in fallback when the dictionary has none.</summary>
        public static string ResolveBootText(string key)
        {
            LocalizationComponent? localization = NGFHelper.GF.Localization;
            if (localization != null)
            {
                string text = localization.GetString(key);
                if (!string.IsNullOrEmpty(text) && !text.StartsWith("<NoKey>", StringComparison.Ordinal) && !text.StartsWith("<Error>", StringComparison.Ordinal)) return text;
            }
            return Fallback(key);
        }

        /// <summary>The built-in text of a status key.</summary>
        public static string Fallback(string? key) => key switch
        {
            StatusVerifyResources or StatusCheckResources => ThrowHelper.StatusTextVerifying,
            StatusLoadProgram or StatusLoadConfig or StatusPrepareUI => ThrowHelper.StatusTextLoading,
            _ => ThrowHelper.StatusTextStarting,
        };

        /// <summary>Shows <paramref name="resourceVersion"/> in the version line.</summary>
        public static void SetResourceVersion(int resourceVersion)
        {
            if (s_Dismissed) return;
            UpdateResourceForm? form = Ensure();
            if (form == null) return;
            form.m_ForcedVersion = resourceVersion;
            form.RefreshVersion();
        }

        /// <summary>"{application version}({resource version}_{channel})".</summary>
        public static string FormatBottomVersion(int resourceVersion)
            => string.Format(CultureInfo.InvariantCulture, "{0}({1}_{2})", Application.Version, resourceVersion, SDKWrapper.Instance.Channel);

        /// <summary>Shows the bar at <paramref name="progress"/> (0..1), the description and the truncated percentage; progress stays shown from now on.</summary>
        public void SetProgress(float progress, string? description)
        {
            s_ProgressBarLatched = true;
            float value = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
            SetProgressVisible(true);
            if (m_ProgressSlider != null) m_ProgressSlider.Value = value;
            if (m_DescriptionText != null) m_DescriptionText.Text = description ?? string.Empty;
            // Truncated, not rounded; the small allowance keeps float noise (0.29f * 100 = 28.99998) from losing a point.
            int percent = (int)Math.Floor(value * 100.0 + 1e-4);
            if (m_txProgress != null) m_txProgress.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }

        /// <summary>Removes the form for good: the boot dialog goes back to its host, which hides unless the dialog is open.</summary>
        public static void Dismiss()
        {
            s_Dismissed = true;
            s_ProgressBarLatched = false;
            UpdateResourceForm? form = Current;
            if (form == null) return;
            ProcedureTipForm? tip = NGFHelper.GF.BuiltinData?.PeekProcedureTipForm;
            tip?.ResetDialogParent();
            tip?.HideChromeUnlessDialogOpen();
            form.SceneObject.Destroy();
        }

        /// <summary>True for the downloaded code's loading form: a name ending in "LoadingUI" with the template extension, or in "/LoadingUI".</summary>
        public static bool IsLoadingUiAssetName(string? assetName)
        {
            if (string.IsNullOrEmpty(assetName)) return false;
            string name = assetName.Replace('\\', '/');
            return name.EndsWith(LoadingUiName + SceneTemplate.FileExtension, StringComparison.Ordinal) || name.EndsWith("/" + LoadingUiName, StringComparison.Ordinal);
        }

        internal static void ResetForTests()
        {
            s_Current = null;
            s_Dismissed = false;
            s_ProgressBarLatched = false;
        }

        internal bool IsProgressVisible => m_ProgressSlider != null && m_ProgressSlider.SceneObject.ActiveSelf;

        internal string StatusText => m_DescriptionText?.Text ?? string.Empty;

        internal string ProgressText => m_txProgress?.Text ?? string.Empty;

        internal string? VersionText => m_txVersion != null && m_txVersion.SceneObject.ActiveSelf ? m_txVersion.Text : null;

        protected override void OnCreate()
        {
            s_Current = this;
            HideProgress();
            if (m_DescriptionText != null) m_DescriptionText.Text = string.Empty;
            m_txVersion?.SceneObject.SetActive(false);
            SubscribeUiOpen();
            BootPoster.Attach(SceneObject);
        }

        protected override void OnEnabled()
        {
            SubscribeUiOpen();
            BootPoster.Attach(SceneObject);
        }

        protected override void OnFirstFrame() => RefreshVersion();

        protected override void OnDestroyed()
        {
            if (m_UiOpenSubscribed)
            {
                EventComponent? events = NGFHelper.GF.Event;
                if (events != null && events.Check(OpenUIFormSuccessEventArgs.EventId, OnUiFormOpened)) events.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnUiFormOpened);
                m_UiOpenSubscribed = false;
            }
            BootPoster.Detach(SceneObject);
            if (ReferenceEquals(s_Current, this)) s_Current = null;
        }

        private void SubscribeUiOpen()
        {
            if (m_UiOpenSubscribed) return;
            EventComponent? events = NGFHelper.GF.Event;
            if (events == null) return;
            events.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnUiFormOpened);
            m_UiOpenSubscribed = true;
        }

        private void OnUiFormOpened(object? sender, GameEventArgs e)
        {
            if (e is OpenUIFormSuccessEventArgs opened && opened.UIForm != null && IsLoadingUiAssetName(opened.UIForm.UIFormAssetName)) Dismiss();
        }

        private void RefreshVersion()
        {
            if (m_txVersion == null) return;
            if (m_ForcedVersion == int.MinValue)
            {
                m_txVersion.SceneObject.SetActive(false);
                return;
            }
            m_txVersion.Text = FormatBottomVersion(m_ForcedVersion);
            m_txVersion.SceneObject.SetActive(true);
        }

        private void HideProgress()
        {
            SetProgressVisible(false);
            if (m_ProgressSlider != null) m_ProgressSlider.Value = 0f;
            if (m_txProgress != null) m_txProgress.Text = string.Empty;
        }

        private void SetProgressVisible(bool visible)
        {
            m_ProgressSlider?.SceneObject.SetActive(visible);
            m_txProgress?.SceneObject.SetActive(visible);
        }
    }
}
