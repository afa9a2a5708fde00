using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// One group of the <see cref="AudioMixer"/> tree: a name, a linear volume (0 to 1) and a mute switch. An
    /// emitter whose <see cref="SoundEmitter.OutputGroup"/> is this group is heard at the product of the volumes from
    /// the root down to here, and not at all while any group on that path is muted; a change reaches the emitters of
    /// the whole subtree at once, also mid-clip. Groups are made through <see cref="AudioMixer"/> and never removed
    /// (emitters keep references to them). Main thread only.
    /// </summary>
    public sealed class AudioMixerGroup
    {
        private readonly List<AudioMixerGroup> m_Children = new List<AudioMixerGroup>();
        private readonly List<SoundEmitter> m_Emitters = new List<SoundEmitter>();
        private float m_Volume = 1f;
        private bool m_Mute;

        internal AudioMixerGroup(string name, AudioMixerGroup? parent)
        {
            Name = name;
            Parent = parent;
            Path = parent == null ? name : parent.Path + "/" + name;
        }

        public string Name { get; }

        /// <summary>The names from the root down, joined by '/' ("Master/Music/0").</summary>
        public string Path { get; }

        /// <summary>The group above, or null for the root ("Master").</summary>
        public AudioMixerGroup? Parent { get; }

        public IReadOnlyList<AudioMixerGroup> Children => m_Children;

        /// <summary>Linear, 0 to 1 (values outside are clamped, NaN counts as 0).</summary>
        public float Volume
        {
            get => m_Volume;
            set
            {
                float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                if (clamped == m_Volume) return;
                m_Volume = clamped;
                RefreshEmitters();
            }
        }

        public bool Mute
        {
            get => m_Mute;
            set
            {
                if (value == m_Mute) return;
                m_Mute = value;
                RefreshEmitters();
            }
        }

        /// <summary>What this group lets through: 0 when it or a group above is muted, else the product of the volumes along its path.</summary>
        public float EffectiveVolume
        {
            get
            {
                float volume = 1f;
                for (AudioMixerGroup? group = this; group != null; group = group.Parent)
                {
                    if (group.m_Mute) return 0f;
                    volume *= group.m_Volume;
                }
                return volume;
            }
        }

        /// <summary>The direct child of that name, or null.</summary>
        public AudioMixerGroup? FindChild(string name)
        {
            for (int i = 0; i < m_Children.Count; i++)
            {
                if (string.Equals(m_Children[i].Name, name, StringComparison.Ordinal)) return m_Children[i];
            }
            return null;
        }

        internal AudioMixerGroup GetOrAddChild(string name)
        {
            AudioMixerGroup? child = FindChild(name);
            if (child != null) return child;
            child = new AudioMixerGroup(name, this);
            m_Children.Add(child);
            return child;
        }

        internal void Bind(SoundEmitter emitter)
        {
            if (!m_Emitters.Contains(emitter)) m_Emitters.Add(emitter);
        }

        internal void Unbind(SoundEmitter emitter) => m_Emitters.Remove(emitter);

        /// <summary>The emitters bound to this group itself (not its subtree).</summary>
        internal int BoundEmitterCount => m_Emitters.Count;

        private void RefreshEmitters()
        {
            for (int i = 0; i < m_Emitters.Count; i++) m_Emitters[i].ApplyOutput();
            for (int i = 0; i < m_Children.Count; i++) m_Children[i].RefreshEmitters();
        }

        public override string ToString() => Path;
    }
}
