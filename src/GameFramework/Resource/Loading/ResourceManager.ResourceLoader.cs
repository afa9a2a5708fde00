/*
 * Turns asset and scene requests into tasks and hands them to a task pool that Update drives. A
 * request is checked against the catalogue, its dependency tree is walked depth first, and each
 * dependency task is queued before the task that needs it. A resource that is not ready is asked
 * for only after its task is queued. SetObjectPoolManager must run before agents are added or pool
 * settings are touched. The dependency counts are shared with the pooled objects, which read them
 * to decide whether they may be released.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using GameFramework.ObjectPool;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Loads assets through a task pool of agents. Dependencies load first as tasks of their own, tied to their
        /// main task by counters; the asset and resource pools hold what was loaded, with dependency counts that keep
        /// a dependency alive while a dependent uses it.
        /// </summary>
        internal sealed partial class ResourceLoader
        {
            /// <summary>
            /// Four bytes hold the 32-bit hash code that DefaultDecryptResource writes as its key.
            /// </summary>
            private const int CachedHashBytesLength = 4;
            private const string AssetPoolName = "Asset Pool";
            private const string ResourcePoolName = "Resource Pool";

            // Guards against dependency cycles in a catalogue while one request's dependency tree is walked.
            [ThreadStatic]
            private static HashSet<string>? s_LoadingAssetChain;

            private readonly ResourceManager m_ResourceManager;
            private readonly TaskPool<LoadResourceTaskBase> m_TaskPool = new TaskPool<LoadResourceTaskBase>();
            /// <summary>
            /// Keyed by object identity, so two assets that are equal by their own Equals still get
            /// separate counts. A missing key means zero.
            /// </summary>
            private readonly Dictionary<object, int> m_AssetDependencyCount = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            /// <summary>
            /// ResourceObject.AddDependencyResource raises a count and ResourceObject.Release
            /// lowers it. An entry that would fall to zero is removed instead of stored.
            /// </summary>
            private readonly Dictionary<object, int> m_ResourceDependencyCount = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            private readonly Dictionary<object, object> m_AssetToResourceMap = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            /// <summary>
            /// Holds the asset behind each loaded scene, which UnloadScene needs in order to end
            /// the scene's use of the asset pool.
            /// </summary>
            private readonly Dictionary<string, object> m_SceneToAssetMap = new Dictionary<string, object>(StringComparer.Ordinal);
            /// <summary>
            /// Scratch buffer that DefaultDecryptResource fills and wipes on each call, so two
            /// calls on one loader must not overlap.
            /// </summary>
            private readonly byte[] m_CachedHashBytes = new byte[CachedHashBytesLength];
            /// <summary>
            /// Full names of resources whose repair download was started. A refused attempt is not
            /// recorded, so a later failure may try again.
            /// </summary>
            private readonly HashSet<string> m_LoadRepairAttempted = new HashSet<string>(StringComparer.Ordinal);

            // Shared by this loader's agents (one loader per process in the game).
            private readonly Dictionary<string, string> m_CachedResourceNames = new Dictionary<string, string>(StringComparer.Ordinal);
            private readonly HashSet<string> m_LoadingAssetNames = new HashSet<string>(StringComparer.Ordinal);
            private readonly HashSet<string> m_LoadingResourceNames = new HashSet<string>(StringComparer.Ordinal);

            /// <summary>
            /// Both pools stay null until SetObjectPoolManager runs; go through the properties
            /// below, which throw instead of handing out null.
            /// </summary>
            private IObjectPool<AssetObject>? m_AssetPool;
            private IObjectPool<ResourceObject>? m_ResourcePool;

            public ResourceLoader(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
                // The delegate is made once here, so each read of the property returns the same
                // instance rather than allocating a new one.
                DefaultDecryptResourceCallback = DefaultDecryptResource;
            }

            public int TotalAgentCount => m_TaskPool.TotalAgentCount;

            public int FreeAgentCount => m_TaskPool.FreeAgentCount;

            public int WorkingAgentCount => m_TaskPool.WorkingAgentCount;

            public int WaitingTaskCount => m_TaskPool.WaitingTaskCount;

            public DecryptResourceCallback DefaultDecryptResourceCallback { get; }

            internal IObjectPool<AssetObject> AssetPool => m_AssetPool ?? ThrowHelper.Throw<IObjectPool<AssetObject>>(ThrowHelper.SetObjectPoolManagerFirst);

            internal IObjectPool<ResourceObject> ResourcePool => m_ResourcePool ?? ThrowHelper.Throw<IObjectPool<ResourceObject>>(ThrowHelper.SetObjectPoolManagerFirst);

            /// <summary>
            /// An asset without an entry has no recorded dependents and reports 0.
            /// </summary>
            internal int AssetDependencyCountOf(object asset) => m_AssetDependencyCount.TryGetValue(asset, out int count) ? count : 0;

            /// <summary>
            /// ResourceObject.CustomCanReleaseFlag relies on the 0 for a missing entry: a resource
            /// nobody depends on never gets one.
            /// </summary>
            internal int ResourceDependencyCountOf(object resource) => m_ResourceDependencyCount.TryGetValue(resource, out int count) ? count : 0;

            internal int TrackedAssetCount => m_AssetToResourceMap.Count;

            public float AssetAutoReleaseInterval
            {
                get => AssetPool.AutoReleaseInterval;
                set => AssetPool.AutoReleaseInterval = value;
            }

            public int AssetCapacity
            {
                get => AssetPool.Capacity;
                set => AssetPool.Capacity = value;
            }

            public float AssetExpireTime
            {
                get => AssetPool.ExpireTime;
                set => AssetPool.ExpireTime = value;
            }

            public int AssetPriority
            {
                get => AssetPool.Priority;
                set => AssetPool.Priority = value;
            }

            public float ResourceAutoReleaseInterval
            {
                get => ResourcePool.AutoReleaseInterval;
                set => ResourcePool.AutoReleaseInterval = value;
            }

            public int ResourceCapacity
            {
                get => ResourcePool.Capacity;
                set => ResourcePool.Capacity = value;
            }

            public float ResourceExpireTime
            {
                get => ResourcePool.ExpireTime;
                set => ResourcePool.ExpireTime = value;
            }

            public int ResourcePriority
            {
                get => ResourcePool.Priority;
                set => ResourcePool.Priority = value;
            }

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                m_TaskPool.Update(elapseSeconds, realElapseSeconds);
            }

            /// <summary>
            /// The task pool stops first, so whatever its tasks do while stopping still finds the
            /// tables filled. The two object pools came from the object pool manager and are not
            /// shut down here.
            /// </summary>
            public void Shutdown()
            {
                m_TaskPool.Shutdown();
                m_AssetDependencyCount.Clear();
                m_ResourceDependencyCount.Clear();
                m_AssetToResourceMap.Clear();
                m_SceneToAssetMap.Clear();
                m_LoadingAssetNames.Clear();
                m_LoadingResourceNames.Clear();
                m_CachedResourceNames.Clear();
            }

            /// <summary>
            /// Multi-spawn pools let several users hold the same loaded object at once, each ending
            /// its own use with Unspawn. The two names keep the pools apart in the manager.
            /// </summary>
            public void SetObjectPoolManager(IObjectPoolManager objectPoolManager)
            {
                m_AssetPool = objectPoolManager.CreateMultiSpawnObjectPool<AssetObject>(AssetPoolName);
                m_ResourcePool = objectPoolManager.CreateMultiSpawnObjectPool<ResourceObject>(ResourcePoolName);
            }

            public void AddLoadResourceAgentHelper(ILoadResourceAgentHelper loadResourceAgentHelper, IResourceHelper resourceHelper, string readOnlyPath, string readWritePath)
            {
                // Checking here makes a wrong setup order fail when the agent is added, not later
                // in the middle of a load.
                if (m_AssetPool == null || m_ResourcePool == null)
                {
                    ThrowHelper.Throw(ThrowHelper.SetObjectPoolManagerFirst);
                }

                m_TaskPool.AddAgent(new LoadResourceAgent(loadResourceAgentHelper, resourceHelper, this, readOnlyPath, readWritePath));
            }

            /// <summary>
            /// Answers from the catalogue alone, without loading anything. An unknown asset and an
            /// asset whose resource is unknown both give NotExist. Readiness is tested before the
            /// storage kind, so a binary resource inside a file system gives NotReady until it is
            /// ready and BinaryOnFileSystem afterwards.
            /// </summary>
            public HasAssetResult HasAsset(string assetName)
            {
                AssetInfo? assetInfo = m_ResourceManager.GetAssetInfo(assetName);
                ResourceInfo? resourceInfo = assetInfo != null ? m_ResourceManager.GetResourceInfo(assetInfo.ResourceName) : null;
                if (resourceInfo == null)
                {
                    return HasAssetResult.NotExist;
                }

                if (!resourceInfo.Ready)
                {
                    return HasAssetResult.NotReady;
                }

                if (resourceInfo.IsLoadFromBinary)
                {
                    return resourceInfo.UseFileSystem ? HasAssetResult.BinaryOnFileSystem : HasAssetResult.BinaryOnDisk;
                }

                return resourceInfo.UseFileSystem ? HasAssetResult.AssetOnFileSystem : HasAssetResult.AssetOnDisk;
            }

            /// <summary>
            /// Requests that fail the checks are answered before this method returns, through the
            /// failure callback or, without one, by an exception. Otherwise the method only queues
            /// work, and the outcome comes later from the task.
            /// </summary>
            public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
            {
                if (!CheckAsset(assetName, out ResourceInfo? resourceInfo, out string[] dependencyAssetNames))
                {
                    FailRequest(assetName, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.CanNotLoadAssetFormat, assetName), loadAssetCallbacks, userData);
                    return;
                }

                // A binary resource holds raw data and not an asset, so it is refused before any
                // task exists.
                if (resourceInfo.IsLoadFromBinary)
                {
                    FailRequest(assetName, LoadResourceStatus.TypeError, Utility.Text.Format(ThrowHelper.CanNotLoadBinaryAssetFormat, assetName), loadAssetCallbacks, userData);
                    return;
                }

                LoadAssetTask mainTask = LoadAssetTask.Create(assetName, assetType, priority, resourceInfo, dependencyAssetNames, loadAssetCallbacks, userData, this);
                // This queues the whole dependency tree ahead of the main task. It can fail
                // halfway, with tasks for earlier dependencies already in the pool and pointing at
                // mainTask.
                if (!LoadDependencies(mainTask, assetName, dependencyAssetNames, priority, userData, out string? failedDependency))
                {
                    string errorMessage = Utility.Text.Format(ThrowHelper.CanNotLoadDependencyAssetFormat, failedDependency, assetName);
                    // The tasks already made for other dependencies see their main task fail and abandon themselves.
                    mainTask.MarkFailedAtRequest();
                    // The failed task is queued before the failure is reported, because
                    // FailRequest throws when there is no failure callback and the task would then
                    // never reach the pool.
                    m_TaskPool.AddTask(mainTask);
                    FailRequest(assetName, LoadResourceStatus.DependencyError, errorMessage, loadAssetCallbacks, userData);
                    return;
                }

                m_TaskPool.AddTask(mainTask);
                // A resource that is not ready does not fail the request. Its task is already
                // waiting when the update is asked for.
                if (!resourceInfo.Ready)
                {
                    m_ResourceManager.UpdateResource(resourceInfo.ResourceName);
                }
            }

            /// <summary>
            /// Follows the same path as LoadAsset, with a scene task and scene callbacks. Early
            /// failures are likewise reported before the method returns, or thrown when no failure
            /// callback is set.
            /// </summary>
            public void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks, object? userData)
            {
                if (!CheckAsset(sceneAssetName, out ResourceInfo? resourceInfo, out string[] dependencyAssetNames))
                {
                    FailScene(sceneAssetName, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.CanNotLoadSceneFormat, sceneAssetName), loadSceneCallbacks, userData);
                    return;
                }

                if (resourceInfo.IsLoadFromBinary)
                {
                    FailScene(sceneAssetName, LoadResourceStatus.TypeError, Utility.Text.Format(ThrowHelper.CanNotLoadBinarySceneFormat, sceneAssetName), loadSceneCallbacks, userData);
                    return;
                }

                LoadSceneTask mainTask = LoadSceneTask.Create(sceneAssetName, priority, resourceInfo, dependencyAssetNames, loadSceneCallbacks, userData, this);
                if (!LoadDependencies(mainTask, sceneAssetName, dependencyAssetNames, priority, userData, out string? failedDependency))
                {
                    // As in LoadAsset, the task is marked and queued before FailScene, which may
                    // throw.
                    mainTask.MarkFailedAtRequest();
                    m_TaskPool.AddTask(mainTask);
                    FailScene(sceneAssetName, LoadResourceStatus.DependencyError, Utility.Text.Format(ThrowHelper.CanNotLoadDependencyAssetFormat, failedDependency, sceneAssetName), loadSceneCallbacks, userData);
                    return;
                }

                m_TaskPool.AddTask(mainTask);
                if (!resourceInfo.Ready)
                {
                    m_ResourceManager.UpdateResource(resourceInfo.ResourceName);
                }
            }

            /// <summary>
            /// Works only for a scene that has an entry in the scene map. For any other name the
            /// failure callback is called, or an exception is thrown if there is none.
            /// </summary>
            public void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData)
            {
                if (!m_SceneToAssetMap.TryGetValue(sceneAssetName, out object? asset))
                {
                    if (unloadSceneCallbacks.UnloadSceneFailureCallback != null)
                    {
                        unloadSceneCallbacks.UnloadSceneFailureCallback(sceneAssetName, userData);
                        return;
                    }

                    ThrowHelper.Throw(Utility.Text.Format(ThrowHelper.CanNotFindSceneAssetFormat, sceneAssetName));
                }

                // Removed before the helper runs, so a second unload of the same name, even one
                // made from a callback, takes the failure path and cannot unspawn the asset twice.
                m_SceneToAssetMap.Remove(sceneAssetName);
                m_ResourceManager.ResourceHelper!.UnloadScene(sceneAssetName, asset, unloadSceneCallbacks, userData);
                // The scene's objects are gone, so its use of the asset pool ends with them.
                AssetPool.Unspawn(asset);
            }

            /// <summary>
            /// Ends one use of the asset. When the object is really released is up to the pool,
            /// through its capacity, its expire time and the object's own release flag.
            /// </summary>
            public void UnloadAsset(object asset)
            {
                AssetPool.Unspawn(asset);
            }

            public TaskInfo[] GetAllLoadAssetInfos() => m_TaskPool.GetAllTaskInfos();

            public void GetAllLoadAssetInfos(List<TaskInfo> results) => m_TaskPool.GetAllTaskInfos(results);

            /// <summary>Gives the agent's task back to the waiting list, to be retried once a repair download finished.</summary>
            public bool ParkLoadTask(LoadResourceAgent agent) => m_TaskPool.ParkWorkingAgentToWait(agent);

            /// <summary>
            /// Starts the one repair download a resource gets per run, when a load failed for want of a good file:
            /// true means the load waits for the repair instead of failing.
            /// </summary>
            public bool TryHandleLoadFailure(LoadResourceTaskBase task, LoadResourceStatus status)
            {
                // Only these two statuses can mean a missing or damaged file. A new download would
                // not cure a wrong type or a failed dependency.
                if (status != LoadResourceStatus.NotExist && status != LoadResourceStatus.AssetError)
                {
                    return false;
                }

                ResourceInfo? resourceInfo = task.ResourceInfo;
                // The repair replaces one file named after the resource, while a resource in a
                // file system shares its container with others.
                if (resourceInfo == null || resourceInfo.UseFileSystem)
                {
                    return false;
                }

                string fullName = resourceInfo.FullName;
                // A second failure after a repair was started is final, which stops an endless
                // cycle of download and retry.
                if (m_LoadRepairAttempted.Contains(fullName))
                {
                    return false;
                }

                IResourceUpdateBridge? bridge = m_ResourceManager.UpdateBridge;
                // Without the update side, or without its repair catalogue, there is nothing to
                // download from or compare with.
                if (bridge == null || !bridge.HasRepairCatalogue)
                {
                    return false;
                }

                // A null path means there is no place to write the repaired file, so the load
                // fails as usual.
                string? readWritePath = GetFullPathUnder(m_ResourceManager.ReadWritePath, fullName, out _);
                if (readWritePath == null)
                {
                    return false;
                }

                // If the read-write file already matches the official one, a download would bring
                // the same bytes, so the failure has another cause. The test is skipped for
                // read-only storage, because the file that failed is then not the one at
                // readWritePath.
                if (!resourceInfo.StorageInReadOnly && bridge.MatchesOfficial(resourceInfo.ResourceName, readWritePath))
                {
                    return false;
                }

                // The task must let go of the opened resource before its file is replaced. If it
                // can't, no download is started.
                if (!task.TryReleaseResourceObject())
                {
                    return false;
                }

                // Each check above returns without marking the resource, so only a download that
                // really started uses up its one attempt.
                if (!bridge.StartRepairDownload(resourceInfo.ResourceName, readWritePath))
                {
                    return false;
                }

                // The cached entry dates from before the repair. Dropping it makes the retry look
                // the resource up again, which matters when the good file now lies in the
                // read-write folder instead of the read-only one.
                m_CachedResourceNames.Remove(fullName);
                m_LoadRepairAttempted.Add(fullName);
                GameFrameworkLog.Info(ThrowHelper.LoadRepairRedownloadFormat, fullName);
                return true;
            }

            /// <summary>
            /// Finds the asset and then the resource that holds it; either one missing gives false.
            /// The dependency array is never left null by a failure: it stays empty. Readiness and
            /// load type are not checked here, so callers test them.
            /// </summary>
            private bool CheckAsset(string assetName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ResourceInfo? resourceInfo, out string[] dependencyAssetNames)
            {
                resourceInfo = null;
                dependencyAssetNames = Array.Empty<string>();
                AssetInfo? assetInfo = m_ResourceManager.GetAssetInfo(assetName);
                if (assetInfo == null)
                {
                    return false;
                }

                resourceInfo = m_ResourceManager.GetResourceInfo(assetInfo.ResourceName);
                if (resourceInfo == null)
                {
                    return false;
                }

                dependencyAssetNames = assetInfo.DependencyAssetNames;
                return true;
            }

            /// <summary>
            /// Walks the tree together with LoadDependencyAsset, each calling the other, and stops
            /// at the first dependency that fails. The chain holds the names from the request down
            /// to the current asset. If A needs B and B needs A, loading A puts A and B in the
            /// chain; A is then found again, B fails, and failedDependency for A is "B".
            /// </summary>
            private bool LoadDependencies(LoadResourceTaskBase mainTask, string assetName, string[] dependencyAssetNames, int priority, object? userData, out string? failedDependency)
            {
                failedDependency = null;
                HashSet<string> chain = s_LoadingAssetChain ??= new HashSet<string>(StringComparer.Ordinal);
                // An empty chain means this call belongs to the request itself and not to one of
                // its dependencies.
                bool outermost = chain.Count == 0;
                chain.Add(assetName);
                try
                {
                    foreach (string dependencyAssetName in dependencyAssetNames)
                    {
                        if (!LoadDependencyAsset(dependencyAssetName, priority, mainTask, userData))
                        {
                            failedDependency = dependencyAssetName;
                            return false;
                        }
                    }

                    return true;
                }
                finally
                {
                    // Runs on failure and on exceptions too, because a name left behind on this
                    // thread would make later requests for that asset look like cycles.
                    if (outermost)
                    {
                        chain.Clear();
                    }
                    else
                    {
                        // Only this asset's name is taken out, so siblings may share a dependency.
                        // If A needs B and C, and both need D, then D has left the chain by the
                        // time C asks for it.
                        chain.Remove(assetName);
                    }
                }
            }

            /// <summary>
            /// Queues one dependency and, before it, everything that it depends on in turn. True
            /// means the tasks are queued, not that anything is loaded.
            /// </summary>
            private bool LoadDependencyAsset(string assetName, int priority, LoadResourceTaskBase mainTask, object? userData)
            {
                if (mainTask == null)
                {
                    ThrowHelper.Throw(ThrowHelper.MainTaskInvalid);
                }

                // The asset is already being requested further up the chain, so waiting for it
                // would never end.
                if (s_LoadingAssetChain != null && s_LoadingAssetChain.Contains(assetName))
                {
                    return false;
                }

                // A binary resource can't serve as a dependency, just as LoadAsset refuses it as a
                // main asset.
                if (!CheckAsset(assetName, out ResourceInfo? resourceInfo, out string[] dependencyAssetNames) || resourceInfo.IsLoadFromBinary)
                {
                    return false;
                }

                // The new task is tied to mainTask, and in the next call it plays the main task
                // for its own dependencies.
                LoadDependencyAssetTask dependencyTask = LoadDependencyAssetTask.Create(assetName, priority, resourceInfo, dependencyAssetNames, mainTask, userData, this);
                // The deeper name is discarded, so the error message names the direct dependency
                // of the requested asset and not the one at the bottom that failed.
                if (!LoadDependencies(dependencyTask, assetName, dependencyAssetNames, priority, userData, out _))
                {
                    dependencyTask.MarkFailedAtRequest();
                    // Queued although it failed, like the main task in LoadAsset; returning false
                    // then makes the caller mark its own task, and so on up to the request.
                    m_TaskPool.AddTask(dependencyTask);
                    return false;
                }

                m_TaskPool.AddTask(dependencyTask);
                if (!resourceInfo.Ready)
                {
                    m_ResourceManager.UpdateResource(resourceInfo.ResourceName);
                }

                return true;
            }

            /// <summary>
            /// Uses the resource's hash code as a four-byte XOR key. The load type picks the quick
            /// or the full routine; whether the data came from memory or from a binary load makes
            /// no difference.
            /// </summary>
            private void DefaultDecryptResource(byte[] bytes, int startIndex, int count, string name, string? variant, string? extension, bool storageInReadOnly, string? fileSystem, byte loadType, int length, int hashCode)
            {
                // The byte order is fixed, so the key is the same on every platform: 0x01020304
                // becomes 04 03 02 01.
                BinaryPrimitives.WriteInt32LittleEndian(m_CachedHashBytes, hashCode);
                try
                {
                    switch ((LoadType)loadType)
                    {
                        case LoadType.LoadFromMemoryAndQuickDecrypt:
                        case LoadType.LoadFromBinaryAndQuickDecrypt:
                            Utility.Encryption.GetQuickSelfXorBytes(bytes, m_CachedHashBytes);
                            break;

                        case LoadType.LoadFromMemoryAndDecrypt:
                        case LoadType.LoadFromBinaryAndDecrypt:
                            Utility.Encryption.GetSelfXorBytes(bytes, m_CachedHashBytes);
                            break;

                        default:
                            // Load types without decryption must not get here; passing one is a
                            // caller error and throws.
                            ThrowHelper.Throw(ThrowHelper.NotSupportedLoadTypeWhenDecrypt);
                            break;
                    }
                }
                finally
                {
                    // In a finally block, so the key is wiped even when the load type is refused
                    // or the XOR routine throws.
                    Array.Clear(m_CachedHashBytes, 0, CachedHashBytesLength);
                }
            }

            /// <summary>
            /// Runs the callback inside the caller's request. Without a failure callback the
            /// message is thrown, so an error can't pass unnoticed.
            /// </summary>
            private static void FailRequest(string assetName, LoadResourceStatus status, string errorMessage, LoadAssetCallbacks callbacks, object? userData)
            {
                if (callbacks.LoadAssetFailureCallback != null)
                {
                    callbacks.LoadAssetFailureCallback(assetName, status, errorMessage, userData);
                    return;
                }

                ThrowHelper.Throw(errorMessage);
            }

            /// <summary>
            /// The scene counterpart of FailRequest, with the same choice between callback and
            /// exception.
            /// </summary>
            private static void FailScene(string sceneAssetName, LoadResourceStatus status, string errorMessage, LoadSceneCallbacks callbacks, object? userData)
            {
                if (callbacks.LoadSceneFailureCallback != null)
                {
                    callbacks.LoadSceneFailureCallback(sceneAssetName, status, errorMessage, userData);
                    return;
                }

                ThrowHelper.Throw(errorMessage);
            }
        }
    }
}
