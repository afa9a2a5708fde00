using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// Base of the assets that packs make (text, textures, shaders, materials, scenes, …). An asset lives until it
    /// is destroyed, either by its pack's unload or by <see cref="Destroy"/>; the engine counts the live assets of
    /// each kind so that tests and tools can see leaks.
    /// </summary>
    public abstract class EngineAsset : EngineObject
    {
        private static readonly object s_CountLock = new object();
        private static readonly Dictionary<Type, int> s_LiveCounts = new Dictionary<Type, int>();
        private string m_Name;
        private bool m_Destroyed;

        protected EngineAsset(string name)
        {
            m_Name = name ?? throw new ArgumentNullException(nameof(name));
            lock (s_CountLock)
            {
                s_LiveCounts.TryGetValue(GetType(), out int count);
                s_LiveCounts[GetType()] = count + 1;
            }
        }

        public override string Name
        {
            get => m_Name;
            set => m_Name = value ?? throw new ArgumentNullException(nameof(value));
        }

        public override bool IsDestroyed => m_Destroyed;

        /// <summary>The pack the asset came from, while it is loaded; null for assets made in code or left by a pack unloaded without its objects.</summary>
        public AssetPack? Pack { get; internal set; }

        /// <summary>The number of live assets of exactly <typeparamref name="T"/>.</summary>
        public static int LiveCount<T>() where T : EngineAsset => LiveCount(typeof(T));

        /// <summary>The number of live assets of exactly <paramref name="assetType"/>.</summary>
        public static int LiveCount(Type assetType)
        {
            ArgumentNullException.ThrowIfNull(assetType);
            lock (s_CountLock)
            {
                return s_LiveCounts.TryGetValue(assetType, out int count) ? count : 0;
            }
        }

        /// <summary>Fills <paramref name="results"/> with the live count of every asset kind seen so far (kinds back at 0 included).</summary>
        public static void GetLiveCounts(List<KeyValuePair<Type, int>> results)
        {
            ArgumentNullException.ThrowIfNull(results);
            results.Clear();
            lock (s_CountLock)
            {
                foreach (KeyValuePair<Type, int> pair in s_LiveCounts) results.Add(pair);
            }
        }

        /// <summary>Destroys the asset at once, freeing what it holds; a second call does nothing.</summary>
        public void Destroy()
        {
            if (m_Destroyed) return;
            m_Destroyed = true;
            Pack = null;
            lock (s_CountLock)
            {
                s_LiveCounts[GetType()] -= 1;
            }
            OnDestroy();
        }

        /// <summary>Frees what the asset holds (GPU objects, buffers); runs once.</summary>
        protected virtual void OnDestroy()
        {
        }

        public override string ToString() => Name + " (" + GetType().Name + ")";
    }
}
