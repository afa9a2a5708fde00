using System;
using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// Plays one <see cref="AudioClip"/> at a time: play, pause, stop, a start time, looping, mute, volume, pitch,
    /// stereo pan (-1 left to 1 right) and spatial blend (0: flat, 1: fully attenuated by distance). A spatial
    /// sound fades linearly from full volume at the <see cref="SoundListener"/> to silence at
    /// <see cref="MaxDistance"/>, and its pitch shifts with the emitter's and the listener's motion along the line
    /// between them (Doppler, scaled by <see cref="DopplerLevel"/> and the spatial blend). The sound goes through
    /// <see cref="OutputGroup"/> of the <see cref="AudioMixer"/> when one is set. Playback time runs on unscaled
    /// frame time (times the pitch heard), on a device or in silence alike; a clip that ends stops the emitter
    /// unless it loops. Disabling the emitter stops it. What the device is told (<see cref="OutputVolume"/>,
    /// <see cref="OutputPitch"/>, <see cref="OutputPan"/>) is recorded the same on the null device.
    /// </summary>
    public sealed class SoundEmitter : Component
    {
        public AudioClip? m_Clip;
        public float m_Volume = 1f;
        public float m_Pitch = 1f;
        public float m_PanStereo;
        public bool m_Mute;
        public bool m_Loop;
        public float m_SpatialBlend;
        public float m_MaxDistance = 100f;
        public float m_DopplerLevel = 1f;

        /// <summary>The speed of sound, in world units (metres) a second, that Doppler shifts are measured against.</summary>
        public const float SpeedOfSound = 343f;

        /// <summary>The lowest and highest Doppler factor: a teleport or a sound-speed chase must not turn a sound into a rumble or a squeal.</summary>
        public const float MinDopplerFactor = 0.5f;

        public const float MaxDopplerFactor = 2f;

        private AudioMixerGroup? m_OutputGroup;
        private MotionSample m_Motion;
        private float m_DopplerFactor = 1f;

        private bool m_Playing;
        private bool m_Paused;
        private float m_Time;
        private AudioClip? m_PlayingClip;
        private Sound m_Sound;
        private bool m_HasSound;
        private bool m_SoundIsAlias;
        private int m_SoundGeneration;

        /// <summary>The clip to play; changing it stops the emitter.</summary>
        public AudioClip? Clip
        {
            get => m_Clip;
            set
            {
                if (ReferenceEquals(m_Clip, value)) return;
                Stop();
                m_Clip = value;
            }
        }

        /// <summary>0 to 1.</summary>
        public float Volume
        {
            get => m_Volume;
            set
            {
                m_Volume = Math.Clamp(value, 0f, 1f);
                ApplyOutput();
            }
        }

        /// <summary>Playback speed factor (above 0; 1 is normal).</summary>
        public float Pitch
        {
            get => m_Pitch;
            set
            {
                m_Pitch = value > 0f ? value : 0.0001f;
                ApplyOutput();
            }
        }

        /// <summary>-1 (left) to 1 (right).</summary>
        public float PanStereo
        {
            get => m_PanStereo;
            set
            {
                m_PanStereo = Math.Clamp(value, -1f, 1f);
                ApplyOutput();
            }
        }

        public bool Mute
        {
            get => m_Mute;
            set
            {
                m_Mute = value;
                ApplyOutput();
            }
        }

        public bool Loop
        {
            get => m_Loop;
            set => m_Loop = value;
        }

        /// <summary>0 (not attenuated by distance) to 1 (fully).</summary>
        public float SpatialBlend
        {
            get => m_SpatialBlend;
            set => m_SpatialBlend = Math.Clamp(value, 0f, 1f);
        }

        /// <summary>The distance from the listener at which a fully spatial sound falls silent.</summary>
        public float MaxDistance
        {
            get => m_MaxDistance;
            set => m_MaxDistance = Math.Max(0f, value);
        }

        /// <summary>How strongly motion shifts the pitch: 0 off, 1 as physics has it, above 1 exaggerated.</summary>
        public float DopplerLevel
        {
            get => m_DopplerLevel;
            set => m_DopplerLevel = float.IsNaN(value) ? 0f : Math.Max(0f, value);
        }

        /// <summary>The mixer group the sound goes through (null: straight to the device, only the master volume applies).</summary>
        public AudioMixerGroup? OutputGroup
        {
            get => m_OutputGroup;
            set
            {
                if (ReferenceEquals(m_OutputGroup, value)) return;
                m_OutputGroup?.Unbind(this);
                m_OutputGroup = value;
                value?.Bind(this);
                ApplyOutput();
            }
        }

        /// <summary>The Doppler factor of the last frame (1 when still, flat, off or without a listener).</summary>
        public float DopplerFactor => m_DopplerFactor;

        /// <summary>The volume last given to the device (or recorded on the null device): <see cref="AudibleVolume"/> at that moment.</summary>
        public float OutputVolume { get; private set; }

        /// <summary>The pitch last given to the device (or recorded on the null device): the pitch times the Doppler factor.</summary>
        public float OutputPitch { get; private set; } = 1f;

        /// <summary>The pan last given to the device (or recorded on the null device), -1 to 1.</summary>
        public float OutputPan { get; private set; }

        /// <summary>Playing and not paused.</summary>
        public bool IsPlaying => m_Playing && !m_Paused;

        public bool IsPaused => m_Playing && m_Paused;

        /// <summary>Seconds into the clip; 0 when stopped. Set before <see cref="Play"/> to start later in the clip.</summary>
        public float Time
        {
            get => m_Time;
            set
            {
                float length = m_Clip?.Length ?? 0f;
                m_Time = Math.Clamp(value, 0f, length);
                if (m_Playing && !m_Paused && m_HasSound) RestartDeviceSound();
            }
        }

        /// <summary>The volume heard: zero when muted, else the volume after distance attenuation, the mixer group's path and the master volume.</summary>
        public float AudibleVolume
        {
            get
            {
                if (m_Mute) return 0f;
                float attenuation = 1f;
                if (m_SpatialBlend > 0f)
                {
                    float distance = SoundListener.Current is { } listener ? Vector3.Distance(listener.Transform.Position, Transform.Position) : 0f;
                    float heard = m_MaxDistance > 0f ? Math.Clamp(1f - distance / m_MaxDistance, 0f, 1f) : 0f;
                    attenuation = 1f - m_SpatialBlend + m_SpatialBlend * heard;
                }
                float mixer = m_OutputGroup?.EffectiveVolume ?? 1f;
                return m_Volume * attenuation * mixer * AudioDevice.MasterVolume;
            }
        }

        /// <summary>Whether the device itself is sounding the clip now (false on the null device).</summary>
        internal bool IsSoundingOnDevice => m_HasSound && m_SoundGeneration == AudioDevice.Generation && Raylib.IsSoundPlaying(m_Sound);

        /// <summary>Plays the clip from <see cref="Time"/> (restarting it when playing); without a clip nothing happens.</summary>
        public void Play()
        {
            AudioClip? clip = m_Clip;
            if (clip == null || clip.IsDestroyed || !IsActiveAndEnabled) return;
            if (m_Playing) ReleaseDeviceSound();
            if (m_Time >= clip.Length) m_Time = 0f;
            if (!ReferenceEquals(m_PlayingClip, clip))
            {
                m_PlayingClip?.RemovePlayer(this);
                m_PlayingClip = clip;
                clip.AddPlayer(this);
            }
            m_Playing = true;
            m_Paused = false;
            StartDeviceSound();
        }

        /// <summary>Stops and rewinds to the start.</summary>
        public void Stop()
        {
            ReleaseDeviceSound();
            m_PlayingClip?.RemovePlayer(this);
            m_PlayingClip = null;
            m_Playing = false;
            m_Paused = false;
            m_Time = 0f;
        }

        public void Pause()
        {
            if (!m_Playing || m_Paused) return;
            m_Paused = true;
            if (DeviceSoundAlive()) Raylib.PauseSound(m_Sound);
        }

        public void UnPause()
        {
            if (!m_Playing || !m_Paused) return;
            m_Paused = false;
            if (DeviceSoundAlive()) Raylib.ResumeSound(m_Sound);
        }

        protected override void OnUpdate()
        {
            if (!m_Playing || m_Paused) return;
            AudioClip? clip = m_PlayingClip;
            if (clip == null || clip.IsDestroyed)
            {
                Stop();
                return;
            }
            m_Time += FrameTime.UnscaledDeltaTime * m_Pitch * m_DopplerFactor;
            if (m_Time >= clip.Length)
            {
                if (!m_Loop || clip.Length <= 0f)
                {
                    Stop();
                    return;
                }
                m_Time %= clip.Length;
                RestartDeviceSound();
            }
            ApplyOutput();
        }

        // After the update phase, where scripts move things: positions are this frame's.
        protected override void OnLateUpdate()
        {
            Vector3 velocity = m_Motion.Sample(Transform.Position);
            float factor = 1f;
            SoundListener? listener = SoundListener.Current;
            if (m_SpatialBlend > 0f && m_DopplerLevel > 0f && listener != null)
            {
                float full = ComputeDopplerFactor(listener.Transform.Position, listener.Velocity, Transform.Position, velocity, m_DopplerLevel);
                factor = 1f + (full - 1f) * m_SpatialBlend;
            }
            if (factor == m_DopplerFactor) return;
            m_DopplerFactor = factor;
            ApplyOutput();
        }

        protected override void OnDisabled() => Stop();

        protected override void OnDestroyed()
        {
            Stop();
            m_OutputGroup?.Unbind(this);
            m_OutputGroup = null;
        }

        /// <summary>
        /// The pitch factor of a sound heard from a moving emitter by a moving listener: their speeds along the line
        /// between them, times <paramref name="level"/>, against the speed of sound; each speed kept below it and
        /// the factor within <see cref="MinDopplerFactor"/> to <see cref="MaxDopplerFactor"/>.
        /// </summary>
        internal static float ComputeDopplerFactor(Vector3 listenerPosition, Vector3 listenerVelocity, Vector3 emitterPosition, Vector3 emitterVelocity, float level)
        {
            if (!(level > 0f)) return 1f;
            Vector3 toListener = listenerPosition - emitterPosition;
            float distance = toListener.Length();
            if (!(distance > 1e-4f) || float.IsInfinity(distance)) return 1f;
            Vector3 direction = toListener / distance;
            const float limit = SpeedOfSound * 0.99f;
            // Positive: the emitter closes in, the listener draws away.
            float emitterSpeed = Math.Clamp(Vector3.Dot(emitterVelocity, direction) * level, -limit, limit);
            float listenerSpeed = Math.Clamp(Vector3.Dot(listenerVelocity, direction) * level, -limit, limit);
            float factor = (SpeedOfSound - listenerSpeed) / (SpeedOfSound - emitterSpeed);
            return float.IsFinite(factor) ? Math.Clamp(factor, MinDopplerFactor, MaxDopplerFactor) : 1f;
        }

        private bool DeviceSoundAlive() => m_HasSound && m_SoundGeneration == AudioDevice.Generation;

        private void StartDeviceSound()
        {
            AudioClip? clip = m_PlayingClip;
            if (clip == null || !AudioDevice.IsDeviceOpen) return;
            if (m_Time > 0f)
            {
                if (!clip.TryMakeDeviceSoundFrom(m_Time, out m_Sound)) return;
                m_SoundIsAlias = false;
            }
            else
            {
                if (!clip.TryGetDeviceSound(out Sound shared)) return;
                m_Sound = Raylib.LoadSoundAlias(shared);
                m_SoundIsAlias = true;
            }
            m_HasSound = true;
            m_SoundGeneration = AudioDevice.Generation;
            ApplyOutput();
            Raylib.PlaySound(m_Sound);
        }

        private void RestartDeviceSound()
        {
            ReleaseDeviceSound();
            StartDeviceSound();
        }

        private void ReleaseDeviceSound()
        {
            if (!m_HasSound) return;
            m_HasSound = false;
            // A device that closed took its sounds with it.
            if (m_SoundGeneration != AudioDevice.Generation) return;
            Raylib.StopSound(m_Sound);
            if (m_SoundIsAlias) Raylib.UnloadSoundAlias(m_Sound);
            else Raylib.UnloadSound(m_Sound);
        }

        /// <summary>Records what is heard now and gives it to the device's sound, when there is one.</summary>
        internal void ApplyOutput()
        {
            OutputVolume = AudibleVolume;
            OutputPitch = m_Pitch * m_DopplerFactor;
            OutputPan = m_PanStereo;
            if (!DeviceSoundAlive()) return;
            // The device's volume is before its master volume, which it applies itself.
            float master = AudioDevice.MasterVolume;
            Raylib.SetSoundVolume(m_Sound, master > 0f ? OutputVolume / master : 0f);
            Raylib.SetSoundPitch(m_Sound, OutputPitch);
            // The device pans from 1 (left) to 0 (right).
            Raylib.SetSoundPan(m_Sound, (1f - OutputPan) * 0.5f);
        }
    }
}
