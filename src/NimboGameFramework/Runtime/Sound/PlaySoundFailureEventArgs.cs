/*
 * Carries the facts of one failed sound request to event subscribers.
 * SoundComponent.OnPlaySoundFailure calls Create, which takes an instance from ReferencePool and
 * fills it, then fires it through the event component. Clear puts the fields back to their empty
 * state, so a reused instance shows nothing of an earlier failure.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A sound could not be played. Fired through the event component by the sound component; pooled.</summary>
    public sealed class PlaySoundFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public PlaySoundFailureEventArgs()
        {
            Clear();
        }

        /// <summary>
        /// Returns the static id, so instances of this class share one value that subscribers can
        /// match on.
        /// </summary>
        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string SoundAssetName { get; private set; } = null!;

        public string SoundGroupName { get; private set; } = null!;

        public GameFramework.Sound.PlaySoundErrorCode ErrorCode { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, GameFramework.Sound.PlaySoundErrorCode errorCode, string errorMessage, object? userData)
        {
            // The instance may have been used before, so each property is assigned below; a
            // property added to the class needs a line here and one in Clear.
            PlaySoundFailureEventArgs e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
            e.SerialId = serialId;
            e.SoundAssetName = soundAssetName;
            e.SoundGroupName = soundGroupName;
            e.ErrorCode = errorCode;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            // Dropping the references keeps an idle pooled instance from holding the caller's user
            // data in memory.
            SerialId = 0;
            SoundAssetName = null!;
            SoundGroupName = null!;
            ErrorCode = default;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
