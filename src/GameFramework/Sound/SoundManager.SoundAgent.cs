/*
 * Wraps one engine audio player as an agent of a sound group. Settings such as pitch and loop live
 * in the helper and pass straight through; the agent keeps the asset it must give back, when that
 * was set, and its own mute and volume, which it merges with the group's before they reach the
 * helper. SetSoundAsset resets the agent and takes the new asset, then the module applies the
 * settings and calls Play. Reset, which also runs when the helper reports that its sound ended,
 * releases the asset.
 */
using System;

namespace GameFramework.Sound
{
    internal sealed partial class SoundManager
    {
        /// <summary>One player of a group: what it plays, when its asset was set and its in-group settings.</summary>
        internal sealed class SoundAgent : ISoundAgent
        {
            /// <summary>
            /// One counter shared by the agents of all groups and raised by each SetSoundAsset
            /// call, so a later call has a higher number.
            /// </summary>
            private static long s_SetOrder;
            private readonly SoundGroup m_SoundGroup;
            private readonly ISoundHelper m_SoundHelper;
            private readonly ISoundAgentHelper m_SoundAgentHelper;
            private int m_SerialId;
            /// <summary>
            /// Owned by this agent while not null: Reset hands it to ReleaseSoundAsset and nulls
            /// it, so a second Reset does not release it again.
            /// </summary>
            private object? m_SoundAsset;
            private DateTime m_SetSoundAssetTime;
            private long m_SetSoundAssetOrder;
            private bool m_MuteInSoundGroup;
            private float m_VolumeInSoundGroup;

            public SoundAgent(SoundGroup soundGroup, ISoundHelper soundHelper, ISoundAgentHelper soundAgentHelper)
            {
                m_SoundGroup = soundGroup ?? ThrowHelper.Throw<SoundGroup>(ThrowHelper.SoundGroupInvalid);
                m_SoundHelper = soundHelper ?? ThrowHelper.Throw<ISoundHelper>(ThrowHelper.SoundHelperInvalid);
                m_SoundAgentHelper = soundAgentHelper ?? ThrowHelper.Throw<ISoundAgentHelper>(ThrowHelper.SoundAgentHelperInvalid);
                m_SoundAgentHelper.ResetSoundAgent += OnResetSoundAgent;
                m_SerialId = 0;
                m_SoundAsset = null;
                // Runs after the group and helper fields are set, because the setters in Reset
                // read the group's Mute and Volume and write to the helper.
                Reset();
            }

            public ISoundGroup SoundGroup => m_SoundGroup;

            public int SerialId
            {
                get => m_SerialId;
                set => m_SerialId = value;
            }

            public bool IsPlaying => m_SoundAgentHelper.IsPlaying;

            public float Length => m_SoundAgentHelper.Length;

            public float Time
            {
                get => m_SoundAgentHelper.Time;
                set => m_SoundAgentHelper.Time = value;
            }

            public bool Mute => m_SoundAgentHelper.Mute;

            public bool MuteInSoundGroup
            {
                get => m_MuteInSoundGroup;
                set
                {
                    m_MuteInSoundGroup = value;
                    RefreshMute();
                }
            }

            public bool Loop
            {
                get => m_SoundAgentHelper.Loop;
                set => m_SoundAgentHelper.Loop = value;
            }

            public int Priority
            {
                get => m_SoundAgentHelper.Priority;
                set => m_SoundAgentHelper.Priority = value;
            }

            public float Volume => m_SoundAgentHelper.Volume;

            public float VolumeInSoundGroup
            {
                get => m_VolumeInSoundGroup;
                set
                {
                    m_VolumeInSoundGroup = value;
                    RefreshVolume();
                }
            }

            public float Pitch
            {
                get => m_SoundAgentHelper.Pitch;
                set => m_SoundAgentHelper.Pitch = value;
            }

            public float PanStereo
            {
                get => m_SoundAgentHelper.PanStereo;
                set => m_SoundAgentHelper.PanStereo = value;
            }

            public float SpatialBlend
            {
                get => m_SoundAgentHelper.SpatialBlend;
                set => m_SoundAgentHelper.SpatialBlend = value;
            }

            public float MaxDistance
            {
                get => m_SoundAgentHelper.MaxDistance;
                set => m_SoundAgentHelper.MaxDistance = value;
            }

            public float DopplerLevel
            {
                get => m_SoundAgentHelper.DopplerLevel;
                set => m_SoundAgentHelper.DopplerLevel = value;
            }

            public ISoundAgentHelper Helper => m_SoundAgentHelper;

            /// <summary>When the current asset was set.</summary>
            internal DateTime SetSoundAssetTime => m_SetSoundAssetTime;

            /// <summary>Orders agents whose assets were set within one clock tick.</summary>
            internal long SetSoundAssetOrder => m_SetSoundAssetOrder;

            public void Play() => m_SoundAgentHelper.Play(0f);

            public void Play(float fadeInSeconds) => m_SoundAgentHelper.Play(fadeInSeconds);

            public void Stop() => Stop(PlaySoundParams.DefaultFadeOutSeconds);

            public void Stop(float fadeOutSeconds) => m_SoundAgentHelper.Stop(fadeOutSeconds);

            public void Pause() => Pause(PlaySoundParams.DefaultFadeOutSeconds);

            public void Pause(float fadeOutSeconds) => m_SoundAgentHelper.Pause(fadeOutSeconds);

            public void Resume() => Resume(0f);

            public void Resume(float fadeInSeconds) => m_SoundAgentHelper.Resume(fadeInSeconds);

            /// <summary>
            /// Puts the agent back to its defaults. SerialId is left as it was, so a lookup by
            /// number still finds this agent until another sound starts on it.
            /// </summary>
            public void Reset()
            {
                if (m_SoundAsset != null)
                {
                    m_SoundHelper.ReleaseSoundAsset(m_SoundAsset);
                    m_SoundAsset = null;
                }
                m_SetSoundAssetTime = DateTime.MinValue;
                m_SetSoundAssetOrder = 0;
                Time = 0f;
                // Goes through the property, as VolumeInSoundGroup below does, so the helper gets
                // the merged value: in a muted group it stays muted though the agent's own flag is
                // now false.
                MuteInSoundGroup = false;
                Loop = false;
                Priority = 0;
                VolumeInSoundGroup = 1f;
                Pitch = 1f;
                PanStereo = 0f;
                SpatialBlend = 0f;
                MaxDistance = 100f;
                DopplerLevel = 1f;
                m_SoundAgentHelper.Reset();
            }

            /// <summary>
            /// Takes over the asset even when the helper refuses it and false comes back, so the
            /// caller must then call Reset to have it released.
            /// </summary>
            internal bool SetSoundAsset(object soundAsset)
            {
                // Must come first: it releases the previous asset, and run later it would release
                // the new one and wipe its time and order.
                Reset();
                m_SoundAsset = soundAsset;
                m_SetSoundAssetTime = DateTime.UtcNow;
                m_SetSoundAssetOrder = ++s_SetOrder;
                return m_SoundAgentHelper.SetSoundAsset(soundAsset);
            }

            /// <summary>
            /// Either flag silences the player, so clearing one leaves it muted while the other is
            /// set.
            /// </summary>
            internal void RefreshMute() => m_SoundAgentHelper.Mute = m_SoundGroup.Mute || m_MuteInSoundGroup;

            /// <summary>
            /// With a group volume of 0.5 and an agent volume of 0.8 the helper gets 0.4. The
            /// product is not clamped here.
            /// </summary>
            internal void RefreshVolume() => m_SoundAgentHelper.Volume = m_SoundGroup.Volume * m_VolumeInSoundGroup;

            private void OnResetSoundAgent(object? sender, ResetSoundAgentEventArgs e) => Reset();
        }
    }
}
