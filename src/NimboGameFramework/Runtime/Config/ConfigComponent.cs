/*
 * Puts a component face on the config module. OnCreate fetches the module, and OnFirstFrame wires
 * it up in a fixed order: resource manager, then the helper in both its roles, then the optional
 * byte cache. The public members hold no config values; they go through the Manager property to
 * the module, so they need OnCreate to have run. Reading and parsing also rely on what
 * OnFirstFrame installs, so start them after it.
 */
using GameFramework;
using GameFramework.Config;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of config values. It creates the config helper on its first frame and forwards the module;
    /// read results are the module's events (<see cref="IConfigManager.ReadDataSuccess"/>, ...).
    /// </summary>
    public sealed class ConfigComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        /// <summary>
        /// Null until OnCreate has run, and still null afterwards if the module lookup returned
        /// nothing; Manager handles both cases.
        /// </summary>
        private IConfigManager? m_ConfigManager;
        private string m_ConfigHelperTypeName = "NimboGameFramework.Runtime.DefaultConfigHelper";
        /// <summary>
        /// When not null, its run-time type wins over the type name above, and Helper.CreateHelper
        /// makes a new instance of that type.
        /// </summary>
        private ConfigHelperBase? m_CustomConfigHelper = null;
        /// <summary>
        /// Byte cache size to reserve on the first frame; 0 means nothing is reserved up front.
        /// </summary>
        private int m_CachedBytesSize = 0;

        public int Count => Manager.Count;

        public int CachedBytesSize => Manager.CachedBytesSize;

        /// <summary>The module, for its read events.</summary>
        public IConfigManager ConfigManager => Manager;

        /// <summary>
        /// Forwarding members use this instead of the field, so a missing module ends in one named
        /// error and not a null reference.
        /// </summary>
        private IConfigManager Manager => m_ConfigManager ?? ThrowHelper.ThrowConfigManagerInvalid();

        public void EnsureCachedBytesSize(int ensureSize) => Manager.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => Manager.FreeCachedBytes();

        public void ReadData(string configAssetName) => Manager.ReadData(configAssetName, DefaultPriority, null);

        public void ReadData(string configAssetName, int priority) => Manager.ReadData(configAssetName, priority, null);

        public void ReadData(string configAssetName, object? userData) => Manager.ReadData(configAssetName, DefaultPriority, userData);

        public void ReadData(string configAssetName, int priority, object? userData) => Manager.ReadData(configAssetName, priority, userData);

        public bool ParseData(string configString) => Manager.ParseData(configString);

        public bool ParseData(string configString, object? userData) => Manager.ParseData(configString, userData);

        public bool ParseData(byte[] configBytes) => Manager.ParseData(configBytes);

        public bool ParseData(byte[] configBytes, object? userData) => Manager.ParseData(configBytes, userData);

        public bool ParseData(byte[] configBytes, int startIndex, int length) => Manager.ParseData(configBytes, startIndex, length);

        public bool ParseData(byte[] configBytes, int startIndex, int length, object? userData) => Manager.ParseData(configBytes, startIndex, length, userData);

        public bool HasConfig(string configName) => Manager.HasConfig(configName);

        public bool GetBool(string configName) => Manager.GetBool(configName);

        public bool GetBool(string configName, bool defaultValue) => Manager.GetBool(configName, defaultValue);

        public int GetInt(string configName) => Manager.GetInt(configName);

        public int GetInt(string configName, int defaultValue) => Manager.GetInt(configName, defaultValue);

        public float GetFloat(string configName) => Manager.GetFloat(configName);

        public float GetFloat(string configName, float defaultValue) => Manager.GetFloat(configName, defaultValue);

        public string GetString(string configName) => Manager.GetString(configName);

        public string GetString(string configName, string defaultValue) => Manager.GetString(configName, defaultValue);

        public bool AddConfig(string configName, string? value) => Manager.AddConfig(configName, value);

        public bool RemoveConfig(string configName) => Manager.RemoveConfig(configName);

        public void RemoveAllConfigs() => Manager.RemoveAllConfigs();

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ConfigManager = GameFrameworkEntry.GetModule<IConfigManager>();
            // A failed lookup is logged and the field stays null, so later calls end in the
            // fallback of Manager.
            if (m_ConfigManager == null)
            {
                Log.Fatal(ThrowHelper.ConfigManagerInvalid);
            }
        }

        /// <summary>
        /// Looks up the base component here because components register in OnCreate, and
        /// BaseComponent settles EditorResourceMode there too. An early return leaves the module
        /// without a helper.
        /// </summary>
        protected override void OnFirstFrame()
        {
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal(ThrowHelper.BaseComponentInvalid);
                return;
            }

            // Editor mode takes the helper assigned to the base component, which may be null; a
            // null result skips the next step, and the setup still continues.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null)
            {
                Manager.SetResourceManager(resourceManager);
            }

            ConfigHelperBase? configHelper = Helper.CreateHelper(m_ConfigHelperTypeName, m_CustomConfigHelper, "Config Helper");
            if (configHelper == null)
            {
                Log.Error(ThrowHelper.CanNotCreateConfigHelper);
                return;
            }

            // The new helper starts on its own scene object; it is moved under this component
            // first, then its local scale is set to one relative to that parent.
            configHelper.Transform.Parent = Transform;
            configHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            // One instance fills both roles, so state kept in a helper is shared between data
            // reading and config parsing.
            Manager.SetDataProviderHelper(configHelper);
            Manager.SetConfigHelper(configHelper);
            if (m_CachedBytesSize > 0)
            {
                EnsureCachedBytesSize(m_CachedBytesSize);
            }
        }
    }
}
