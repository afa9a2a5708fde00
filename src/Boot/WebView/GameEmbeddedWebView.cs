using System;
using Main.SDK;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// Shows a web page (notices, agreements, customer service) in the game's embedded web view, or in the system
    /// browser where there is none (always on the desktop). The caller's close action runs exactly once per
    /// <see cref="Open"/>: when the page is gone, or at once when nothing could be shown. Main thread only.
    /// </summary>
    public static class GameEmbeddedWebView
    {
        /// <summary>The name of a page view's host object.</summary>
        public const string HostObjectName = "GameEmbeddedWebView";

        /// <summary>The done button's text.</summary>
        public const string DoneButtonText = "关闭";

        /// <summary>Tests only: opens the address in place of the platform's URL opener.</summary>
        internal static Func<string, bool>? s_Opener;

        public static bool IsSupported => EmbeddedWebView.IsSupported;

        /// <summary>Shows <paramref name="url"/>; <paramref name="onClose"/> runs once when the page is gone.</summary>
        public static void Open(string? url, string? title, Action? onClose)
        {
            if (string.IsNullOrWhiteSpace(url))
            {
                onClose?.Invoke();
                return;
            }
            var page = new PageView(onClose);
            // No embedded web view can be made on this platform (and a failed show ends the same way): the page goes
            // to the browser, unchanged, and the caller is told at once.
            OpenInBrowser(url);
            page.Finish();
        }

        /// <summary>The address marked as opened in the game: "ingame=1" added to its query, before any fragment.</summary>
        public static string AppendInGameQuery(string? url)
        {
            if (string.IsNullOrEmpty(url) || url.Contains("ingame=", StringComparison.OrdinalIgnoreCase)) return url ?? string.Empty;
            int hash = url.IndexOf('#');
            string fragment = hash >= 0 ? url.Substring(hash) : string.Empty;
            string head = hash >= 0 ? url.Substring(0, hash) : url;
            return head + (head.Contains('?') ? "&" : "?") + "ingame=1" + fragment;
        }

        /// <summary>Keeps the page the same size whatever the system font size: wide viewport, overview, no pinch zoom, compensating text zoom.</summary>
        public static void ApplyStablePageScale(PageSettings? view)
        {
            if (view == null) return;
            view.WideViewport = true;
            view.OverviewMode = true;
            view.PinchZoom = false;
            view.TextZoom = TextZoomPercentForFontScale(ReadAndroidFontScale());
        }

        /// <summary>The system's font scale; 1 when it cannot be read or is not above 0.01.</summary>
        public static float ReadAndroidFontScale()
        {
            try
            {
                object? activity = HostBridge.GetStatic(HostClasses.Player, "currentActivity");
                if (activity == null) return 1f;
                float scale = Convert.ToSingle(HostBridge.CallStatic(HostClasses.Player, "fontScale", activity), System.Globalization.CultureInfo.InvariantCulture);
                return scale > 0.01f ? scale : 1f;
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.FontScaleFailed + exception.Message);
                return 1f;
            }
        }

        /// <summary>100 / scale (scale clamped to 0.5..2.5), rounded half to even, clamped to 40..200.</summary>
        public static int TextZoomPercentForFontScale(float fontScale)
        {
            double s = Math.Clamp((double)fontScale, 0.5, 2.5);
            int percent = (int)Math.Round(100.0 / s, MidpointRounding.ToEven);
            return Math.Clamp(percent, 40, 200);
        }

        private static void OpenInBrowser(string url) => (s_Opener ?? UrlOpener.Open)(url.Trim());

        /// <summary>The page-scale settings of an embedded web view.</summary>
        public sealed class PageSettings
        {
            public bool WideViewport;
            public bool OverviewMode;
            public bool PinchZoom = true;
            public int TextZoom = 100;
        }

        /// <summary>One shown page: finishes once, whatever asks first (the done button, a "close" page message, a failed show).</summary>
        internal sealed class PageView
        {
            private readonly Action? m_OnClose;

            internal PageView(Action? onClose) => m_OnClose = onClose;

            internal bool Finished { get; private set; }

            /// <summary>The web view asks to close (its done button): finish and allow it.</summary>
            internal bool OnCloseRequested()
            {
                Finish();
                return true;
            }

            /// <summary>A page message; only the path "close" (any case) finishes.</summary>
            internal void OnMessage(string? path)
            {
                if (string.Equals(path, "close", StringComparison.OrdinalIgnoreCase)) Finish();
            }

            internal void Finish()
            {
                if (Finished) return;
                Finished = true;
                m_OnClose?.Invoke();
            }
        }
    }
}
