/*
 * Holds the details of a failed scene load: Create copies the name, message and user data into an
 * instance from the pool, and Clear resets them for the next use.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A scene load failed. Fired through the event component by the scene component; pooled.</summary>
    public sealed class LoadSceneFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadSceneFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string SceneAssetName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        /// <summary>
        /// Passed on unchanged from the scene module's event, so a handler can match the failure to
        /// its own request; may be null.
        /// </summary>
        public object? UserData { get; private set; }

        public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
        {
            LoadSceneFailureEventArgs e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Without this reset a pooled instance would keep the caller's user data reachable.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
