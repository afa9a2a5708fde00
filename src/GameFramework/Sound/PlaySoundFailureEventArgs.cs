/*
 * Carries one failed play request to the listeners of the sound module's failure event. Create
 * takes an instance from the pool and fills it, the handlers read it, and the module then releases
 * it, so a handler must copy what it wants to keep and not hold the object.
 */
namespace GameFramework.Sound
{
    /// <summary>A sound could not be played. Raised by the sound module; pooled.</summary>
    public sealed class PlaySoundFailureEventArgs : GameFrameworkEventArgs
    {
        public PlaySoundFailureEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string SoundAssetName { get; private set; } = null!;

        public string SoundGroupName { get; private set; } = null!;

        /// <summary>
        /// Pooled params are released right after the handlers return, so this reference is good
        /// only during the event.
        /// </summary>
        public PlaySoundParams PlaySoundParams { get; private set; } = null!;

        public PlaySoundErrorCode ErrorCode { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundParams playSoundParams, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
        {
            PlaySoundFailureEventArgs e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
            e.SerialId = serialId;
            e.SoundAssetName = soundAssetName;
            e.SoundGroupName = soundGroupName;
            e.PlaySoundParams = playSoundParams;
            e.ErrorCode = errorCode;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Drops the references too, so an instance waiting in the pool does not keep the caller's
        /// UserData alive.
        /// </summary>
        public override void Clear()
        {
            SerialId = 0;
            SoundAssetName = null!;
            SoundGroupName = null!;
            PlaySoundParams = null!;
            ErrorCode = default;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
