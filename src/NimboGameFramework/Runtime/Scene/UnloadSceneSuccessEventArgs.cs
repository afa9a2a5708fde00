/*
 * Carries the asset name and the caller's user data of one finished scene unload to event
 * handlers: Create takes an instance from the reference pool and fills it, and Clear empties it
 * for its next use.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A scene unloaded. Fired through the event component by the scene component; pooled.</summary>
    public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public UnloadSceneSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string SceneAssetName { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
        {
            UnloadSceneSuccessEventArgs e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SceneAssetName = null!;
            // Dropping the reference keeps an idle pooled instance from holding the caller's
            // object alive.
            UserData = null;
        }
    }
}
