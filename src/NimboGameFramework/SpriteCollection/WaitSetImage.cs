/*
 * Holds one pending or finished sprite assignment for a UI image. Create fills a pooled instance,
 * SetSprite writes to the image and remembers what it wrote, and IsCanRelease compares that memory
 * with what the image shows now.
 */
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>A sprite target over a UI image element.</summary>
    public sealed class WaitSetImage : ISetSpriteObject
    {
        private UiImage? m_Image;

        public string SpritePath { get; private set; } = null!;

        public string CollectionPath { get; private set; } = null!;

        /// <summary>The sprite last set.</summary>
        public Sprite? CurSprite { get; private set; }

        /// <summary>A pooled target for <paramref name="image"/> that shows <paramref name="spriteName"/> of <paramref name="collection"/>.</summary>
        public static WaitSetImage Create(UiImage image, string collection, string spriteName)
        {
            WaitSetImage item = ReferencePool.Acquire<WaitSetImage>();
            item.m_Image = image;
            item.CollectionPath = collection;
            item.SpritePath = spriteName;
            return item;
        }

        public void SetSprite(Sprite? sprite)
        {
            // CurSprite stays unchanged when the image is gone, so it records only sprites that
            // really reached an image.
            if (m_Image == null || m_Image.IsDestroyed) return;
            m_Image.Sprite = sprite;
            CurSprite = sprite;
        }

        public bool IsCanRelease()
        {
            if (m_Image == null || m_Image.IsDestroyed) return true;
            // A null CurSprite with another sprite on the image means nothing was set yet, so the
            // target is kept; once a sprite was set, a different one on the image frees it.
            if (m_Image.Sprite != CurSprite) return CurSprite != null;
            return false;
        }

        public void Clear()
        {
            m_Image = null;
            SpritePath = null!;
            CollectionPath = null!;
            CurSprite = null;
        }
    }
}
