using System;
using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// Plays one <see cref="AudioClip"/> at a time: play, pause, stop, a start time, looping, mute, volume, pitch,
    /// stereo pan (-1 left to 1 right) and spatial blend (0: flat, 1: fully attenuated by distance). A spatial
    /// sound fades linearly from full volume at the <see cref="SoundListener"/> to silence at
    /// <see cref="MaxDistance"/>; the Doppler level is kept for callers but not applied. Playback time runs on
    /// unscaled frame time (times the pitch), on a device or in silence alike; a clip that ends stops the emitter
    /// unless it loops. Disabling the emitter stops it.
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
                ApplyToDevice();
            }
        }

        /// <summary>Playback speed factor (above 0; 1 is normal).</summary>
        public float Pitch
        {
            get => m_Pitch;
            set
            {
                m_Pitch = value > 0f ? value : 0.0001f;
                ApplyToDevice();
            }
        }

        /// <summary>-1 (left) to 1 (right).</summary>
        public float PanStereo
        {
            get => m_PanStereo;
            set
            {
                m_PanStereo = Math.Clamp(value, -1f, 1f);
                ApplyToDevice();
            }
        }

        public bool Mute
        {
            get => m_Mute;
            set
            {
                m_Mute = value;
                ApplyToDevice();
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

        /// <summary>Kept for callers; the emitter does not shift pitch with motion.</summary>
        public float DopplerLevel
        {
            get => m_DopplerLevel;
            set => m_DopplerLevel = Math.Max(0f, value);
        }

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

        /// <summary>The volume heard: zero when muted, else the volume after distance attenuation and the master volume.</summary>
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
                return m_Volume * attenuation * AudioDevice.MasterVolume;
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
            m_Time += FrameTime.UnscaledDeltaTime * m_Pitch;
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
            ApplyToDevice();
        }

        protected override void OnDisabled() => Stop();

        protected override void OnDestroyed() => Stop();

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
            ApplyToDevice();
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

        private void ApplyToDevice()
        {
            if (!DeviceSoundAlive()) return;
            // The device's volume is before its master volume, which it applies itself.
            float master = AudioDevice.MasterVolume;
            Raylib.SetSoundVolume(m_Sound, master > 0f ? AudibleVolume / master : 0f);
            Raylib.SetSoundPitch(m_Sound, m_Pitch);
            Raylib.SetSoundPan(m_Sound, (m_PanStereo + 1f) * 0.5f);
        }
    }
}
