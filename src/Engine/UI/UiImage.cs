using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine
{
    /// <summary>A region of a texture with a pivot: what a <see cref="UiImage"/> draws.</summary>
    public sealed class Sprite
    {
        /// <param name="texture">The texture.</param>
        /// <param name="rect">The region in texture pixels, from the top-left.</param>
        /// <param name="pivot">The pivot, 0–1 over the region.</param>
        public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
        {
            Texture = texture ?? throw new System.ArgumentNullException(nameof(texture));
            Rect = rect;
            Pivot = pivot;
        }

        /// <summary>The whole texture, pivot at the centre.</summary>
        public Sprite(Texture2D texture) : this(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
        {
        }

        public Texture2D Texture { get; }

        public Rect Rect { get; }

        public Vector2 Pivot { get; }
    }

    /// <summary>
    /// Draws a <see cref="Sprite"/> stretched over its rectangle, tinted; without a sprite it fills the rectangle
    /// with its colour (a plain panel). Scene data may name a texture (the whole texture becomes the sprite).
    /// </summary>
    public sealed class UiImage : UiGraphic
    {
        private Texture2D? m_Texture;
        private Sprite? m_Sprite;

        public Sprite? Sprite
        {
            get
            {
                if (m_Sprite == null && m_Texture != null && !m_Texture.IsDestroyed) m_Sprite = new Sprite(m_Texture);
                return m_Sprite;
            }
            set
            {
                m_Sprite = value;
                m_Texture = value?.Texture;
            }
        }

        /// <summary>Sizes the rectangle to the sprite's region, in canvas units.</summary>
        public void SetNativeSize()
        {
            Sprite? sprite = Sprite;
            UiRect? rect = GetComponent<UiRect>();
            if (sprite == null || rect == null) return;
            rect.AnchorMax = rect.AnchorMin;
            rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        }

        protected internal override void Draw()
        {
            Rect r = ScreenRect;
            Sprite? sprite = Sprite;
            if (sprite == null || !sprite.Texture.EnsureUploaded())
            {
                if (sprite == null) Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(Color));
                return;
            }
            sprite.Texture.DrawRegion(new Raylib_cs.Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height), new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(Color));
        }
    }

    /// <summary>Draws a whole <see cref="Texture2D"/> stretched over its rectangle, tinted; nothing without one.</summary>
    public sealed class UiTextureImage : UiGraphic
    {
        private Texture2D? m_Texture;

        public Texture2D? Texture { get => m_Texture; set => m_Texture = value; }

        protected internal override void Draw()
        {
            Texture2D? texture = m_Texture;
            if (texture == null || !texture.EnsureUploaded()) return;
            Rect r = ScreenRect;
            texture.DrawRegion(new Raylib_cs.Rectangle(0f, 0f, texture.Width, texture.Height), new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(Color));
        }
    }
}
