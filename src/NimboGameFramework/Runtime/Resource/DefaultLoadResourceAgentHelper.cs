/*
 * Drives one resource operation at a time through a start, poll and report cycle. Each public
 * start method first checks HandlersReady, then hands a task to Begin, which records it with its
 * stage. OnUpdate watches that task on later frames, clears both fields, and then raises either
 * the matching completion event or, through Fail, the error event. LoadAsset needs a further
 * main-thread step, so it also stores the pack, name, type and scene flag that FinishAsset reads
 * once the payload has arrived. Reset abandons whatever is running.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using GameFramework;
using GameFramework.FileSystem;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default load-agent helper. File reads, pack opening and payload reads run on a worker; the helper polls
    /// them once per frame and makes the engine objects (assets, scene objects) on the main thread, then reports
    /// through its events. Each polled frame it also reports the running operation's progress: 0 while the worker
    /// runs, 1 on the frame it finished, just before that operation's completion event (an error gets no update).
    /// A missing file is reported as <see cref="LoadResourceStatus.NotExist"/>, a damaged pack or asset as
    /// <see cref="LoadResourceStatus.AssetError"/>.
    /// </summary>
    public sealed class DefaultLoadResourceAgentHelper : LoadResourceAgentHelperBase
    {
        /// <summary>
        /// Tells OnUpdate which event to raise and how to cast the finished task: ReadFile and
        /// ParseBytes hold a Task&lt;AssetPack&gt;, ReadBytes and LoadAsset a Task&lt;byte[]&gt;. A
        /// Begin call that pairs a stage with the other task type fails at that cast.
        /// </summary>
        private enum Stage
        {
            None,
            ReadFile,
            ReadBytes,
            ParseBytes,
            LoadAsset,
        }

        /// <summary>
        /// The handlers are kept as plain delegates so that HandlersReady can test them for null
        /// and Raise can invoke them. This one may stay null; the other five must be set before an
        /// operation starts.
        /// </summary>
        private EventHandler<LoadResourceAgentHelperUpdateEventArgs>? m_UpdateEventHandler;
        private EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs>? m_ReadFileCompleteEventHandler;
        private EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs>? m_ReadBytesCompleteEventHandler;
        private EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs>? m_ParseBytesCompleteEventHandler;
        private EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs>? m_LoadCompleteEventHandler;
        private EventHandler<LoadResourceAgentHelperErrorEventArgs>? m_ErrorEventHandler;

        /// <summary>
        /// Changes together with m_Work: None goes with a null task, and any other stage with the
        /// task that serves it.
        /// </summary>
        private Stage m_Stage;
        private Task? m_Work;
        /// <summary>
        /// Set by the read methods and used by ParseBytes, which receives bytes without a name.
        /// Reset leaves it alone. The decryptor hashes this name to find the pack offset, so
        /// parsing under another name would look for the marker in the wrong place.
        /// </summary>
        private string m_ResourceName = string.Empty;
        /// <summary>
        /// This and the next three fields carry the arguments of LoadAsset over to FinishAsset.
        /// They keep their values after the load until the next LoadAsset or Reset.
        /// </summary>
        private AssetPack? m_Pack;
        private string? m_AssetName;
        private Type? m_AssetType;
        private bool m_IsScene;

        public override event EventHandler<LoadResourceAgentHelperUpdateEventArgs> LoadResourceAgentHelperUpdate
        {
            add => m_UpdateEventHandler += value;
            remove => m_UpdateEventHandler -= value;
        }

        public override event EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs> LoadResourceAgentHelperReadFileComplete
        {
            add => m_ReadFileCompleteEventHandler += value;
            remove => m_ReadFileCompleteEventHandler -= value;
        }

        public override event EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs> LoadResourceAgentHelperReadBytesComplete
        {
            add => m_ReadBytesCompleteEventHandler += value;
            remove => m_ReadBytesCompleteEventHandler -= value;
        }

        public override event EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs> LoadResourceAgentHelperParseBytesComplete
        {
            add => m_ParseBytesCompleteEventHandler += value;
            remove => m_ParseBytesCompleteEventHandler -= value;
        }

        public override event EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs> LoadResourceAgentHelperLoadComplete
        {
            add => m_LoadCompleteEventHandler += value;
            remove => m_LoadCompleteEventHandler -= value;
        }

        public override event EventHandler<LoadResourceAgentHelperErrorEventArgs> LoadResourceAgentHelperError
        {
            add => m_ErrorEventHandler += value;
            remove => m_ErrorEventHandler -= value;
        }

        /// <summary>The worker step still running, for tests that wait for workers instead of for time.</summary>
        internal Task? PendingWork => m_Stage != Stage.None ? m_Work : null;

        public override void ReadFile(string fullPath)
        {
            if (!HandlersReady())
            {
                return;
            }

            m_ResourceName = Path.GetFileName(fullPath);
            // GetOffset opens the file once to read its head, then the pack is opened at the
            // offset found, 0 for an unprotected file. Both run inside the task, so an exception
            // from either faults it and OnUpdate reports the error.
            Begin(Stage.ReadFile, Task.Run(() => AssetPack.LoadFromFile(fullPath, AssetBundleDecryptor.GetOffset(fullPath))));
        }

        public override void ReadFile(IFileSystem fileSystem, string name)
        {
            if (!HandlersReady())
            {
                return;
            }

            m_ResourceName = name;
            // A framework file system is not thread-safe: its bytes are read here, the pack is opened on the worker.
            byte[]? bytes = ReadFromFileSystem(fileSystem, name, out string? error);
            if (bytes == null)
            {
                // Raised before ReadFile returns, not on a later frame, so the caller's error
                // handler must be ready to run inside its own call.
                Fail(LoadResourceStatus.NotExist, error!);
                return;
            }

            Begin(Stage.ReadFile, Task.Run(() => AssetPack.LoadFromMemory(AssetBundleDecryptor.ExtractAssetBundleData(bytes, name), name)));
        }

        public override void ReadBytes(string fullPath)
        {
            if (!HandlersReady())
            {
                return;
            }

            m_ResourceName = Path.GetFileName(fullPath);
            Begin(Stage.ReadBytes, Task.Run(() => File.ReadAllBytes(fullPath)));
        }

        public override void ReadBytes(IFileSystem fileSystem, string name)
        {
            if (!HandlersReady())
            {
                return;
            }

            m_ResourceName = name;
            byte[]? bytes = ReadFromFileSystem(fileSystem, name, out string? error);
            if (bytes == null)
            {
                Fail(LoadResourceStatus.NotExist, error!);
                return;
            }

            // The bytes are already here, but wrapping them in a finished task lets the result
            // arrive through OnUpdate like that of a path read, with progress 1 first.
            Begin(Stage.ReadBytes, Task.FromResult(bytes));
        }

        public override void ParseBytes(byte[] bytes)
        {
            if (!HandlersReady())
            {
                return;
            }

            // Copied to a local because the lambda runs on a worker, and a later read could change
            // the field before it is used.
            string resourceName = m_ResourceName;
            Begin(Stage.ParseBytes, Task.Run(() => AssetPack.LoadFromMemory(AssetBundleDecryptor.ExtractAssetBundleData(bytes, resourceName), resourceName)));
        }

        public override void LoadAsset(object resource, string assetName, Type? assetType, bool isScene)
        {
            if (!HandlersReady())
            {
                return;
            }

            // A pack that has been unloaded is refused with the same TypeError as an object of
            // another class.
            if (resource is not AssetPack pack || !pack.IsLoaded)
            {
                Fail(LoadResourceStatus.TypeError, Utility.Text.Format(ThrowHelper.ResourceIsNotPackFormat, assetName));
                return;
            }

            if (!pack.Contains(assetName))
            {
                Fail(LoadResourceStatus.AssetError, Utility.Text.Format(ThrowHelper.AssetNotInPackFormat, assetName, pack.Name));
                return;
            }

            m_Pack = pack;
            m_AssetName = assetName;
            m_AssetType = assetType;
            m_IsScene = isScene;
            // The worker reads only the payload bytes; FinishAsset builds the asset from them on
            // the main thread.
            Begin(Stage.LoadAsset, Task.Run(() => pack.ReadPayload(assetName)));
        }

        public override void Reset()
        {
            // A pack the worker is still opening would stay loaded with nobody to release it.
            if ((m_Stage == Stage.ReadFile || m_Stage == Stage.ParseBytes) && m_Work is Task<AssetPack> opening)
            {
                // Covers a pack that is still opening and one that has opened but was not yet
                // polled. OnlyOnRanToCompletion skips failed opens, where reading Result would
                // throw. The unload may run on the worker thread that finished the opening.
                opening.ContinueWith(t => t.Result.Unload(true), TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
            }

            // Work of the other stages yields plain bytes, so dropping the task is enough: it runs
            // to its end and its result is ignored.
            m_Stage = Stage.None;
            m_Work = null;
            m_Pack = null;
            m_AssetName = null;
            m_AssetType = null;
            m_IsScene = false;
        }

        protected override void OnUpdate()
        {
            if (m_Stage == Stage.None || m_Work == null)
            {
                return;
            }

            if (!m_Work.IsCompleted)
            {
                RaiseUpdate(0f);
                return;
            }

            Stage stage = m_Stage;
            Task work = m_Work;
            // Cleared before any event is raised, because a handler may start the next operation
            // from inside the event. Clearing afterwards would wipe out the stage and task that
            // Begin had just stored.
            m_Stage = Stage.None;
            m_Work = null;
            if (!work.IsCompletedSuccessfully)
            {
                // A faulted task wraps its cause in an AggregateException, so the inner one is
                // taken. A cancelled task has no exception, and a new one stands in to supply the
                // message.
                Exception exception = work.Exception?.InnerException ?? new OperationCanceledException();
                // For example, a path that does not exist makes File.OpenRead throw
                // FileNotFoundException and gives NotExist, while an access error or a bad pack
                // format gives AssetError.
                Fail(exception is FileNotFoundException || exception is DirectoryNotFoundException ? LoadResourceStatus.NotExist : LoadResourceStatus.AssetError, exception.Message);
                return;
            }

            // The operation's end is reported before its result, so a caller sees its progress reach 1 first.
            RaiseUpdate(1f);

            switch (stage)
            {
                case Stage.ReadFile:
                    Raise(m_ReadFileCompleteEventHandler, LoadResourceAgentHelperReadFileCompleteEventArgs.Create(((Task<AssetPack>)work).Result));
                    break;
                case Stage.ReadBytes:
                    Raise(m_ReadBytesCompleteEventHandler, LoadResourceAgentHelperReadBytesCompleteEventArgs.Create(((Task<byte[]>)work).Result));
                    break;
                case Stage.ParseBytes:
                    Raise(m_ParseBytesCompleteEventHandler, LoadResourceAgentHelperParseBytesCompleteEventArgs.Create(((Task<AssetPack>)work).Result));
                    break;
                case Stage.LoadAsset:
                    FinishAsset(((Task<byte[]>)work).Result);
                    break;
            }
        }

        /// <summary>
        /// Runs on the main thread as the last step of LoadAsset and ends in exactly one of the
        /// error event or the load-complete event, unless an exception of an unlisted type escapes.
        /// </summary>
        private void FinishAsset(byte[] payload)
        {
            AssetPack pack = m_Pack!;
            string assetName = m_AssetName!;
            object result;
            try
            {
                EngineAsset? asset = pack.LoadAsset(assetName, payload);
                // && binds tighter than ||, so a missing asset fails in either case, and the type
                // is compared only when the caller gave one. A derived class of the requested type
                // passes.
                if (asset == null || m_AssetType != null && !m_AssetType.IsInstanceOfType(asset))
                {
                    Fail(LoadResourceStatus.AssetError, Utility.Text.Format(ThrowHelper.AssetTypeMismatchFormat, assetName, pack.Name, m_AssetType?.FullName));
                    return;
                }

                if (m_IsScene)
                {
                    if (asset is not SceneAsset sceneAsset)
                    {
                        Fail(LoadResourceStatus.TypeError, Utility.Text.Format(ThrowHelper.AssetIsNotSceneFormat, assetName));
                        return;
                    }

                    // For a scene the caller receives what LoadAdditive returns, not the
                    // SceneAsset itself.
                    result = sceneAsset.LoadAdditive();
                }
                else
                {
                    result = asset;
                }
            }
            catch (Exception exception) when (exception is InvalidOperationException || exception is SceneDataException || exception is PackFormatException)
            {
                Fail(LoadResourceStatus.AssetError, exception.Message);
                return;
            }

            // Stands outside the try so that an exception thrown by a subscriber is not caught and
            // reported as a damaged asset.
            Raise(m_LoadCompleteEventHandler, LoadResourceAgentHelperLoadCompleteEventArgs.Create(result));
        }

        /// <summary>
        /// Checks for a subscriber first, so that polling without one takes no event object from
        /// the pool each frame.
        /// </summary>
        private void RaiseUpdate(float progress)
        {
            if (m_UpdateEventHandler != null)
            {
                Raise(m_UpdateEventHandler, LoadResourceAgentHelperUpdateEventArgs.Create(progress));
            }
        }

        /// <summary>
        /// Overwrites the previous stage and task without looking at them, so start the next
        /// operation only after the last one has reported or been Reset.
        /// </summary>
        private void Begin(Stage stage, Task work)
        {
            m_Stage = stage;
            m_Work = work;
        }

        /// <summary>
        /// Leaves the helper idle before raising the error, so the handler can begin another
        /// operation at once.
        /// </summary>
        private void Fail(LoadResourceStatus status, string message)
        {
            m_Stage = Stage.None;
            m_Work = null;
            Raise(m_ErrorEventHandler, LoadResourceAgentHelperErrorEventArgs.Create(status, message));
        }

        /// <summary>
        /// The finally block returns the event object to the pool even when a handler throws.
        /// Handlers must copy what they need from it, since it may be reused once they return.
        /// </summary>
        private void Raise<T>(EventHandler<T>? handler, T e) where T : GameFrameworkEventArgs
        {
            try
            {
                handler?.Invoke(this, e);
            }
            finally
            {
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// When one of the five required handlers is missing, the start method returns without
        /// raising an event; the fatal log entry is the only sign.
        /// </summary>
        private bool HandlersReady()
        {
            if (m_ReadFileCompleteEventHandler == null || m_ReadBytesCompleteEventHandler == null || m_ParseBytesCompleteEventHandler == null || m_LoadCompleteEventHandler == null || m_ErrorEventHandler == null)
            {
                Log.Fatal(ThrowHelper.LoadResourceAgentHelperHandlerInvalid);
                return false;
            }

            return true;
        }

        /// <summary>
        /// Exactly one of the result and the error is non-null, which is what lets callers write
        /// error! after a null result.
        /// </summary>
        private static byte[]? ReadFromFileSystem(IFileSystem fileSystem, string name, out string? error)
        {
            error = null;
            byte[]? bytes = fileSystem.ReadFile(name);
            if (bytes == null)
            {
                error = Utility.Text.Format(ThrowHelper.FileNotInFileSystemFormat, name, fileSystem.FullPath);
            }

            return bytes;
        }
    }
}
