/*
 * Joins the engine's component type with the module's helper interface, so that one instance can
 * sit on a scene object and also be handed to the config manager. ConfigComponent creates a
 * concrete subclass on its first frame; DefaultConfigHelper ends both ReadData overloads in
 * ParseData.
 */
using GameFramework.Config;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the config helpers the config component creates by type name.</summary>
    public abstract class ConfigHelperBase : Component, IConfigHelper
    {
        public abstract bool ReadData(IConfigManager configManager, string configAssetName, object configAsset, object? userData);

        public abstract bool ReadData(IConfigManager configManager, string configAssetName, byte[] configBytes, int startIndex, int length, object? userData);

        public abstract bool ParseData(IConfigManager configManager, string configString, object? userData);

        public abstract bool ParseData(IConfigManager configManager, byte[] configBytes, int startIndex, int length, object? userData);

        public abstract void ReleaseDataAsset(IConfigManager configManager, object configAsset);
    }
}
