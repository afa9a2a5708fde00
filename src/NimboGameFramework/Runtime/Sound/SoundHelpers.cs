using System;
using System.Collections;
using GameFramework.Sound;
using Nimbo.Engine;
using Nimbo.Engine.Audio;

namespace NimboGameFramework.Runtime
{
    /// <summary>The base of sound helpers: a scene component the sound component creates by type name.</summary>
    public abstract class SoundHelperBase : Component, ISoundHelper
    {
        public abstract void ReleaseSoundAsset(object soundAsset);
    }

    /// <summary>The base of sound group helpers: the group's scene object and the mixer group its agents fall back on.</summary>
    public abstract class SoundGroupHelperBase : Component, ISoundGroupHelper
    {
        /// <summary>The mixer group the sound group is bound to (null without a mixer).</summary>
        public virtual AudioMixerGroup? AudioMixerGroup { get; set; }
    }

    /// <summary>The base of sound agent helpers: the scene object of one audio player.</summary>
    public abstract class SoundAgentHelperBase : Component, ISoundAgentHelper
    {
        public abstract bool IsPlaying { get; }

        public abstract float Length { get; }

        public abstract float Time { get; set; }

        public abstract bool Mute { get; set; }

        public abstract bool Loop { get; set; }

        public abstract int Priority { get; set; }

        public abstract float Volume { get; set; }

        public abstract float Pitch { get; set; }

        public abstract float PanStereo { get; set; }

        public abstract float SpatialBlend { get; set; }

        public abstract float MaxDistance { get; set; }

        public abstract float DopplerLevel { get; set; }

        /// <summary>The mixer group the agent plays through (null without a mixer).</summary>
        public virtual AudioMixerGroup? AudioMixerGroup { get; set; }

        public abstract event EventHandler<ResetSoundAgentEventArgs> ResetSoundAgent;

        public abstract void Play(float fadeInSeconds);

        public abstract void Stop(float fadeOutSeconds);

        public abstract void Pause(float fadeOutSeconds);

        public abstract void Resume(float fadeInSeconds);

        public abstract void Reset();

        public abstract bool SetSoundAsset(object soundAsset);
    }

    /// <summary>Releases each sound asset at once through the resource component.</summary>
    public sealed class DefaultSoundHelper : SoundHelperBase
    {
        private ResourceComponent? m_ResourceComponent;

        public override void ReleaseSoundAsset(object soundAsset) => m_ResourceComponent?.UnloadAsset(soundAsset);

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null) Log.Fatal("Resource component is invalid.");
        }
    }

    /// <summary>The default group helper: only the scene object a group's agents sit under.</summary>
    public sealed class DefaultSoundGroupHelper : SoundGroupHelperBase
    {
    }

    /// <summary>
    /// Plays on a <see cref="SoundEmitter"/> of its own object. Fades run as routines on unscaled frame time; each
    /// frame it checks whether its sound stopped on its own while it still holds a clip and then raises its reset.
    /// </summary>
    public sealed class DefaultSoundAgentHelper : SoundAgentHelperBase
    {
        private SoundEmitter m_Emitter = null!;
        private float m_VolumeWhenPause;
        private int m_Priority;
        private Coroutine? m_Fade;
        private EventHandler<ResetSoundAgentEventArgs>? m_ResetSoundAgentEventHandler;

        public SoundEmitter Emitter => m_Emitter;

        public override bool IsPlaying => m_Emitter.IsPlaying;

        public override float Length => m_Emitter.Clip?.Length ?? 0f;

        public override float Time
        {
            get => m_Emitter.Time;
            set => m_Emitter.Time = value;
        }

        public override bool Mute
        {
            get => m_Emitter.Mute;
            set => m_Emitter.Mute = value;
        }

        public override bool Loop
        {
            get => m_Emitter.Loop;
            set => m_Emitter.Loop = value;
        }

        public override int Priority
        {
            get => m_Priority;
            set => m_Priority = value;
        }

        public override float Volume
        {
            get => m_Emitter.Volume;
            set => m_Emitter.Volume = value;
        }

        public override float Pitch
        {
            get => m_Emitter.Pitch;
            set => m_Emitter.Pitch = value;
        }

        public override float PanStereo
        {
            get => m_Emitter.PanStereo;
            set => m_Emitter.PanStereo = value;
        }

        public override float SpatialBlend
        {
            get => m_Emitter.SpatialBlend;
            set => m_Emitter.SpatialBlend = value;
        }

        public override float MaxDistance
        {
            get => m_Emitter.MaxDistance;
            set => m_Emitter.MaxDistance = value;
        }

        public override float DopplerLevel
        {
            get => m_Emitter.DopplerLevel;
            set => m_Emitter.DopplerLevel = value;
        }

        /// <summary>The emitter's output: the mixer group's volume and mute scale what it plays, at once.</summary>
        public override AudioMixerGroup? AudioMixerGroup
        {
            get => m_Emitter.OutputGroup;
            set => m_Emitter.OutputGroup = value;
        }

        public override event EventHandler<ResetSoundAgentEventArgs> ResetSoundAgent
        {
            add => m_ResetSoundAgentEventHandler += value;
            remove => m_ResetSoundAgentEventHandler -= value;
        }

        public override void Play(float fadeInSeconds)
        {
            StopFade();
            m_Emitter.Play();
            if (fadeInSeconds > 0f)
            {
                float volume = m_Emitter.Volume;
                m_Emitter.Volume = 0f;
                m_Fade = StartCoroutine(FadeToVolume(volume, fadeInSeconds));
            }
        }

        public override void Stop(float fadeOutSeconds)
        {
            StopFade();
            if (fadeOutSeconds > 0f && SceneObject.IsActive && IsActiveAndEnabled) m_Fade = StartCoroutine(StopCo(fadeOutSeconds));
            else m_Emitter.Stop();
        }

        public override void Pause(float fadeOutSeconds)
        {
            StopFade();
            m_VolumeWhenPause = m_Emitter.Volume;
            if (fadeOutSeconds > 0f && SceneObject.IsActive && IsActiveAndEnabled) m_Fade = StartCoroutine(PauseCo(fadeOutSeconds));
            else m_Emitter.Pause();
        }

        public override void Resume(float fadeInSeconds)
        {
            StopFade();
            m_Emitter.UnPause();
            if (fadeInSeconds > 0f) m_Fade = StartCoroutine(FadeToVolume(m_VolumeWhenPause, fadeInSeconds));
            else m_Emitter.Volume = m_VolumeWhenPause;
        }

        public override void Reset()
        {
            StopFade();
            m_Emitter.Stop();
            m_Emitter.Clip = null;
            m_VolumeWhenPause = 0f;
        }

        public override bool SetSoundAsset(object soundAsset)
        {
            if (soundAsset is not AudioClip clip || clip.IsDestroyed) return false;
            m_Emitter.Clip = clip;
            return true;
        }

        protected override void OnCreate()
        {
            m_Emitter = GetComponent<SoundEmitter>() ?? SceneObject.AddComponent<SoundEmitter>();
        }

        protected override void OnUpdate()
        {
            if (!IsPlaying && !m_Emitter.IsPaused && m_Emitter.Clip != null && m_ResetSoundAgentEventHandler != null)
            {
                ResetSoundAgentEventArgs e = ResetSoundAgentEventArgs.Create();
                m_ResetSoundAgentEventHandler(this, e);
                GameFramework.ReferencePool.Release(e);
            }
        }

        private void StopFade()
        {
            if (m_Fade == null) return;
            StopCoroutine(m_Fade);
            m_Fade = null;
        }

        private IEnumerator StopCo(float fadeOutSeconds) => FadeToVolume(0f, fadeOutSeconds, m_Emitter.Stop);

        private IEnumerator PauseCo(float fadeOutSeconds) => FadeToVolume(0f, fadeOutSeconds, m_Emitter.Pause);

        /// <summary>Moves the volume linearly to <paramref name="volume"/> over <paramref name="duration"/> seconds of unscaled time, then runs <paramref name="then"/>.</summary>
        private IEnumerator FadeToVolume(float volume, float duration, Action? then = null)
        {
            float time = 0f;
            float originalVolume = m_Emitter.Volume;
            while (time < duration)
            {
                time += FrameTime.UnscaledDeltaTime;
                m_Emitter.Volume = originalVolume + (volume - originalVolume) * Math.Min(1f, time / duration);
                yield return null;
            }
            m_Emitter.Volume = volume;
            m_Fade = null;
            then?.Invoke();
        }
    }
}
