/*
 * Holds one progress report of a running scene load: Create copies the values into an instance
 * from the pool, and Clear resets them before reuse.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Progress of a scene load, when enabled. Fired through the event component; pooled.</summary>
    public sealed class LoadSceneUpdateEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadSceneUpdateEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string SceneAssetName { get; private set; } = null!;

        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// Runs once per report, so one load can use many instances; taking them from the pool
        /// avoids a new allocation for each.
        /// </summary>
        public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
        {
            LoadSceneUpdateEventArgs e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// User data is dropped too, or an idle instance would keep the caller's object alive.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
