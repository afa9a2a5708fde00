/*
 * Lets the texture pool own textures from different sources and dispose of each in the right way.
 * Create stores the source beside the texture, and Release uses it to choose between unloading
 * through the ResourceComponent and destroying the texture.
 */
using GameFramework;
using GameFramework.ObjectPool;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>A pooled texture under its source name; released by destroying it or by giving the asset back.</summary>
    public sealed class TextureItemObject : ObjectBase
    {
        private TextureLoad m_TextureLoad;
        private ResourceComponent? m_ResourceComponent;

        /// <summary>The source the texture came from.</summary>
        public TextureLoad TextureLoad => m_TextureLoad;

        public static TextureItemObject Create(string name, Texture2D texture, TextureLoad textureLoad, ResourceComponent? resourceComponent = null)
        {
            TextureItemObject item = ReferencePool.Acquire<TextureItemObject>();
            item.Initialize(name, texture);
            item.m_TextureLoad = textureLoad;
            item.m_ResourceComponent = resourceComponent;
            return item;
        }

        protected override void Release(bool isShutdown)
        {
            // A texture destroyed elsewhere needs neither route; Clear still resets the fields
            // left here.
            if (Target is not Texture2D texture || texture.IsDestroyed) return;
            if (m_TextureLoad == TextureLoad.FromResource)
            {
                m_ResourceComponent?.UnloadAsset(texture);
                m_ResourceComponent = null;
            }
            else
            {
                // File and network textures were decoded from bytes and belong to the pool object,
                // so no loader has to be told.
                texture.Destroy();
            }
        }

        public override void Clear()
        {
            base.Clear();
            // Zero is the enum's default, the same state as in a new instance.
            m_TextureLoad = TextureLoad.FromFileSystem;
            m_ResourceComponent = null;
        }
    }
}
