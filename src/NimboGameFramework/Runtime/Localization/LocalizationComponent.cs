/*
 * Gives scene code one access point to the localization module, with most members forwarding
 * through the private Manager property. Set-up has two stages: OnCreate finds the module and
 * subscribes to its read events, then OnFirstFrame gathers the event component, resource manager
 * and helper before choosing the language. Reads started by ReadData report back through the
 * module's events, which the handlers at the end turn into pooled scene events. ParseData instead
 * answers directly with a bool.
 */
using GameFramework;
using GameFramework.Localization;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of localization. It creates the localization helper on its first frame and picks the
    /// language from the device (Simplified Chinese stays, every other language becomes English) without touching the
    /// settings; setting <see cref="Language"/> reduces the value the same way and stores it under "Setting.Language".
    /// Dictionary load results become the scene events <see cref="LoadDictionarySuccessEventArgs"/> and
    /// <see cref="LoadDictionaryFailureEventArgs"/> (update and dependency events only when enabled).
    /// </summary>
    public sealed partial class LocalizationComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        private ILocalizationManager? m_LocalizationManager;
        /// <summary>
        /// Null until OnFirstFrame finds it; the handlers test for that, so a result arriving
        /// earlier raises no scene event.
        /// </summary>
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Read once, in OnCreate, to decide on the subscription; a later change has no effect. The
        /// dependency flag below works the same way.
        /// </summary>
        private bool m_EnableLoadDictionaryUpdateEvent = false;
        private bool m_EnableLoadDictionaryDependencyAssetEvent = false;
        /// <summary>
        /// Found by name at run time, so renaming or moving the default helper class must be
        /// matched here; the compiler will not notice.
        /// </summary>
        private string m_LocalizationHelperTypeName = "NimboGameFramework.Runtime.DefaultLocalizationHelper";
        private LocalizationHelperBase? m_CustomLocalizationHelper = null;
        /// <summary>
        /// Zero or less means no buffer is requested at start-up.
        /// </summary>
        private int m_CachedBytesSize = 0;

        /// <summary>
        /// Set: Simplified Chinese stays, any other value becomes English; the result is stored under
        /// "Setting.Language" and saved (with no setting component it is only set, after a warning), then set on the module.
        /// </summary>
        public Language Language
        {
            get => Manager.Language;
            set
            {
                // Reduced first, so the stored name and the module's language agree: setting
                // Unspecified stores "English" and sets English.
                Language language = Reduce(value);
                SettingComponent? settingComponent = GameEntry.GetComponent<SettingComponent>();
                if (settingComponent == null)
                {
                    Log.Warning(ThrowHelper.LanguageNotSavedFormat, language);
                }
                else
                {
                    // The enum member's name is stored, not its number, so renaming a member
                    // changes the stored text.
                    settingComponent.SetString(ThrowHelper.SettingLanguageName, language.ToString());
                    settingComponent.Save();
                }

                Manager.Language = language;
            }
        }

        public Language SystemLanguage => Manager.SystemLanguage;

        public int DictionaryCount => Manager.DictionaryCount;

        public int CachedBytesSize => Manager.CachedBytesSize;

        /// <summary>
        /// Forwarding members come through here, so use before OnCreate has found the module fails
        /// with the localization module's own error instead of a null reference.
        /// </summary>
        private ILocalizationManager Manager => m_LocalizationManager ?? ThrowHelper.ThrowLocalizationManagerInvalid();

        public void EnsureCachedBytesSize(int ensureSize) => Manager.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => Manager.FreeCachedBytes();

        /// <summary>
        /// The overloads fill in priority 0 and null user data where these are not given. Nothing
        /// is returned; the outcome arrives as a success or failure event.
        /// </summary>
        public void ReadData(string dictionaryAssetName) => Manager.ReadData(dictionaryAssetName, DefaultPriority, null);

        public void ReadData(string dictionaryAssetName, int priority) => Manager.ReadData(dictionaryAssetName, priority, null);

        public void ReadData(string dictionaryAssetName, object? userData) => Manager.ReadData(dictionaryAssetName, DefaultPriority, userData);

        public void ReadData(string dictionaryAssetName, int priority, object? userData) => Manager.ReadData(dictionaryAssetName, priority, userData);

        public bool ParseData(string dictionaryString) => Manager.ParseData(dictionaryString);

        public bool ParseData(string dictionaryString, object? userData) => Manager.ParseData(dictionaryString, userData);

        public bool ParseData(byte[] dictionaryBytes) => Manager.ParseData(dictionaryBytes);

        public bool ParseData(byte[] dictionaryBytes, object? userData) => Manager.ParseData(dictionaryBytes, userData);

        public bool ParseData(byte[] dictionaryBytes, int startIndex, int length) => Manager.ParseData(dictionaryBytes, startIndex, length);

        public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData) => Manager.ParseData(dictionaryBytes, startIndex, length, userData);

        public string GetString(string key) => Manager.GetString(key);

        public bool HasRawString(string key) => Manager.HasRawString(key);

        public string? GetRawString(string key) => Manager.GetRawString(key);

        public bool AddRawString(string key, string? value) => Manager.AddRawString(key, value);

        public bool RemoveRawString(string key) => Manager.RemoveRawString(key);

        public void RemoveAllRawStrings() => Manager.RemoveAllRawStrings();

        /// <summary>Simplified Chinese stays; every other language, unspecified included, becomes English.</summary>
        internal static Language Reduce(Language language) => language == Language.ChineseSimplified ? Language.ChineseSimplified : Language.English;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_LocalizationManager = GameFrameworkEntry.GetModule<ILocalizationManager>();
            if (m_LocalizationManager == null)
            {
                Log.Fatal(ThrowHelper.LocalizationManagerInvalid);
                return;
            }

            // Success and failure are always subscribed once the module exists; the two progress
            // events cost nothing unless their flags are on.
            m_LocalizationManager.ReadDataSuccess += OnReadDataSuccess;
            m_LocalizationManager.ReadDataFailure += OnReadDataFailure;
            if (m_EnableLoadDictionaryUpdateEvent)
            {
                m_LocalizationManager.ReadDataUpdate += OnReadDataUpdate;
            }

            if (m_EnableLoadDictionaryDependencyAssetEvent)
            {
                m_LocalizationManager.ReadDataDependencyAsset += OnReadDataDependencyAsset;
            }
        }

        protected override void OnFirstFrame()
        {
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal(ThrowHelper.BaseComponentInvalid);
                return;
            }

            // Fetched before the resource manager and helper are handed over, so that results of
            // later reads have somewhere to be fired.
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                return;
            }

            // Editor resource mode replaces the module's resource manager with the base
            // component's helper. If neither yields one, the hand-over is skipped and set-up still
            // goes on to the helper and language.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null)
            {
                Manager.SetResourceManager(resourceManager);
            }

            // Without a helper set-up ends here, before a language is chosen or the buffer is
            // sized.
            LocalizationHelperBase? localizationHelper = Helper.CreateHelper(m_LocalizationHelperTypeName, m_CustomLocalizationHelper, "Localization Helper");
            if (localizationHelper == null)
            {
                Log.Error(ThrowHelper.CanNotCreateLocalizationHelper);
                return;
            }

            // Parented first, then scaled: the local scale is relative to the parent, so one keeps
            // the helper at this component's scale.
            localizationHelper.Transform.Parent = Transform;
            localizationHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            // One object fills both roles, reading dictionary data and reporting the device
            // language, and is in place before SystemLanguage is read below.
            Manager.SetDataProviderHelper(localizationHelper);
            Manager.SetLocalizationHelper(localizationHelper);

            // The start-up choice comes from the device (or the editor) and is not written to the settings.
            Language language = baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified ? baseComponent.EditorLanguage : Manager.SystemLanguage;
            // Assigned on the module because this component's own Language setter would save it.
            // With the default helper, device "Chinese" gives Simplified Chinese and stays, while
            // "French" ends as English.
            Manager.Language = Reduce(language);
            if (m_CachedBytesSize > 0)
            {
                EnsureCachedBytesSize(m_CachedBytesSize);
            }
        }

        /// <summary>
        /// With no event component the argument is not evaluated either, so no pooled event is
        /// taken that nobody would fire.
        /// </summary>
        private void OnReadDataSuccess(object? sender, ReadDataSuccessEventArgs e) => m_EventComponent?.Fire(this, LoadDictionarySuccessEventArgs.Create(e));

        private void OnReadDataFailure(object? sender, ReadDataFailureEventArgs e)
        {
            // Logged before the event is fired, so a failure leaves a trace even when no event
            // component is there.
            Log.Warning(ThrowHelper.LoadDictionaryFailureFormat, e.DataAssetName, e.ErrorMessage);
            m_EventComponent?.Fire(this, LoadDictionaryFailureEventArgs.Create(e));
        }

        private void OnReadDataUpdate(object? sender, ReadDataUpdateEventArgs e) => m_EventComponent?.Fire(this, LoadDictionaryUpdateEventArgs.Create(e));

        private void OnReadDataDependencyAsset(object? sender, ReadDataDependencyAssetEventArgs e) => m_EventComponent?.Fire(this, LoadDictionaryDependencyAssetEventArgs.Create(e));
    }
}
