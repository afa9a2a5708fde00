/*
 * Serves byte reads asynchronously and unload requests at once. LoadBytes starts a worker read and
 * queues it in m_Pending; OnUpdate polls that list and calls the success or failure callback on
 * the main thread, so callers get their answer only while the component is being updated.
 * UnloadScene and Release do not touch the list and finish before they return.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default resource helper: reads the bytes of "file://" URIs on a worker and answers on a later frame,
    /// removes additive scenes, and releases packs (with their assets) and single assets.
    /// </summary>
    public sealed class DefaultResourceHelper : ResourceHelperBase
    {
        /// <summary>
        /// Holds requests in the order they were made. LoadBytes appends and OnUpdate removes; a
        /// slow read does not hold back those behind it.
        /// </summary>
        private readonly List<PendingBytes> m_Pending = new List<PendingBytes>();

        private sealed class PendingBytes
        {
            public PendingBytes(string fileUri, Task<byte[]> read, LoadBytesCallbacks callbacks, object? userData)
            {
                FileUri = fileUri;
                Read = read;
                Callbacks = callbacks;
                UserData = userData;
                // Taken when the request is queued, so the duration reported on success includes
                // the wait for the frame that notices the finished read.
                Start = DateTime.UtcNow;
            }

            public string FileUri { get; }

            public Task<byte[]> Read { get; }

            public LoadBytesCallbacks Callbacks { get; }

            public object? UserData { get; }

            public DateTime Start { get; }
        }

        /// <summary>The reads still running, for tests that wait for workers instead of for time.</summary>
        internal Task[] PendingWork
        {
            get
            {
                var tasks = new Task[m_Pending.Count];
                for (int i = 0; i < tasks.Length; i++) tasks[i] = m_Pending[i].Read;
                return tasks;
            }
        }

        public override void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData)
        {
            // Thrown straight to the caller, since without callbacks there is no way to report
            // anything later.
            ArgumentNullException.ThrowIfNull(loadBytesCallbacks);
            Task<byte[]> read;
            if (Uri.TryCreate(fileUri, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            {
                string path = uri.LocalPath;
                read = Task.Run(() => File.ReadAllBytes(path));
            }
            else
            {
                // An already failed task sends a bad URI down the same path as a failed read, so
                // the failure callback comes from OnUpdate and not from inside this call.
                read = Task.FromException<byte[]>(new ArgumentException(NotFileUri(fileUri)));
            }

            m_Pending.Add(new PendingBytes(fileUri, read, loadBytesCallbacks, userData));
        }

        public override void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData)
        {
            ArgumentNullException.ThrowIfNull(unloadSceneCallbacks);
            // An object of another class, null, or a scene that is already unloaded counts as a
            // failure.
            if (sceneAsset is AdditiveScene scene && scene.IsLoaded)
            {
                scene.Unload();
                unloadSceneCallbacks.UnloadSceneSuccessCallback(sceneAssetName, userData);
                return;
            }

            // The failure callback is optional; without one the failure is only logged.
            if (unloadSceneCallbacks.UnloadSceneFailureCallback != null)
            {
                unloadSceneCallbacks.UnloadSceneFailureCallback(sceneAssetName, userData);
                return;
            }

            Log.Warning("Scene '{0}' was not unloaded: it is not loaded.", sceneAssetName);
        }

        /// <summary>
        /// Chooses the release by runtime type. Null and objects of other classes match no case and
        /// are ignored.
        /// </summary>
        public override void Release(object objectToRelease)
        {
            switch (objectToRelease)
            {
                case AssetPack pack:
                    pack.Unload(true);
                    break;
                case AdditiveScene scene:
                    scene.Unload();
                    break;
                case EngineAsset asset:
                    asset.Destroy();
                    break;
            }
        }

        protected override void OnUpdate()
        {
            // Count is read again on each pass, so a request that a callback adds through
            // LoadBytes is looked at in this same loop.
            for (int i = 0; i < m_Pending.Count; i++)
            {
                PendingBytes pending = m_Pending[i];
                if (!pending.Read.IsCompleted)
                {
                    continue;
                }

                // Removed before its callback runs, so a callback that throws is not called again
                // next frame. Stepping i back keeps the next entry from being skipped: after
                // removing index 2, the old entry 3 sits at 2, and i goes to 1 and then to 2
                // again.
                m_Pending.RemoveAt(i--);
                if (pending.Read.IsCompletedSuccessfully)
                {
                    pending.Callbacks.LoadBytesSuccessCallback(pending.FileUri, pending.Read.Result, (float)(DateTime.UtcNow - pending.Start).TotalSeconds, pending.UserData);
                    continue;
                }

                // A cancelled task carries no exception, hence the fixed text.
                string message = pending.Read.Exception?.InnerException?.Message ?? "The read was cancelled.";
                if (pending.Callbacks.LoadBytesFailureCallback != null)
                {
                    pending.Callbacks.LoadBytesFailureCallback(pending.FileUri, message, pending.UserData);
                }
                else
                {
                    Log.Warning("Can not load bytes from '{0}': {1}", pending.FileUri, message);
                }
            }
        }

        private static string NotFileUri(string fileUri) => "'" + fileUri + "' is not a file URI.";
    }
}
