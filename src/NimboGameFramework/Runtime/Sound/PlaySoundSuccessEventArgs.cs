/*
 * Tells event subscribers that a sound has started and hands them the agent playing it.
 * SoundComponent.OnPlaySoundSuccess builds it with Create from the sound module's own event and
 * fires it at once. Instances come from ReferencePool, so a handler that needs a value later
 * should copy it out rather than keep the event.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A sound started. Fired through the event component by the sound component; pooled.</summary>
    public sealed class PlaySoundSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public PlaySoundSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string SoundAssetName { get; private set; } = null!;

        /// <summary>
        /// Null until Create fills it and again after Clear, although the type is declared
        /// non-nullable.
        /// </summary>
        public GameFramework.Sound.ISoundAgent SoundAgent { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, GameFramework.Sound.ISoundAgent soundAgent, float duration, object? userData)
        {
            PlaySoundSuccessEventArgs e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
            e.SerialId = serialId;
            e.SoundAssetName = soundAssetName;
            e.SoundAgent = soundAgent;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            // Resets what Create sets; clearing the agent and user data stops a pooled instance
            // from keeping them reachable.
            SerialId = 0;
            SoundAssetName = null!;
            SoundAgent = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
