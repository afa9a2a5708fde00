using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Extension
{
    /// <summary>A texture target over a UI element that shows a whole texture.</summary>
    public sealed class SetRawImage : ISetTexture2dObject
    {
        private UiTextureImage? m_RawImage;

        /// <summary>The texture given to the element.</summary>
        public Texture2D? Texture2D { get; private set; }

        public string Texture2dFilePath { get; private set; } = null!;

        /// <summary>A pooled target for <paramref name="rawImage"/> and the source name <paramref name="filePath"/>.</summary>
        public static SetRawImage Create(UiTextureImage rawImage, string filePath)
        {
            SetRawImage item = ReferencePool.Acquire<SetRawImage>();
            item.m_RawImage = rawImage;
            item.Texture2dFilePath = filePath;
            return item;
        }

        public void SetTexture(Texture2D texture)
        {
            if (m_RawImage == null || m_RawImage.IsDestroyed) return;
            m_RawImage.Texture = texture;
            Texture2D = texture;
        }

        public bool IsCanRelease()
        {
            if (m_RawImage == null || m_RawImage.IsDestroyed) return true;
            Texture2D? shown = m_RawImage.Texture;
            return shown == null || shown != Texture2D;
        }

        public void Clear()
        {
            m_RawImage = null;
            Texture2D = null;
            Texture2dFilePath = null!;
        }
    }
}
