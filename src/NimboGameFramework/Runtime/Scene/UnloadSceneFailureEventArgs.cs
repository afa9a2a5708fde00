using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A scene unload failed. Fired through the event component by the scene component; pooled.</summary>
    public sealed class UnloadSceneFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public UnloadSceneFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string SceneAssetName { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static UnloadSceneFailureEventArgs Create(string sceneAssetName, object? userData)
        {
            UnloadSceneFailureEventArgs e = ReferencePool.Acquire<UnloadSceneFailureEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SceneAssetName = null!;
            UserData = null;
        }
    }
}
