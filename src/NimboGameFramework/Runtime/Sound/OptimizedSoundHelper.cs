using System;
using System.Collections.Generic;
using Nimbo.Engine;
using Nimbo.Engine.Audio;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// A sound helper that keeps recently released clips loaded in a least-recently-used cache (at most
    /// <see cref="MaxCachedClips"/>, each for <see cref="ClipTimeToLive"/> seconds of unscaled time, swept every
    /// <see cref="SweepInterval"/> seconds) instead of unloading each at once, so a sound played again soon needs no
    /// new load. The cache counts the asset uses it holds per clip and gives all of them back on eviction.
    /// </summary>
    public sealed class OptimizedSoundHelper : SoundHelperBase
    {
        private static int s_MaxCachedClips = 64;
        private static float s_ClipTimeToLive = 30f;
        private static float s_SweepInterval = 5f;

        private ResourceComponent? m_ResourceComponent;
        private readonly LinkedList<AudioClip> m_LruList = new LinkedList<AudioClip>();
        private readonly Dictionary<AudioClip, LinkedListNode<AudioClip>> m_NodeMap = new Dictionary<AudioClip, LinkedListNode<AudioClip>>();
        private readonly Dictionary<AudioClip, float> m_LastReleasedTime = new Dictionary<AudioClip, float>();
        private readonly Dictionary<AudioClip, int> m_HeldUses = new Dictionary<AudioClip, int>();
        private float m_LastSweepTime;

        /// <summary>One row of the cache for an inspector.</summary>
        public readonly record struct DebugRow(string Name, float Length, int Channels, int Frequency, float LastReleasedAgo);

        /// <summary>The unscaled clock in seconds; tests put their own in.</summary>
        internal static Func<float> Clock { get; set; } = () => FrameTime.UnscaledTime;

        /// <summary>The most clips kept; negative becomes 0 (no caching).</summary>
        public static int MaxCachedClips
        {
            get => s_MaxCachedClips;
            set => s_MaxCachedClips = Math.Max(0, value);
        }

        /// <summary>Seconds a released clip stays cached; negative becomes 0 (no caching, no sweeping).</summary>
        public static float ClipTimeToLive
        {
            get => s_ClipTimeToLive;
            set => s_ClipTimeToLive = Math.Max(0f, value);
        }

        /// <summary>Seconds between sweeps; at least 0.1.</summary>
        public static float SweepInterval
        {
            get => s_SweepInterval;
            set => s_SweepInterval = Math.Max(0.1f, value);
        }

        public int CachedCount => m_LruList.Count;

        public override void ReleaseSoundAsset(object soundAsset)
        {
            if (m_ResourceComponent == null)
            {
                if (soundAsset is EngineAsset engineAsset) engineAsset.Destroy();
                return;
            }
            if (soundAsset is AudioClip clip && s_ClipTimeToLive > 0f && s_MaxCachedClips > 0)
            {
                if (m_NodeMap.TryGetValue(clip, out LinkedListNode<AudioClip>? node))
                {
                    m_LruList.Remove(node);
                    m_LruList.AddFirst(node);
                    m_HeldUses[clip]++;
                }
                else
                {
                    m_NodeMap.Add(clip, m_LruList.AddFirst(clip));
                    m_HeldUses.Add(clip, 1);
                }
                m_LastReleasedTime[clip] = Clock();
                TrimToMax();
                return;
            }
            m_ResourceComponent.UnloadAsset(soundAsset);
        }

        /// <summary>Evicts from the least recently released end until at most <see cref="MaxCachedClips"/> remain.</summary>
        public void TrimToMax()
        {
            while (m_LruList.Count > s_MaxCachedClips) Evict(m_LruList.Last!.Value);
        }

        /// <summary>Evicts every clip released <see cref="ClipTimeToLive"/> seconds ago or earlier, oldest first.</summary>
        public void SweepNow()
        {
            float now = Clock();
            m_LastSweepTime = now;
            while (m_LruList.Last is { } last)
            {
                if (!m_LastReleasedTime.TryGetValue(last.Value, out float released) || now - released < s_ClipTimeToLive) break;
                Evict(last.Value);
            }
        }

        public void ClearAll()
        {
            while (m_LruList.Last is { } last) Evict(last.Value);
        }

        public List<DebugRow> GetDebugRows()
        {
            float now = Clock();
            var rows = new List<DebugRow>(m_LruList.Count);
            foreach (AudioClip clip in m_LruList)
            {
                bool alive = EngineObject.IsAlive(clip);
                m_LastReleasedTime.TryGetValue(clip, out float released);
                rows.Add(new DebugRow(alive ? clip.Name : "<null>", alive ? clip.Length : 0f, alive ? clip.Channels : 0, alive ? clip.Frequency : 0, now - released));
            }
            return rows;
        }

        protected override void OnCreate()
        {
            m_LastSweepTime = Clock();
        }

        protected override void OnFirstFrame()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null) Log.Fatal("Resource component is invalid.");
        }

        protected override void OnUpdate()
        {
            if (s_ClipTimeToLive <= 0f) return;
            if (Clock() - m_LastSweepTime >= s_SweepInterval) SweepNow();
        }

        protected override void OnDestroyed() => ClearAll();

        private void Evict(AudioClip clip)
        {
            if (m_NodeMap.Remove(clip, out LinkedListNode<AudioClip>? node)) m_LruList.Remove(node);
            m_LastReleasedTime.Remove(clip);
            m_HeldUses.Remove(clip, out int uses);
            if (!EngineObject.IsAlive(clip) || m_ResourceComponent == null) return;
            for (int i = 0; i < uses; i++) m_ResourceComponent.UnloadAsset(clip);
        }

        internal static void ResetForTests()
        {
            s_MaxCachedClips = 64;
            s_ClipTimeToLive = 30f;
            s_SweepInterval = 5f;
            Clock = () => FrameTime.UnscaledTime;
        }
    }
}
