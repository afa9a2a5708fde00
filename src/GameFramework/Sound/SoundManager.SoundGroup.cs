/*
 * Holds the agents of one named group and applies the group's mute and volume to them. When an
 * asset has loaded, the module asks ChooseAgent for a player and starts the sound on it; stop,
 * pause and resume later find that agent again by its SerialId. Agents come in through
 * AddSoundAgentHelper and stay for the life of the group.
 */
using System.Collections.Generic;

namespace GameFramework.Sound
{
    internal sealed partial class SoundManager
    {
        /// <summary>A named group with a fixed list of agents; it chooses which agent plays a new sound.</summary>
        internal sealed class SoundGroup : ISoundGroup
        {
            private readonly string m_Name;
            private readonly ISoundGroupHelper m_SoundGroupHelper;
            private readonly List<SoundAgent> m_SoundAgents;
            private bool m_AvoidBeingReplacedBySamePriority;
            private bool m_Mute;
            private float m_Volume;

            public SoundGroup(string name, ISoundGroupHelper soundGroupHelper)
            {
                if (string.IsNullOrEmpty(name)) ThrowHelper.Throw(ThrowHelper.SoundGroupNameInvalid);
                m_Name = name;
                m_SoundGroupHelper = soundGroupHelper ?? ThrowHelper.Throw<ISoundGroupHelper>(ThrowHelper.SoundGroupHelperInvalid);
                m_SoundAgents = new List<SoundAgent>();
                // Set before an agent can be added, since an agent multiplies by it in its
                // constructor.
                m_Volume = 1f;
            }

            public string Name => m_Name;

            public int SoundAgentCount => m_SoundAgents.Count;

            public bool AvoidBeingReplacedBySamePriority
            {
                get => m_AvoidBeingReplacedBySamePriority;
                set => m_AvoidBeingReplacedBySamePriority = value;
            }

            public bool Mute
            {
                get => m_Mute;
                set
                {
                    // Stored before the loop because RefreshMute reads it back from the group;
                    // Volume follows the same order.
                    m_Mute = value;
                    foreach (SoundAgent agent in m_SoundAgents) agent.RefreshMute();
                }
            }

            public float Volume
            {
                get => m_Volume;
                set
                {
                    m_Volume = value;
                    foreach (SoundAgent agent in m_SoundAgents) agent.RefreshVolume();
                }
            }

            public ISoundGroupHelper Helper => m_SoundGroupHelper;

            internal IReadOnlyList<SoundAgent> Agents => m_SoundAgents;

            public void AddSoundAgentHelper(ISoundHelper soundHelper, ISoundAgentHelper soundAgentHelper) => m_SoundAgents.Add(new SoundAgent(this, soundHelper, soundAgentHelper));

            /// <summary>
            /// The first idle agent; else the playing agent of the lowest priority below the new one; else, unless
            /// replacement by the same priority is avoided, the agent of that same priority whose asset was set first.
            /// </summary>
            public SoundAgent? ChooseAgent(int priority)
            {
                SoundAgent? candidate = null;
                foreach (SoundAgent agent in m_SoundAgents)
                {
                    // An idle agent ends the search at once, even if a candidate was already
                    // found.
                    if (!agent.IsPlaying) return agent;
                    if (agent.Priority < priority)
                    {
                        // The strict comparison keeps the agent nearer the front of the list when
                        // two share the lowest priority. A lower priority also displaces a
                        // candidate equal to the new sound: with agents at 5, 3, 5 and a new sound
                        // at 5, the first is taken, then gives way to the 3.
                        if (candidate == null || agent.Priority < candidate.Priority) candidate = agent;
                    }
                    else if (!m_AvoidBeingReplacedBySamePriority && agent.Priority == priority)
                    {
                        // A candidate below the new priority is kept, so in that example the last
                        // agent does not win over the 3. Age is compared only between agents of
                        // equal priority.
                        if (candidate == null || candidate.Priority == priority && SetEarlier(agent, candidate)) candidate = agent;
                    }
                }
                // Null means that the group is empty or that its agents are all busy with sounds
                // the new one may not replace.
                return candidate;
            }

            /// <summary>
            /// UtcNow can give two agents the same time, so the counter breaks the tie.
            /// </summary>
            private static bool SetEarlier(SoundAgent a, SoundAgent b) =>
                a.SetSoundAssetTime < b.SetSoundAssetTime || a.SetSoundAssetTime == b.SetSoundAssetTime && a.SetSoundAssetOrder < b.SetSoundAssetOrder;

            /// <summary>
            /// Reports whether an agent here carries the number, not whether it was still playing,
            /// since the number outlives the sound.
            /// </summary>
            public bool StopSound(int serialId, float fadeOutSeconds)
            {
                foreach (SoundAgent agent in m_SoundAgents)
                {
                    if (agent.SerialId != serialId) continue;
                    agent.Stop(fadeOutSeconds);
                    return true;
                }
                return false;
            }

            public bool PauseSound(int serialId, float fadeOutSeconds)
            {
                foreach (SoundAgent agent in m_SoundAgents)
                {
                    if (agent.SerialId != serialId) continue;
                    agent.Pause(fadeOutSeconds);
                    return true;
                }
                return false;
            }

            public bool ResumeSound(int serialId, float fadeInSeconds)
            {
                foreach (SoundAgent agent in m_SoundAgents)
                {
                    if (agent.SerialId != serialId) continue;
                    agent.Resume(fadeInSeconds);
                    return true;
                }
                return false;
            }

            public void StopAllLoadedSounds() => StopAllLoadedSounds(PlaySoundParams.DefaultFadeOutSeconds);

            public void StopAllLoadedSounds(float fadeOutSeconds)
            {
                foreach (SoundAgent agent in m_SoundAgents)
                {
                    // Agents whose helper reports no playback are passed over and get no Stop
                    // call.
                    if (agent.IsPlaying) agent.Stop(fadeOutSeconds);
                }
            }
        }
    }
}
