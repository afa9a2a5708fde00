/*
 * Gives callers a view of one sound player and of the named group it belongs to. An agent's Mute
 * and Volume are results without a setter, while MuteInSoundGroup and VolumeInSoundGroup are its
 * own share, merged with the group's Mute and Volume. To change what is heard, set the share or
 * the group.
 */
namespace GameFramework.Sound
{
    /// <summary>One player of a sound group, as callers see it.</summary>
    public interface ISoundAgent
    {
        ISoundGroup SoundGroup { get; }

        /// <summary>
        /// Matches the number PlaySound returned for the sound last started on this agent.
        /// </summary>
        int SerialId { get; }

        bool IsPlaying { get; }

        float Length { get; }

        float Time { get; set; }

        bool Mute { get; }

        bool MuteInSoundGroup { get; set; }

        bool Loop { get; set; }

        int Priority { get; set; }

        float Volume { get; }

        float VolumeInSoundGroup { get; set; }

        float Pitch { get; set; }

        float PanStereo { get; set; }

        float SpatialBlend { get; set; }

        float MaxDistance { get; set; }

        float DopplerLevel { get; set; }

        ISoundAgentHelper Helper { get; }

        void Play();

        void Play(float fadeInSeconds);

        void Stop();

        void Stop(float fadeOutSeconds);

        void Pause();

        void Pause(float fadeOutSeconds);

        void Resume();

        void Resume(float fadeInSeconds);

        void Reset();
    }

    /// <summary>A named group of sound agents.</summary>
    public interface ISoundGroup
    {
        string Name { get; }

        int SoundAgentCount { get; }

        bool AvoidBeingReplacedBySamePriority { get; set; }

        bool Mute { get; set; }

        float Volume { get; set; }

        ISoundGroupHelper Helper { get; }

        void StopAllLoadedSounds();

        void StopAllLoadedSounds(float fadeOutSeconds);
    }
}
