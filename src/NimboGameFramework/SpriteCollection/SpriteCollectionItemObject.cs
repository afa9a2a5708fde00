/*
 * Lets an object pool manage a loaded sprite collection under its path. Create takes an instance
 * from the ReferencePool and binds the collection to the component that must take it back; Release
 * unloads it through that component, and Clear drops the state before the instance is reused.
 */
using GameFramework;
using GameFramework.ObjectPool;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>A pooled sprite collection under its asset name; released by giving the asset back.</summary>
    public sealed class SpriteCollectionItemObject : ObjectBase
    {
        private ResourceComponent? m_ResourceComponent;

        public static SpriteCollectionItemObject Create(string collectionPath, SpriteCollection collection, ResourceComponent resourceComponent)
        {
            SpriteCollectionItemObject item = ReferencePool.Acquire<SpriteCollectionItemObject>();
            item.Initialize(collectionPath, collection);
            item.m_ResourceComponent = resourceComponent;
            return item;
        }

        protected override void Release(bool isShutdown)
        {
            // A collection that is already destroyed is not handed back; only the component
            // reference is dropped.
            if (Target is SpriteCollection collection && !collection.IsDestroyed) m_ResourceComponent?.UnloadAsset(collection);
            m_ResourceComponent = null;
        }

        public override void Clear()
        {
            base.Clear();
            m_ResourceComponent = null;
        }
    }
}
