using GameFramework;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Extension
{
    /// <summary>A target that shows a texture, supplied by the caller of <see cref="TextureSetComponent"/>.</summary>
    public interface ISetTexture2dObject : IReference
    {
        /// <summary>The source name: the texture's name in the pool and the cache, the asset name or the URI.</summary>
        string Texture2dFilePath { get; }

        /// <summary>Shows <paramref name="texture"/>.</summary>
        void SetTexture(Texture2D texture);

        /// <summary>Whether the target no longer needs the texture it was given.</summary>
        bool IsCanRelease();
    }
}
