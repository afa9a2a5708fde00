/*
 * Runs each read in two stages: ReadData picks a load route from what the resource module reports,
 * and the load callbacks then pass the content to the helper and raise the outcome as an event.
 * The routes for assets and for binaries on disk finish through callbacks handed to the resource
 * module, while a binary in a file system is read and reported within the ReadData call. The
 * ParseData overloads skip loading and events and return the helper's result directly. A resource
 * manager and a helper must both be set before ReadData, whereas parsing needs only the helper.
 */
using System;
using GameFramework.Resource;

namespace GameFramework
{
    /// <summary>
    /// The shared loader of dictionaries, tables and config sets: it asks the resource module where a data asset is,
    /// loads it as an asset or as binary bytes, has the helper read it into the owner and releases the asset whatever
    /// the outcome. Main thread only.
    /// </summary>
    internal sealed class DataProvider<T> : IDataProvider<T>
    {
        private const int BlockSize = 1024 * 4;

        // One reusable buffer per owner kind, as every owner of one kind reads on the main thread.
        private static byte[]? s_CachedBytes;

        private readonly T m_Owner;
        /// <summary>
        /// Both callback sets are built once and shared by all reads of this provider. They hold no
        /// state of a single read; the asset name and user data arrive as arguments, so overlapping
        /// reads do not mix.
        /// </summary>
        private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
        private readonly LoadBinaryCallbacks m_LoadBinaryCallbacks;
        private IResourceManager? m_ResourceManager;
        private IDataProviderHelper<T>? m_DataProviderHelper;
        private EventHandler<ReadDataSuccessEventArgs>? m_ReadDataSuccessEventHandler;
        private EventHandler<ReadDataFailureEventArgs>? m_ReadDataFailureEventHandler;
        private EventHandler<ReadDataUpdateEventArgs>? m_ReadDataUpdateEventHandler;
        private EventHandler<ReadDataDependencyAssetEventArgs>? m_ReadDataDependencyAssetEventHandler;

        public DataProvider(T owner)
        {
            m_Owner = owner;
            m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetOrBinaryFailureCallback, LoadAssetUpdateCallback, LoadAssetDependencyAssetCallback);
            m_LoadBinaryCallbacks = new LoadBinaryCallbacks(LoadBinarySuccessCallback, LoadAssetOrBinaryFailureCallback);
        }

        /// <summary>The size of the reusable buffer of this owner kind; 0 when there is none.</summary>
        public static int CachedBytesSize => s_CachedBytes == null ? 0 : s_CachedBytes.Length;

        public event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess
        {
            add => m_ReadDataSuccessEventHandler += value;
            remove => m_ReadDataSuccessEventHandler -= value;
        }

        public event EventHandler<ReadDataFailureEventArgs> ReadDataFailure
        {
            add => m_ReadDataFailureEventHandler += value;
            remove => m_ReadDataFailureEventHandler -= value;
        }

        public event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate
        {
            add => m_ReadDataUpdateEventHandler += value;
            remove => m_ReadDataUpdateEventHandler -= value;
        }

        public event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset
        {
            add => m_ReadDataDependencyAssetEventHandler += value;
            remove => m_ReadDataDependencyAssetEventHandler -= value;
        }

        /// <summary>Makes the reusable buffer at least <paramref name="ensureSize"/> bytes, rounded up to 4 KiB.</summary>
        public static void EnsureCachedBytesSize(int ensureSize)
        {
            // Zero is accepted: with no buffer yet it yields an empty array, as the rounding below
            // gives 0.
            if (ensureSize < 0)
            {
                ThrowHelper.Throw(ThrowHelper.EnsureSizeInvalid);
            }

            // A buffer that is already large enough is kept, so this method never shrinks it;
            // FreeCachedBytes is the way to give the memory up.
            if (s_CachedBytes == null || s_CachedBytes.Length < ensureSize)
            {
                // The old array is dropped before the new one is allocated, so this field does not
                // keep both alive at once. Its contents are not carried over.
                FreeCachedBytes();
                // Integer division rounds up to whole blocks: 1 and 4096 both give 4096, while
                // 4097 gives 8192 / 4096 = 2 blocks, or 8192 bytes.
                int size = (ensureSize - 1 + BlockSize) / BlockSize * BlockSize;
                s_CachedBytes = new byte[size];
            }
        }

        public static void FreeCachedBytes() => s_CachedBytes = null;

        public void SetResourceManager(IResourceManager resourceManager)
        {
            if (resourceManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceManagerInvalid);
            }

            m_ResourceManager = resourceManager;
        }

        public void SetDataProviderHelper(IDataProviderHelper<T> dataProviderHelper)
        {
            if (dataProviderHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataProviderHelperInvalid);
            }

            m_DataProviderHelper = dataProviderHelper;
        }

        public void ReadData(string dataAssetName) => ReadData(dataAssetName, 0, null);

        public void ReadData(string dataAssetName, int priority) => ReadData(dataAssetName, priority, null);

        public void ReadData(string dataAssetName, object? userData) => ReadData(dataAssetName, 0, userData);

        public void ReadData(string dataAssetName, int priority, object? userData)
        {
            IResourceManager resourceManager = m_ResourceManager ?? ThrowHelper.Throw<IResourceManager>(ThrowHelper.SetResourceManagerFirst);
            // The helper is checked before anything is loaded, so a missing one fails here in the
            // caller's stack and not later in a callback.
            if (m_DataProviderHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.SetDataProviderHelperFirst);
            }

            // The kind of storage decides the route, since assets and binaries reach the helper
            // through different ReadData overloads.
            HasAssetResult result = resourceManager.HasAsset(dataAssetName);
            switch (result)
            {
                case HasAssetResult.AssetOnDisk:
                case HasAssetResult.AssetOnFileSystem:
                    // Only this route uses the priority and can raise the update and dependency
                    // events; the binary routes ignore the priority.
                    resourceManager.LoadAsset(dataAssetName, null, priority, m_LoadAssetCallbacks, userData);
                    break;

                case HasAssetResult.BinaryOnDisk:
                    resourceManager.LoadBinary(dataAssetName, m_LoadBinaryCallbacks, userData);
                    break;

                case HasAssetResult.BinaryOnFileSystem:
                    byte[]? bytes = resourceManager.LoadBinaryFromFileSystem(dataAssetName);
                    // No failure callback exists on this route, so a null result is thrown to the
                    // caller even when a failure handler is subscribed.
                    if (bytes == null)
                    {
                        ThrowHelper.ThrowLoadBinaryFromFileSystemFailure(dataAssetName);
                    }

                    // The bytes are already here, so the success callback is called directly with
                    // a duration of 0. Handlers therefore run before ReadData returns.
                    LoadBinarySuccessCallback(dataAssetName, bytes, 0f, userData);
                    break;

                default:
                    // Every other result, such as an asset that does not exist, is thrown straight
                    // to the caller and raises no failure event.
                    ThrowHelper.ThrowDataAssetState(dataAssetName, result);
                    break;
            }
        }

        public bool ParseData(string dataString) => ParseData(dataString, null);

        public bool ParseData(string dataString, object? userData)
        {
            IDataProviderHelper<T> helper = Helper;
            if (dataString == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataStringInvalid);
            }

            return helper.ParseData(m_Owner, dataString, userData);
        }

        public bool ParseData(byte[] dataBytes) => ParseData(dataBytes, null);

        public bool ParseData(byte[] dataBytes, object? userData)
        {
            // Checked here because the next call reads the array's length; the longer overload
            // repeats the check for its direct callers.
            if (dataBytes == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataBytesInvalid);
            }

            return ParseData(dataBytes, 0, dataBytes.Length, userData);
        }

        public bool ParseData(byte[] dataBytes, int startIndex, int length) => ParseData(dataBytes, startIndex, length, null);

        public bool ParseData(byte[] dataBytes, int startIndex, int length, object? userData)
        {
            IDataProviderHelper<T> helper = Helper;
            if (dataBytes == null)
            {
                ThrowHelper.Throw(ThrowHelper.DataBytesInvalid);
            }

            // Subtracting keeps the test free of the overflow that startIndex + length could
            // cause. With 10 bytes and a length of 4, index 6 passes and 7 is rejected; an empty
            // range at the very end is allowed.
            if (startIndex < 0 || length < 0 || startIndex > dataBytes.Length - length)
            {
                ThrowHelper.Throw(ThrowHelper.StartIndexOrLengthInvalid);
            }

            return helper.ParseData(m_Owner, dataBytes, startIndex, length, userData);
        }

        /// <summary>
        /// Looked up when a callback runs, so a helper replaced during a load is the one that
        /// receives the data.
        /// </summary>
        private IDataProviderHelper<T> Helper => m_DataProviderHelper ?? ThrowHelper.Throw<IDataProviderHelper<T>>(ThrowHelper.SetDataProviderHelperFirst);

        private void LoadAssetSuccessCallback(string dataAssetName, object dataAsset, float duration, object? userData)
        {
            // Held in a local so that the helper that reads the asset is also the one that
            // releases it, even if the read swaps the provider's helper.
            IDataProviderHelper<T> helper = Helper;
            string? errorMessage;
            try
            {
                // A null message stands for success; a false result from the helper becomes a
                // formatted failure text.
                errorMessage = helper.ReadData(m_Owner, dataAssetName, dataAsset, userData) ? null : Utility.Text.Format(ThrowHelper.DataProviderHelperFailureFormat, dataAssetName);
            }
            catch (Exception exception) when (m_ReadDataFailureEventHandler != null)
            {
                errorMessage = exception.Message;
            }
            finally
            {
                // Runs on success, on a false result and on an exception, caught or not, so the
                // asset is given back once per read and before any outcome event is raised.
                helper.ReleaseDataAsset(m_Owner, dataAsset);
            }

            Report(dataAssetName, errorMessage, duration, userData);
        }

        private void LoadBinarySuccessCallback(string dataAssetName, byte[] binaryBytes, float duration, object? userData)
        {
            IDataProviderHelper<T> helper = Helper;
            string? errorMessage;
            try
            {
                // The whole array is passed as the range. Unlike the asset route there is nothing
                // to release afterwards, hence no finally block.
                errorMessage = helper.ReadData(m_Owner, dataAssetName, binaryBytes, 0, binaryBytes.Length, userData) ? null : Utility.Text.Format(ThrowHelper.DataProviderHelperFailureFormat, dataAssetName);
            }
            catch (Exception exception) when (m_ReadDataFailureEventHandler != null)
            {
                errorMessage = exception.Message;
            }

            Report(dataAssetName, errorMessage, duration, userData);
        }

        // The outcome is reported outside the read's try block, so that a throwing success handler is not turned into
        // a failure event of a read that worked.
        private void Report(string dataAssetName, string? errorMessage, float duration, object? userData)
        {
            if (errorMessage == null)
            {
                FireSuccess(dataAssetName, duration, userData);
                return;
            }

            // Reached without a subscriber when the helper returned false; the text is thrown so
            // that the failure does not go unnoticed.
            if (m_ReadDataFailureEventHandler == null)
            {
                ThrowHelper.Throw(errorMessage);
            }

            FireFailure(dataAssetName, errorMessage, userData);
        }

        /// <summary>
        /// Serves both callback sets. The load itself failed here, so the helper is not called and
        /// there is no asset to release.
        /// </summary>
        private void LoadAssetOrBinaryFailureCallback(string dataAssetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            string message = Utility.Text.Format(ThrowHelper.LoadDataFailureFormat, dataAssetName, status, errorMessage);
            if (m_ReadDataFailureEventHandler == null)
            {
                ThrowHelper.Throw(message);
            }

            FireFailure(dataAssetName, message, userData);
        }

        private void LoadAssetUpdateCallback(string dataAssetName, float progress, object? userData)
        {
            // Event arguments are taken from the pool only when someone listens.
            if (m_ReadDataUpdateEventHandler != null)
            {
                ReadDataUpdateEventArgs e = ReadDataUpdateEventArgs.Create(dataAssetName, progress, userData);
                m_ReadDataUpdateEventHandler(m_Owner, e);
                // The arguments return to the pool as soon as the handlers are done, so a handler
                // must copy what it needs and not keep the object. The same holds for the other
                // events here.
                ReferencePool.Release(e);
            }
        }

        private void LoadAssetDependencyAssetCallback(string dataAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            if (m_ReadDataDependencyAssetEventHandler != null)
            {
                ReadDataDependencyAssetEventArgs e = ReadDataDependencyAssetEventArgs.Create(dataAssetName, dependencyAssetName, loadedCount, totalCount, userData);
                m_ReadDataDependencyAssetEventHandler(m_Owner, e);
                ReferencePool.Release(e);
            }
        }

        private void FireSuccess(string dataAssetName, float duration, object? userData)
        {
            if (m_ReadDataSuccessEventHandler != null)
            {
                ReadDataSuccessEventArgs e = ReadDataSuccessEventArgs.Create(dataAssetName, duration, userData);
                m_ReadDataSuccessEventHandler(m_Owner, e);
                ReferencePool.Release(e);
            }
        }

        private void FireFailure(string dataAssetName, string errorMessage, object? userData)
        {
            ReadDataFailureEventArgs e = ReadDataFailureEventArgs.Create(dataAssetName, errorMessage, userData);
            // Callers must have checked that a handler is subscribed; the null-forgiving operator
            // relies on it.
            m_ReadDataFailureEventHandler!(m_Owner, e);
            ReferencePool.Release(e);
        }
    }
}
