/*
 * Tells listeners that a sound has been started on an agent. Create fills an instance from the
 * pool after the agent's Play call, and the module releases it once the handlers return, so they
 * must not hold on to it.
 */
namespace GameFramework.Sound
{
    /// <summary>A sound started. Raised by the sound module; pooled.</summary>
    public sealed class PlaySoundSuccessEventArgs : GameFrameworkEventArgs
    {
        public PlaySoundSuccessEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string SoundAssetName { get; private set; } = null!;

        public ISoundAgent SoundAgent { get; private set; } = null!;

        /// <summary>
        /// Takes the duration handed to the asset load callback, not the agent's Length.
        /// </summary>
        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, ISoundAgent soundAgent, float duration, object? userData)
        {
            PlaySoundSuccessEventArgs e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
            e.SerialId = serialId;
            e.SoundAssetName = soundAssetName;
            e.SoundAgent = soundAgent;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Nulls SoundAgent and UserData so an idle pooled instance keeps neither alive.
        /// </summary>
        public override void Clear()
        {
            SerialId = 0;
            SoundAssetName = null!;
            SoundAgent = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
