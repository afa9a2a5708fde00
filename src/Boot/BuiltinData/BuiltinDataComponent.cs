using System;
using System.Collections.Generic;
using System.Globalization;
using HotFix.Game;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// The data the boot needs before anything is downloaded: the version endpoints, the templates of the loading
    /// form and of the boot dialog host, and the dictionary of the boot texts. It registers like every framework
    /// component and also holds the boot snapshot and the live dialog host.
    /// </summary>
    public sealed class BuiltinDataComponent : GameFrameworkComponent
    {
        // Set in the scene (built-in resources by name).
        private TextAsset? m_DefaultDictionaryTextAsset = null;
        private SceneTemplate? m_UpdateResourceFormTemplate = null;
        private SceneTemplate? m_ProcedureTipFormTemplate = null;

        [RuntimeState]
        private ProcedureTipForm? m_ProcedureTipForm;

        private string m_VerServerUrl = string.Empty;

        // No built-in backup endpoint: a deployment that wants one sets it in the scene or the package meta-data.
        private string[] m_VerServerBackupUrls = Array.Empty<string>();

        // Deployment settings: the hosts a content base may name (unset: any) and a redirect may name (unset: none).
        private string[]? m_ContentHosts = null;
        private string[]? m_VerRedirectHosts = null;

        [RuntimeState]
        private readonly BootRuntimeSnapshot m_BootRuntimeSnapshot = new BootRuntimeSnapshot();

        public string VerServerUrl => m_VerServerUrl;

        /// <summary>The backup endpoints; an empty array when none.</summary>
        public string[] VerServerBackupUrls => m_VerServerBackupUrls ?? Array.Empty<string>();

        public BootRuntimeSnapshot BootRuntimeSnapshot => m_BootRuntimeSnapshot;

        public SceneTemplate? UpdateResourceFormTemplate => m_UpdateResourceFormTemplate;

        /// <summary>
        /// The boot dialog host, created from its template on first use while the game runs and the loading form has
        /// not been dismissed; null when creation is not allowed or there is no template.
        /// </summary>
        public ProcedureTipForm? ProcedureTipForm
        {
            get
            {
                if (IsLive(m_ProcedureTipForm)) return m_ProcedureTipForm;
                m_ProcedureTipForm = null;
                if (m_ProcedureTipFormTemplate == null || Application.IsQuitting || UpdateResourceForm.IsDismissed) return null;
                SceneObject host = m_ProcedureTipFormTemplate.Instantiate();
                m_ProcedureTipForm = host.GetComponent<ProcedureTipForm>() ?? host.AddComponent<ProcedureTipForm>();
                return m_ProcedureTipForm;
            }
            set => m_ProcedureTipForm = value;
        }

        /// <summary>The live dialog host, without creating one.</summary>
        public ProcedureTipForm? PeekProcedureTipForm => IsLive(m_ProcedureTipForm) ? m_ProcedureTipForm : null;

        /// <summary>Parses the built-in dictionary into the localization component.</summary>
        public void InitDefaultDictionary()
        {
            string? text = m_DefaultDictionaryTextAsset?.Text;
            if (string.IsNullOrEmpty(text))
            {
                Log.Info(ThrowHelper.DictionaryMissing);
                return;
            }
            LocalizationComponent? localization = NGFHelper.GF.Localization;
            if (localization == null || !localization.ParseData(text))
            {
                Log.Warning(ThrowHelper.DictionaryParseFailed);
                return;
            }
            Log.Info(ThrowHelper.DictionaryLoaded + localization.DictionaryCount.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>Lets the package's meta-data replace the version endpoints (a packaged primary never mixes with the scene's backups).</summary>
        public void ApplyAndroidPackagedVerOverride()
        {
            bool hasPrimary = AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.VerServerUrl, out string primary);
            bool hasBackup = AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.VerServerBackupUrls, out string backup);
            if (hasPrimary)
            {
                string url = AndroidBuildMetadata.NormalizeVerAshxUrl(primary);
                if (string.Equals(url, m_VerServerUrl, StringComparison.Ordinal)) Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ManifestVerUrlSameFormat, url));
                else Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ManifestVerUrlOverrideFormat, m_VerServerUrl, url));
                m_VerServerUrl = url;
                if (!hasBackup)
                {
                    m_VerServerBackupUrls = Array.Empty<string>();
                    Log.Warning(ThrowHelper.ManifestBackupMissing);
                    return;
                }
            }
            else if (!hasBackup)
            {
                return;
            }
            string value = (backup ?? string.Empty).Trim();
            if (value == AndroidBuildMetadata.VerServerBackupClearToken)
            {
                m_VerServerBackupUrls = Array.Empty<string>();
                Log.Info(ThrowHelper.ManifestBackupCleared);
                return;
            }
            if (value.Length == 0) return;
            var urls = new List<string>();
            foreach (string part in value.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                string url = AndroidBuildMetadata.NormalizeVerAshxUrl(part);
                if (url.Length > 0) urls.Add(url);
            }
            m_VerServerBackupUrls = urls.ToArray();
            Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ManifestBackupOverrideFormat, urls.Count));
        }

        /// <summary>
        /// Sets the version reply's two allow-lists from the package meta-data ("tarvo.content_hosts",
        /// "tarvo.ver_redirect_hosts": host names with '|' between them, "-" for none), else from the built-in data.
        /// A list with an entry that is no host name is logged and gives the default: any content host, no redirect.
        /// A list neither sets stays as it is.
        /// </summary>
        public void ApplyHostAllowLists()
        {
            string[]? content = ResolveHostList("content hosts", AndroidBuildMetadata.ContentHosts, m_ContentHosts, "any host");
            if (content != null) Procedure.ProcedureQueryVer.RedirectPolicy.AllowedContentHosts = content;
            string[]? redirect = ResolveHostList("redirect hosts", AndroidBuildMetadata.VerRedirectHosts, m_VerRedirectHosts, "no redirect is followed");
            if (redirect != null) Procedure.ProcedureQueryVer.RedirectPolicy.AllowedHosts = redirect;
        }

        private static string[]? ResolveHostList(string list, string key, string[]? builtIn, string whenEmpty)
        {
            string[] entries;
            string source;
            if (AndroidBuildMetadata.TryGetString(key, out string value))
            {
                source = "the package meta-data '" + key + "'";
                string trimmed = value.Trim();
                entries = trimmed == AndroidBuildMetadata.VerServerBackupClearToken
                    ? Array.Empty<string>()
                    : trimmed.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
            else if (builtIn != null)
            {
                source = "the built-in data";
                entries = builtIn;
            }
            else
            {
                return null;
            }

            var hosts = new List<string>(entries.Length);
            foreach (string entry in entries)
            {
                if (Procedure.ProcedureQueryVer.RedirectPolicy.NormalizeHost(entry) == null)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, ThrowHelper.HostListMalformedFormat, list, source, entry, whenEmpty));
                    return Array.Empty<string>();
                }
                hosts.Add(entry.Trim());
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.HostListFormat, list, hosts.Count == 0 ? whenEmpty : string.Join(", ", hosts), source));
            return hosts.ToArray();
        }

        /// <summary>Makes <paramref name="url"/> the only version endpoint (no backups); a host's choice before the boot reads them.</summary>
        public void OverrideVerServer(string url)
        {
            m_VerServerUrl = url ?? string.Empty;
            m_VerServerBackupUrls = Array.Empty<string>();
        }

        /// <summary>Nothing: iOS packages carry no endpoint override.</summary>
        public void ApplyIosPackagedVerOverride()
        {
        }

        private static bool IsLive(ProcedureTipForm? form) => form != null && !form.IsDestroyed;
    }
}
