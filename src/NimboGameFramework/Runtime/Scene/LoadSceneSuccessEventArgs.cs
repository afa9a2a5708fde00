/*
 * Holds the result of a finished scene load: Create copies the values into an instance from the
 * pool, and Clear resets them before reuse.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A scene loaded. Fired through the event component by the scene component; pooled.</summary>
    public sealed class LoadSceneSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadSceneSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string SceneAssetName { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// The scene component calls this before it picks the active scene again, so this event is
        /// fired ahead of any ActiveSceneChangedEventArgs the load leads to.
        /// </summary>
        public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
        {
            LoadSceneSuccessEventArgs e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Releases the user data along with the values, so nothing carries over to the next load.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
