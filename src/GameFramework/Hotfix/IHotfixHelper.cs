using System.Reflection;

namespace GameFramework.Hotfix
{
    /// <summary>
    /// The engine side of the module loader: it recognises and disposes of text assets and runs the platform's
    /// module runtime. The framework core knows no engine types, so the scene component installs one.
    /// </summary>
    public interface IHotfixHelper
    {
        /// <summary>The asset's bytes when it is a text asset; null for anything else.</summary>
        byte[]? GetTextAssetBytes(object? asset);

        /// <summary>The asset's text when it is a text asset; null for anything else.</summary>
        string? GetTextAssetText(object? asset);

        /// <summary>Destroys a loaded text asset.</summary>
        void DestroyTextAsset(object asset);

        /// <summary>Gives the runtime a metadata supplement in the super-set mode; 0 is success, 5 means already supplemented.</summary>
        int LoadMetadataSupplement(byte[] bytes);

        /// <summary>Loads a code module from its bytes and its symbol bytes; throws when the runtime refuses it.</summary>
        Assembly LoadModule(byte[] moduleBytes, byte[] symbolBytes);
    }
}
