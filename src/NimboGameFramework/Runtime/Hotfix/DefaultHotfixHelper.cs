/*
 * Bridges the module loader to the engine: opaque asset objects are type-checked before use, while
 * both load calls hand their bytes straight to the engine's module runtime and return its result
 * unchanged.
 */
using System.Reflection;
using GameFramework.Hotfix;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>The engine side of the module loader: engine text assets and the engine's module runtime.</summary>
    public sealed class DefaultHotfixHelper : IHotfixHelper
    {
        /// <summary>
        /// A text asset no longer alive gives null, as do null and objects of other types.
        /// </summary>
        public byte[]? GetTextAssetBytes(object? asset) => asset is TextAsset textAsset && EngineObject.IsAlive(textAsset) ? textAsset.Bytes : null;

        public string? GetTextAssetText(object? asset) => asset is TextAsset textAsset && EngineObject.IsAlive(textAsset) ? textAsset.Text : null;

        public void DestroyTextAsset(object asset)
        {
            if (asset is EngineAsset engineAsset)
            {
                engineAsset.Destroy();
            }
        }

        public int LoadMetadataSupplement(byte[] bytes) => ModuleRuntime.LoadMetadataSupplement(bytes);

        public Assembly LoadModule(byte[] moduleBytes, byte[] symbolBytes) => ModuleRuntime.LoadModule(moduleBytes, symbolBytes);
    }
}
