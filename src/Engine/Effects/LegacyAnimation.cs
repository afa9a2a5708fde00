using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// A clip-based animation component as data: named states with speeds and the state played last. We play no
    /// clips; the first one made logs that it is a stand-in.
    /// </summary>
    public sealed class LegacyAnimation : Component
    {
        /// <summary>State names (scene field "m_States").</summary>
        public string[] m_States = Array.Empty<string>();

        private readonly Dictionary<string, AnimationState> m_ByName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);

        /// <summary>The state of that name, or null.</summary>
        public AnimationState? this[string name]
        {
            get
            {
                Sync();
                return m_ByName.TryGetValue(name, out AnimationState? state) ? state : null;
            }
        }

        /// <summary>The name last given to <see cref="Play"/>, or null.</summary>
        public string? Playing { get; private set; }

        public AnimationState AddState(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            Sync();
            if (!m_ByName.TryGetValue(name, out AnimationState? state))
            {
                state = new AnimationState(name);
                m_ByName.Add(name, state);
            }
            return state;
        }

        /// <summary>Marks <paramref name="name"/> as playing; false when there is no such state.</summary>
        public bool Play(string name)
        {
            if (this[name] == null) return false;
            Playing = name;
            return true;
        }

        private void Sync()
        {
            foreach (string name in m_States)
            {
                if (!m_ByName.ContainsKey(name)) m_ByName.Add(name, new AnimationState(name));
            }
        }

        protected override void OnCreate() => StandInNotice.Once("LegacyAnimation");
    }
}
