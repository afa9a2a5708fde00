namespace GameFramework.Sound
{
    /// <summary>Frees the sound assets agents let go of.</summary>
    public interface ISoundHelper
    {
        void ReleaseSoundAsset(object soundAsset);
    }

    /// <summary>The engine side of a sound group.</summary>
    public interface ISoundGroupHelper
    {
    }

    /// <summary>The reset event of an agent helper: its sound ended on its own.</summary>
    public sealed class ResetSoundAgentEventArgs : GameFrameworkEventArgs
    {
        public static ResetSoundAgentEventArgs Create() => ReferencePool.Acquire<ResetSoundAgentEventArgs>();

        public override void Clear()
        {
        }
    }

    /// <summary>The engine side of a sound agent: one audio player.</summary>
    public interface ISoundAgentHelper
    {
        bool IsPlaying { get; }

        float Length { get; }

        float Time { get; set; }

        bool Mute { get; set; }

        bool Loop { get; set; }

        int Priority { get; set; }

        float Volume { get; set; }

        float Pitch { get; set; }

        float PanStereo { get; set; }

        float SpatialBlend { get; set; }

        float MaxDistance { get; set; }

        float DopplerLevel { get; set; }

        event System.EventHandler<ResetSoundAgentEventArgs> ResetSoundAgent;

        void Play(float fadeInSeconds);

        void Stop(float fadeOutSeconds);

        void Pause(float fadeOutSeconds);

        void Resume(float fadeInSeconds);

        void Reset();

        bool SetSoundAsset(object soundAsset);
    }
}
