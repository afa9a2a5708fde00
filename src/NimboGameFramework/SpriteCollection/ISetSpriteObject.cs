using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>A target that shows a sprite of a collection, supplied by the caller of <see cref="SpriteCollectionComponent"/>.</summary>
    public interface ISetSpriteObject : IReference
    {
        /// <summary>The key of the sprite in the collection.</summary>
        string SpritePath { get; }

        /// <summary>The asset name of the collection, also its name in the pool.</summary>
        string CollectionPath { get; }

        /// <summary>Shows <paramref name="sprite"/> (null when the collection lacks it).</summary>
        void SetSprite(Sprite? sprite);

        /// <summary>Whether the target no longer needs its sprite.</summary>
        bool IsCanRelease();
    }
}
