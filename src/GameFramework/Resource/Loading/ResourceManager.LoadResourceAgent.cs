/*
 * Carries a single load from Start to completion for the task pool, with the helper's events
 * driving the steps after Start. Start either answers at once (wait, or done) or claims the asset
 * and resource names in sets shared by the loader's agents and asks the helper to read. The events
 * then lead through OnResourceOpened, OnResourceObjectReady and OnHelperLoadComplete to
 * OnAssetObjectReady, which reports success. Errors meet in OnError, or in Start's catch, where
 * the names are given up and a repair is tried before the task fails. Initialize must run before
 * the first Start, since results arrive only through the events it subscribes to.
 */
using System;
using System.Collections.Generic;
using GameFramework.FileSystem;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceLoader
        {
            /// <summary>
            /// Runs one load task at a time through its helper: waits for dependencies and for other agents loading the
            /// same asset or resource, reuses pooled assets and resources, and otherwise opens the resource and loads
            /// the asset from it. A failure that a repair download can mend parks the task instead of failing it.
            /// </summary>
            internal sealed class LoadResourceAgent : ITaskAgent<LoadResourceTaskBase>
            {
                private const string LoadUpdateCallbackThrewFormat = "Load update callback threw for asset '{0}': {1}";

                private readonly ILoadResourceAgentHelper m_Helper;
                private readonly IResourceHelper m_ResourceHelper;
                /// <summary>
                /// Owner of the pools, name sets and maps used below; changes made here are seen by
                /// the other agents of the same loader.
                /// </summary>
                private readonly ResourceLoader m_ResourceLoader;
                private readonly string m_ReadOnlyPath;
                private readonly string m_ReadWritePath;
                /// <summary>
                /// Null between loads. The helper event handlers return early on null, so an event
                /// that arrives after Reset changes nothing.
                /// </summary>
                private LoadResourceTaskBase? m_Task;
                /// <summary>
                /// True only while Start is on the call stack, which tells OnError whether a
                /// repaired failure can still be answered through Start's return value.
                /// </summary>
                private bool m_Starting;
                /// <summary>
                /// Set by OnError when a repair was accepted inside Start, and read by
                /// AnswerAfterStart to turn that into HasToWait.
                /// </summary>
                private bool m_HealedDuringStart;

                public LoadResourceAgent(ILoadResourceAgentHelper loadResourceAgentHelper, IResourceHelper resourceHelper, ResourceLoader resourceLoader, string readOnlyPath, string readWritePath)
                {
                    m_Helper = loadResourceAgentHelper;
                    m_ResourceHelper = resourceHelper;
                    m_ResourceLoader = resourceLoader;
                    m_ReadOnlyPath = readOnlyPath;
                    m_ReadWritePath = readWritePath;
                }

                public LoadResourceTaskBase? Task => m_Task;

                /// <summary>
                /// Must stay paired with Shutdown: a handler added here and not removed there would
                /// keep this agent reachable from the helper.
                /// </summary>
                public void Initialize()
                {
                    m_Helper.LoadResourceAgentHelperUpdate += OnHelperUpdate;
                    m_Helper.LoadResourceAgentHelperReadFileComplete += OnHelperReadFileComplete;
                    m_Helper.LoadResourceAgentHelperReadBytesComplete += OnHelperReadBytesComplete;
                    m_Helper.LoadResourceAgentHelperParseBytesComplete += OnHelperParseBytesComplete;
                    m_Helper.LoadResourceAgentHelperLoadComplete += OnHelperLoadComplete;
                    m_Helper.LoadResourceAgentHelperError += OnHelperError;
                }

                /// <summary>
                /// Nothing is polled here, because the load moves forward on helper events.
                /// </summary>
                public void Update(float elapseSeconds, float realElapseSeconds)
                {
                }

                public void Shutdown()
                {
                    Reset();
                    m_Helper.LoadResourceAgentHelperUpdate -= OnHelperUpdate;
                    m_Helper.LoadResourceAgentHelperReadFileComplete -= OnHelperReadFileComplete;
                    m_Helper.LoadResourceAgentHelperReadBytesComplete -= OnHelperReadBytesComplete;
                    m_Helper.LoadResourceAgentHelperParseBytesComplete -= OnHelperParseBytesComplete;
                    m_Helper.LoadResourceAgentHelperLoadComplete -= OnHelperLoadComplete;
                    m_Helper.LoadResourceAgentHelperError -= OnHelperError;
                }

                /// <summary>
                /// Only detaches the task and resets the helper. Loading names and held references
                /// are given up elsewhere, by ForgetLoadingNames and by the task's own
                /// ReleaseReferences.
                /// </summary>
                public void Reset()
                {
                    m_Helper.Reset();
                    m_Task = null;
                }

                /// <summary>
                /// Answers HasToWait when the task must be tried again later, Done when it is
                /// finished or failed, and CanResume when the helper is still working and an event
                /// will finish it. Exceptions from StartCore are turned into a repair or a failure
                /// here, so the caller gets a status rather than the exception.
                /// </summary>
                public StartTaskStatus Start(LoadResourceTaskBase task)
                {
                    if (task == null)
                    {
                        ThrowHelper.Throw(ThrowHelper.TaskInvalid);
                    }

                    m_Task = task;
                    m_Starting = true;
                    // Cleared per start, or a repair from an earlier task would make this one
                    // wait.
                    m_HealedDuringStart = false;
                    try
                    {
                        return StartCore(task);
                    }
                    catch (Exception exception)
                    {
                        // The helper is reset and the names are given up before the repair is
                        // tried, because a later retry of this task would otherwise find its own
                        // asset name in the loading set and wait on itself.
                        m_Helper.Reset();
                        ForgetLoadingNames(task);
                        if (m_ResourceLoader.TryHandleLoadFailure(task, LoadResourceStatus.AssetError))
                        {
                            return StartTaskStatus.HasToWait;
                        }

                        FailAndComplete(task, LoadResourceStatus.AssetError, exception.Message);
                        return StartTaskStatus.Done;
                    }
                    finally
                    {
                        m_Starting = false;
                    }
                }

                /// <summary>
                /// The checks run from cheapest to most binding, and no name is claimed until the
                /// last wait check has passed. That is why the HasToWait returns need no clean-up
                /// beyond StartTime.
                /// </summary>
                private StartTaskStatus StartCore(LoadResourceTaskBase task)
                {
                    if (task.IsAbandoned)
                    {
                        // Complete throws while dependencies are pending, so even an abandoned
                        // task has to outlive them. With two pending it waits here on each try
                        // until both have finished, and only then gives back its references and
                        // completes.
                        if (task.PendingDependencyAssetCount > 0)
                        {
                            return StartTaskStatus.HasToWait;
                        }

                        task.ReleaseReferences();
                        task.Complete();
                        return StartTaskStatus.Done;
                    }

                    if (task.PendingDependencyAssetCount > 0)
                    {
                        return StartTaskStatus.HasToWait;
                    }

                    // Taken before the checks and put back to default on each wait below, so the
                    // reported duration covers only the attempt that goes ahead, not the time
                    // spent waiting.
                    task.StartTime = DateTime.UtcNow;
                    ResourceInfo resourceInfo = task.ResourceInfo!;
                    // Waits while the resource is not ready, or while another agent loads the same
                    // asset; in the second case a later try can find the finished asset in the
                    // pool.
                    if (!resourceInfo.Ready || m_ResourceLoader.m_LoadingAssetNames.Contains(task.AssetName))
                    {
                        task.StartTime = default;
                        return StartTaskStatus.HasToWait;
                    }

                    // Scenes skip the pool at this point; OnHelperLoadComplete looks for a pooled
                    // scene object once the scene itself has loaded.
                    if (!task.IsScene)
                    {
                        AssetObject? assetObject = m_ResourceLoader.AssetPool.Spawn(task.AssetName);
                        if (assetObject != null)
                        {
                            // No new asset object was made to take over the task's dependency
                            // assets, so the task keeps them and gives them back when it is
                            // cleared.
                            OnAssetObjectReady(assetObject, transferReferences: false);
                            return StartTaskStatus.Done;
                        }
                    }

                    // A dependency that cannot be spawned now would leave the new asset without
                    // something it needs, so the task waits before it claims a name.
                    foreach (string dependencyAssetName in task.GetDependencyAssetNames())
                    {
                        if (!m_ResourceLoader.AssetPool.CanSpawn(dependencyAssetName))
                        {
                            task.StartTime = default;
                            return StartTaskStatus.HasToWait;
                        }
                    }

                    string resourceName = resourceInfo.FullName;
                    // Two agents must not open one resource at once. The second waits, and on a
                    // later try can take the opened resource from ResourcePool instead.
                    if (m_ResourceLoader.m_LoadingResourceNames.Contains(resourceName))
                    {
                        task.StartTime = default;
                        return StartTaskStatus.HasToWait;
                    }

                    // From here on the asset name is claimed, and each way out must remove it:
                    // OnHelperLoadComplete, Abort, OnError, Start's catch or the refused path
                    // below.
                    m_ResourceLoader.m_LoadingAssetNames.Add(task.AssetName);
                    ResourceObject? resourceObject = m_ResourceLoader.ResourcePool.Spawn(resourceName);
                    // An already open resource goes straight to loading the asset, so its name
                    // does not enter the set of resources being opened.
                    if (resourceObject != null)
                    {
                        OnResourceObjectReady(resourceObject);
                        return AnswerAfterStart(task);
                    }

                    m_ResourceLoader.m_LoadingResourceNames.Add(resourceName);
                    // The path is worked out once per resource name and cached. For a resource in
                    // a file system it names the container: with FileSystemName "ui" the path ends
                    // in "ui.dat". In that case the path is only checked and cached, since the
                    // read below goes through the file system object.
                    if (!m_ResourceLoader.m_CachedResourceNames.TryGetValue(resourceName, out string? fullPath))
                    {
                        fullPath = GetFullPathUnder(resourceInfo.StorageInReadOnly ? m_ReadOnlyPath : m_ReadWritePath, resourceInfo.UseFileSystem ? resourceInfo.FileSystemName + ".dat" : resourceName, out string? error);
                        if (fullPath == null)
                        {
                            // Never repaired: the name itself is bad, so no download could fix it.
                            ForgetLoadingNames(task);
                            FailAndComplete(task, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.ResourceNameRefusedFormat, resourceName, error));
                            return StartTaskStatus.Done;
                        }

                        m_ResourceLoader.m_CachedResourceNames.Add(resourceName, fullPath);
                    }

                    // LoadFromFile lets the helper open the resource directly. The memory types
                    // fetch bytes first, which OnHelperReadBytesComplete decrypts and hands back
                    // to the helper to parse.
                    switch (resourceInfo.LoadType)
                    {
                        case LoadType.LoadFromFile:
                            if (resourceInfo.UseFileSystem)
                            {
                                m_Helper.ReadFile(GetFileSystem(resourceInfo), resourceName);
                            }
                            else
                            {
                                m_Helper.ReadFile(fullPath);
                            }

                            break;

                        // The three memory types share one read; how they differ is left to
                        // Decrypt, which is given the ResourceInfo.
                        case LoadType.LoadFromMemory:
                        case LoadType.LoadFromMemoryAndQuickDecrypt:
                        case LoadType.LoadFromMemoryAndDecrypt:
                            if (resourceInfo.UseFileSystem)
                            {
                                m_Helper.ReadBytes(GetFileSystem(resourceInfo), resourceName);
                            }
                            else
                            {
                                m_Helper.ReadBytes(fullPath);
                            }

                            break;

                        default:
                            // The throw lands in Start's catch, which gives up both names claimed
                            // above.
                            ThrowHelper.Throw(Utility.Text.Format(ThrowHelper.ResourceLoadTypeNotSupportedFormat, resourceInfo.LoadType));
                            break;
                    }

                    return AnswerAfterStart(task);
                }

                /// <summary>A helper may answer inside the call that started it: the task may already be done, failed, or parked by a repair.</summary>
                private StartTaskStatus AnswerAfterStart(LoadResourceTaskBase task)
                {
                    // Tested before Done because a parked task is not done either, and would
                    // otherwise be answered with CanResume although the helper has nothing left to
                    // raise.
                    if (m_HealedDuringStart)
                    {
                        return StartTaskStatus.HasToWait;
                    }

                    return task.Done ? StartTaskStatus.Done : StartTaskStatus.CanResume;
                }

                /// <summary>
                /// Throws when no file system is found, which Start's catch treats like other start
                /// failures.
                /// </summary>
                private IFileSystem GetFileSystem(ResourceInfo resourceInfo)
                {
                    return m_ResourceLoader.m_ResourceManager.GetFileSystem(resourceInfo.FileSystemName!, resourceInfo.StorageInReadOnly)
                        ?? ThrowHelper.Throw<IFileSystem>(ThrowHelper.FileSystemInvalid);
                }

                /// <summary>
                /// Reached both from a pool hit in StartCore and from a freshly opened resource, in
                /// each case with a resource object already spawned for this task.
                /// </summary>
                private void OnResourceObjectReady(ResourceObject resourceObject)
                {
                    LoadResourceTaskBase task = m_Task!;
                    // Stored before the abandoned check, so that Abort finds it on the task and
                    // gives it back to its pool.
                    task.ResourceObject = resourceObject;
                    if (task.IsAbandoned)
                    {
                        Abort();
                        return;
                    }

                    m_Helper.LoadAsset(resourceObject.Target, task.AssetName, task.AssetType, task.IsScene);
                }

                /// <summary>
                /// Common end of a successful load. transferReferences is true only when a new
                /// asset object was built from the task's dependencies and resource; with a pooled
                /// object the task still owns them and releases them itself.
                /// </summary>
                private void OnAssetObjectReady(AssetObject assetObject, bool transferReferences)
                {
                    LoadResourceTaskBase task = m_Task!;
                    m_Helper.Reset();
                    object asset = assetObject.Target;
                    if (task.IsScene)
                    {
                        m_ResourceLoader.m_SceneToAssetMap[task.AssetName] = asset;
                    }

                    // Done before the callback and Complete, so that clearing the task later does
                    // not unspawn what the asset object now holds.
                    if (transferReferences)
                    {
                        task.TransferReferences();
                    }

                    float elapseSeconds = (float)(DateTime.UtcNow - task.StartTime).TotalSeconds;
                    // A throwing success callback is logged and the task still completes. Complete
                    // comes after the callback because, for a dependency, it lowers the main
                    // task's pending count, and the main task must have received the asset by
                    // then.
                    try
                    {
                        task.OnLoadAssetSuccess(this, asset, elapseSeconds);
                    }
                    catch (Exception exception)
                    {
                        GameFrameworkLog.Error(ThrowHelper.LoadSuccessCallbackThrewFormat, task.AssetName, exception);
                    }
                    finally
                    {
                        task.Complete();
                    }
                }

                /// <summary>
                /// Ends an abandoned task without calling its success or failure callback.
                /// References go back before Complete, while the task still belongs to this agent.
                /// </summary>
                private void Abort()
                {
                    LoadResourceTaskBase task = m_Task!;
                    m_Helper.Reset();
                    ForgetLoadingNames(task);
                    task.ReleaseReferences();
                    task.Complete();
                }

                /// <summary>
                /// Also runs when only one name is still claimed, such as an error after
                /// OnResourceOpened has taken the resource name out. The null checks cover a task
                /// whose fields are not set.
                /// </summary>
                private void ForgetLoadingNames(LoadResourceTaskBase task)
                {
                    if (task.AssetName != null)
                    {
                        m_ResourceLoader.m_LoadingAssetNames.Remove(task.AssetName);
                    }

                    if (task.ResourceInfo != null)
                    {
                        m_ResourceLoader.m_LoadingResourceNames.Remove(task.ResourceInfo.FullName);
                    }
                }

                /// <summary>
                /// A task that has already failed is not reported again, because OnLoadAssetFailure
                /// returns early. Completion is held back while dependencies are pending, since
                /// Complete would throw; the abandoned branch of StartCore can finish such a task
                /// later.
                /// </summary>
                private void FailAndComplete(LoadResourceTaskBase task, LoadResourceStatus status, string errorMessage)
                {
                    task.OnLoadAssetFailure(this, status, errorMessage);
                    if (task.PendingDependencyAssetCount == 0)
                    {
                        task.Complete();
                    }
                }

                /// <summary>
                /// Takes both helper errors and decryption failures. Names are given up before the
                /// repair is tried, so the parked task can claim them afresh on its next start.
                /// </summary>
                private void OnError(LoadResourceStatus status, string errorMessage)
                {
                    LoadResourceTaskBase? task = m_Task;
                    if (task == null)
                    {
                        return;
                    }

                    m_Helper.Reset();
                    ForgetLoadingNames(task);
                    if (m_ResourceLoader.TryHandleLoadFailure(task, status))
                    {
                        // Inside Start the pool is still waiting for an answer, so the repair is
                        // passed back as HasToWait. After Start has returned there is no such
                        // answer, and the loader has to park the task itself.
                        if (m_Starting)
                        {
                            m_HealedDuringStart = true;
                        }
                        else
                        {
                            m_ResourceLoader.ParkLoadTask(this);
                        }

                        return;
                    }

                    FailAndComplete(task, status, errorMessage);
                }

                private void OnHelperUpdate(object? sender, LoadResourceAgentHelperUpdateEventArgs e)
                {
                    LoadResourceTaskBase? task = m_Task;
                    // An abandoned task gets no more progress, though its load runs on until a
                    // later event ends it.
                    if (task == null || task.IsAbandoned)
                    {
                        return;
                    }

                    // A throwing update callback must not cost the load the completion event the helper raises next.
                    try
                    {
                        task.OnLoadAssetUpdate(this, e.Progress);
                    }
                    catch (Exception exception)
                    {
                        GameFrameworkLog.Error(LoadUpdateCallbackThrewFormat, task.AssetName, exception);
                    }
                }

                private void OnHelperReadFileComplete(object? sender, LoadResourceAgentHelperReadFileCompleteEventArgs e)
                {
                    OnResourceOpened(e.Resource);
                }

                private void OnHelperReadBytesComplete(object? sender, LoadResourceAgentHelperReadBytesCompleteEventArgs e)
                {
                    LoadResourceTaskBase? task = m_Task;
                    if (task == null)
                    {
                        return;
                    }

                    byte[] bytes = e.Bytes;
                    try
                    {
                        // The call gives nothing back and the same array goes on to ParseBytes, so
                        // decryption has to change the bytes in place.
                        m_ResourceLoader.m_ResourceManager.Decrypt(task.ResourceInfo!, bytes);
                    }
                    catch (GameFrameworkException exception)
                    {
                        // Bytes that cannot be decrypted count as an asset error, which gives the
                        // repair a chance before the failure is reported.
                        OnError(LoadResourceStatus.AssetError, exception.Message);
                        return;
                    }

                    m_Helper.ParseBytes(bytes);
                }

                private void OnHelperParseBytesComplete(object? sender, LoadResourceAgentHelperParseBytesCompleteEventArgs e)
                {
                    OnResourceOpened(e.Resource);
                }

                /// <summary>
                /// Both read paths meet here. An abandoned task still registers its resource first;
                /// OnResourceObjectReady then aborts and gives it back through the pool.
                /// </summary>
                private void OnResourceOpened(object resource)
                {
                    LoadResourceTaskBase? task = m_Task;
                    if (task == null)
                    {
                        return;
                    }

                    string resourceName = task.ResourceInfo!.FullName;
                    ResourceObject resourceObject = ResourceObject.Create(resourceName, resource, m_ResourceHelper, m_ResourceLoader);
                    // Registered as already spawned, which is the use the task later returns with
                    // Unspawn. This precedes the removal of the loading name, because an agent
                    // that no longer finds the name there looks in the pool next.
                    m_ResourceLoader.ResourcePool.Register(resourceObject, true);
                    m_ResourceLoader.m_LoadingResourceNames.Remove(resourceName);
                    OnResourceObjectReady(resourceObject);
                }

                private void OnHelperLoadComplete(object? sender, LoadResourceAgentHelperLoadCompleteEventArgs e)
                {
                    LoadResourceTaskBase? task = m_Task;
                    if (task == null)
                    {
                        return;
                    }

                    object asset = e.Asset;
                    if (task.IsAbandoned)
                    {
                        // The asset is in no pool yet, so it is released directly; Abort then
                        // returns the resource object and the claimed names.
                        m_ResourceHelper.Release(asset);
                        Abort();
                        return;
                    }

                    // Only a scene can meet an existing object here, since other assets were
                    // looked up in StartCore and their name has been claimed since.
                    AssetObject? assetObject = task.IsScene ? m_ResourceLoader.AssetPool.Spawn(task.AssetName) : null;
                    bool created = assetObject == null;
                    if (assetObject == null)
                    {
                        // This is the task's own list, which TransferReferences empties a little
                        // later in OnAssetObjectReady.
                        List<object> dependencyAssets = task.DependencyAssets;
                        object resource = task.ResourceObject!.Target;
                        assetObject = AssetObject.Create(task.AssetName, asset, dependencyAssets, resource, m_ResourceHelper, m_ResourceLoader);
                        m_ResourceLoader.AssetPool.Register(assetObject, true);
                        // Recorded so that an asset loaded later, which depends on this one, can
                        // find the resource behind it in the loop below.
                        m_ResourceLoader.m_AssetToResourceMap[asset] = resource;
                        // Links this resource to the resources of its dependencies. A dependency
                        // must have its map entry from its own load; a missing one throws.
                        foreach (object dependencyAsset in dependencyAssets)
                        {
                            if (!m_ResourceLoader.m_AssetToResourceMap.TryGetValue(dependencyAsset, out object? dependencyResource))
                            {
                                ThrowHelper.Throw(ThrowHelper.CanNotFindDependencyResource);
                            }

                            task.ResourceObject.AddDependencyResource(dependencyResource);
                        }
                    }

                    // Removed only after the asset is registered, so a task that waited on this
                    // name finds the asset in the pool on its next try.
                    m_ResourceLoader.m_LoadingAssetNames.Remove(task.AssetName);
                    OnAssetObjectReady(assetObject, created);
                }

                private void OnHelperError(object? sender, LoadResourceAgentHelperErrorEventArgs e)
                {
                    OnError(e.Status, e.ErrorMessage);
                }
            }
        }
    }
}
