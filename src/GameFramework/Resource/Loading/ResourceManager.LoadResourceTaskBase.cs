/*
 * Holds the state of a load request and decides who hears its result, while an agent does the
 * loading. The base class counts unfinished dependencies, keeps the pooled objects delivered so
 * far and guards against a second failure report. Asset and scene tasks report to the caller's
 * callbacks; a dependency task reports to its main task instead. Creating a dependency raises the
 * main task's pending count and completing it lowers the count, and the main task cannot complete
 * until it reaches zero. Instances come from ReferencePool, so Create fills a task and Clear must
 * return it to its empty state.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceLoader
        {
            /// <summary>
            /// A pooled load task. It holds, until they pass to the asset object, the dependency assets delivered to it
            /// and the resource object it loads from; releasing the task gives back whatever it still holds.
            /// </summary>
            internal abstract class LoadResourceTaskBase : TaskBase
            {
                /// <summary>
                /// One counter shared by the task types; it is raised before use, so the first task
                /// gets 1.
                /// </summary>
                private static int s_Serial;

                private string m_AssetName = null!;
                private Type? m_AssetType;
                private ResourceInfo? m_ResourceInfo;
                private string[] m_DependencyAssetNames = Array.Empty<string>();
                /// <summary>
                /// Kept across reuse and only emptied. Each entry stands for one spawn that the
                /// task owes an Unspawn for, unless TransferReferences hands it on.
                /// </summary>
                private readonly List<object> m_DependencyAssets = new List<object>();
                private ResourceObject? m_ResourceObject;
                private DateTime m_StartTime;
                /// <summary>
                /// Grows with each dependency and does not fall when one finishes, so it can serve
                /// as the total in progress reports.
                /// </summary>
                private int m_TotalDependencyAssetCount;
                /// <summary>
                /// Null before Initialize and after Clear, which ReleaseReferences takes to mean
                /// that nothing is held.
                /// </summary>
                private ResourceLoader? m_ResourceLoader;

                public string AssetName => m_AssetName;

                public Type? AssetType => m_AssetType;

                public ResourceInfo? ResourceInfo => m_ResourceInfo;

                /// <summary>
                /// Expects an object already spawned for this task, since ReleaseReferences will
                /// unspawn it.
                /// </summary>
                public ResourceObject? ResourceObject
                {
                    get => m_ResourceObject;
                    set => m_ResourceObject = value;
                }

                /// <summary>
                /// Steers the agent: a scene is not looked up in the asset pool at the start, and
                /// its loaded asset is recorded by name in the loader's scene map.
                /// </summary>
                public abstract bool IsScene { get; }

                public DateTime StartTime
                {
                    get => m_StartTime;
                    set => m_StartTime = value;
                }

                public int TotalDependencyAssetCount => m_TotalDependencyAssetCount;

                /// <summary>
                /// Once true it stays true until Clear, and through IsAbandoned it stops further
                /// work on the task.
                /// </summary>
                public bool Failed { get; protected set; }

                /// <summary>
                /// While this is above zero the agent answers HasToWait and Complete throws.
                /// </summary>
                public int PendingDependencyAssetCount { get; private set; }

                public override string? Description => m_AssetName;

                public string[] GetDependencyAssetNames() => m_DependencyAssetNames;

                /// <summary>
                /// The live list, not a copy, so it changes when references are released or
                /// transferred.
                /// </summary>
                public List<object> DependencyAssets => m_DependencyAssets;

                protected ResourceLoader Loader => m_ResourceLoader!;

                /// <summary>
                /// An abandoned task still has to be completed, but its result is no longer wanted.
                /// Dependency tasks widen this to include their main task.
                /// </summary>
                public virtual bool IsAbandoned => Failed;

                /// <summary>
                /// Does not set the counts, Failed or StartTime; it relies on Clear having left
                /// them at their defaults.
                /// </summary>
                protected void Initialize(string assetName, Type? assetType, int priority, ResourceInfo resourceInfo, string[] dependencyAssetNames, ResourceLoader resourceLoader, object? userData)
                {
                    Initialize(++s_Serial, null, priority, userData);
                    m_AssetName = assetName;
                    m_AssetType = assetType;
                    m_ResourceInfo = resourceInfo;
                    m_DependencyAssetNames = dependencyAssetNames;
                    m_ResourceLoader = resourceLoader;
                }

                public override void Clear()
                {
                    // Must come first, because it needs the loader reference that is set to null
                    // further down.
                    ReleaseReferences();
                    base.Clear();
                    m_AssetName = null!;
                    m_AssetType = null;
                    m_ResourceInfo = null;
                    m_DependencyAssetNames = Array.Empty<string>();
                    m_StartTime = default;
                    m_TotalDependencyAssetCount = 0;
                    m_ResourceLoader = null;
                    Failed = false;
                    PendingDependencyAssetCount = 0;
                }

                /// <summary>
                /// With three dependencies both counts reach 3; after two have finished the total
                /// is still 3 and one is pending.
                /// </summary>
                public void RegisterDependency()
                {
                    m_TotalDependencyAssetCount++;
                    PendingDependencyAssetCount++;
                }

                /// <summary>
                /// Called when a dependency completes, whether it succeeded, failed or was
                /// abandoned.
                /// </summary>
                public void DependencyFinished()
                {
                    PendingDependencyAssetCount--;
                }

                /// <summary>
                /// Completing early would let the task be recycled while dependencies still point
                /// to it as their main task, so a pending count other than zero throws.
                /// </summary>
                public virtual void Complete()
                {
                    if (PendingDependencyAssetCount != 0)
                    {
                        ThrowHelper.Throw(ThrowHelper.LoadTaskCompletedBeforeDependencies);
                    }

                    Done = true;
                }

                /// <summary>Fails the task once: it gives back what it holds and reports the failure.</summary>
                public void OnLoadAssetFailure(LoadResourceAgent? agent, LoadResourceStatus status, string errorMessage)
                {
                    // Only the first failure is reported. If two dependencies of one task fail,
                    // the second ends here.
                    if (Failed)
                    {
                        return;
                    }

                    // Set before the release and the callback, so a nested failure returns at once
                    // and a dependency arriving later is given straight back.
                    Failed = true;
                    ReleaseReferences();
                    OnFailure(agent, status, errorMessage);
                }

                /// <summary>A failure found while the request was made, already reported to the caller.</summary>
                public void MarkFailedAtRequest()
                {
                    // Makes the task abandoned without invoking a callback. A later
                    // OnLoadAssetFailure returns early, so the caller does not hear of it twice.
                    Failed = true;
                }

                /// <summary>Hands the held references to an asset object: the task forgets them so its release frees nothing twice.</summary>
                public void TransferReferences()
                {
                    m_DependencyAssets.Clear();
                    m_ResourceObject = null;
                }

                /// <summary>
                /// Can be called repeatedly: the list is emptied and the resource object set to
                /// null, so a second call, such as the one in Clear after Abort, finds nothing to
                /// give back.
                /// </summary>
                public void ReleaseReferences()
                {
                    ResourceLoader? loader = m_ResourceLoader;
                    if (loader == null)
                    {
                        return;
                    }

                    foreach (object dependencyAsset in m_DependencyAssets)
                    {
                        loader.AssetPool.Unspawn(dependencyAsset);
                    }

                    m_DependencyAssets.Clear();
                    if (m_ResourceObject != null)
                    {
                        loader.ResourcePool.Unspawn(m_ResourceObject.Target);
                        m_ResourceObject = null;
                    }
                }

                /// <summary>Gives the held resource object back and releases it from its pool; false when another user still holds it.</summary>
                public bool TryReleaseResourceObject()
                {
                    if (m_ResourceObject == null)
                    {
                        // Nothing held counts as released, so the caller may go on.
                        return true;
                    }

                    object resource = m_ResourceObject.Target;
                    // Forgotten before the Unspawn, so that ReleaseReferences cannot give the same
                    // use back a second time.
                    m_ResourceObject = null;
                    m_ResourceLoader!.ResourcePool.Unspawn(resource);
                    return m_ResourceLoader.ResourcePool.ReleaseObject(resource);
                }

                public abstract void OnLoadAssetSuccess(LoadResourceAgent agent, object asset, float duration);

                protected abstract void OnFailure(LoadResourceAgent? agent, LoadResourceStatus status, string errorMessage);

                /// <summary>
                /// Progress is ignored by default, which is what scene and dependency tasks do.
                /// </summary>
                public virtual void OnLoadAssetUpdate(LoadResourceAgent agent, float progress)
                {
                }

                /// <summary>A dependency arrived: an abandoned task gives it straight back, otherwise it keeps it.</summary>
                public virtual void OnLoadDependencyAsset(LoadResourceAgent agent, string dependencyAssetName, object dependencyAsset)
                {
                    if (IsAbandoned)
                    {
                        // The asset was spawned on behalf of this task, so the use has to be
                        // returned even though the asset was not kept.
                        m_ResourceLoader!.AssetPool.Unspawn(dependencyAsset);
                        return;
                    }

                    m_DependencyAssets.Add(dependencyAsset);
                }
            }

            /// <summary>
            /// Load of an ordinary asset requested by a caller, whose callbacks receive the asset,
            /// the progress and the arrival of dependencies.
            /// </summary>
            internal sealed class LoadAssetTask : LoadResourceTaskBase
            {
                private LoadAssetCallbacks? m_LoadAssetCallbacks;

                public override bool IsScene => false;

                public static LoadAssetTask Create(string assetName, Type? assetType, int priority, ResourceInfo resourceInfo, string[] dependencyAssetNames, LoadAssetCallbacks loadAssetCallbacks, object? userData, ResourceLoader loader)
                {
                    LoadAssetTask task = ReferencePool.Acquire<LoadAssetTask>();
                    task.Initialize(assetName, assetType, priority, resourceInfo, dependencyAssetNames, loader, userData);
                    task.m_LoadAssetCallbacks = loadAssetCallbacks;
                    return task;
                }

                public override void Clear()
                {
                    base.Clear();
                    m_LoadAssetCallbacks = null;
                }

                public override void OnLoadAssetSuccess(LoadResourceAgent agent, object asset, float duration)
                {
                    // Called without a null check, so the success callback is required, while the
                    // failure, update and dependency callbacks may be missing.
                    m_LoadAssetCallbacks!.LoadAssetSuccessCallback(AssetName, asset, duration, UserData);
                }

                protected override void OnFailure(LoadResourceAgent? agent, LoadResourceStatus status, string errorMessage)
                {
                    // Without a failure callback the error is logged as a warning, so that it does
                    // not pass unnoticed.
                    if (m_LoadAssetCallbacks!.LoadAssetFailureCallback != null)
                    {
                        m_LoadAssetCallbacks.LoadAssetFailureCallback(AssetName, status, errorMessage, UserData);
                        return;
                    }

                    GameFrameworkLog.Warning(ThrowHelper.LoadFailedWithoutCallbackFormat, AssetName, status, errorMessage);
                }

                public override void OnLoadAssetUpdate(LoadResourceAgent agent, float progress)
                {
                    m_LoadAssetCallbacks!.LoadAssetUpdateCallback?.Invoke(AssetName, progress, UserData);
                }

                public override void OnLoadDependencyAsset(LoadResourceAgent agent, string dependencyAssetName, object dependencyAsset)
                {
                    base.OnLoadDependencyAsset(agent, dependencyAssetName, dependencyAsset);
                    // Checked again because the base method keeps the asset only when the task is
                    // not abandoned; otherwise the count below would not include it.
                    if (!IsAbandoned)
                    {
                        // The count is read after the asset was added: the second of three
                        // arrivals reports 2 of 3.
                        m_LoadAssetCallbacks!.LoadAssetDependencyAssetCallback?.Invoke(AssetName, dependencyAssetName, DependencyAssets.Count, TotalDependencyAssetCount, UserData);
                    }
                }
            }

            /// <summary>
            /// Load of a scene. The callback gets no asset, only the name and duration, because the
            /// agent keeps the scene's asset in the loader's scene map.
            /// </summary>
            internal sealed class LoadSceneTask : LoadResourceTaskBase
            {
                private LoadSceneCallbacks? m_LoadSceneCallbacks;

                public override bool IsScene => true;

                public static LoadSceneTask Create(string sceneAssetName, int priority, ResourceInfo resourceInfo, string[] dependencyAssetNames, LoadSceneCallbacks loadSceneCallbacks, object? userData, ResourceLoader loader)
                {
                    LoadSceneTask task = ReferencePool.Acquire<LoadSceneTask>();
                    // Scenes have no requested type, so the asset type is null.
                    task.Initialize(sceneAssetName, null, priority, resourceInfo, dependencyAssetNames, loader, userData);
                    task.m_LoadSceneCallbacks = loadSceneCallbacks;
                    return task;
                }

                public override void Clear()
                {
                    base.Clear();
                    m_LoadSceneCallbacks = null;
                }

                public override void OnLoadAssetSuccess(LoadResourceAgent agent, object asset, float duration)
                {
                    m_LoadSceneCallbacks!.LoadSceneSuccessCallback(AssetName, duration, UserData);
                }

                protected override void OnFailure(LoadResourceAgent? agent, LoadResourceStatus status, string errorMessage)
                {
                    if (m_LoadSceneCallbacks!.LoadSceneFailureCallback != null)
                    {
                        m_LoadSceneCallbacks.LoadSceneFailureCallback(AssetName, status, errorMessage, UserData);
                        return;
                    }

                    GameFrameworkLog.Warning(ThrowHelper.LoadFailedWithoutCallbackFormat, AssetName, status, errorMessage);
                }
            }

            /// <summary>
            /// Loads an asset that another task needs. It has no callbacks of its own; success,
            /// failure and completion all go to the main task.
            /// </summary>
            internal sealed class LoadDependencyAssetTask : LoadResourceTaskBase
            {
                /// <summary>
                /// May itself be a dependency task, so results and failures can climb several
                /// levels.
                /// </summary>
                private LoadResourceTaskBase? m_MainTask;

                public override bool IsScene => false;

                /// <summary>
                /// Looks up the chain: if A needs B and B needs C, a failure of A abandons both B
                /// and C. The main task is read unless this one has failed, so this is valid only
                /// between Create and Clear.
                /// </summary>
                public override bool IsAbandoned => Failed || m_MainTask!.IsAbandoned;

                public static LoadDependencyAssetTask Create(string assetName, int priority, ResourceInfo resourceInfo, string[] dependencyAssetNames, LoadResourceTaskBase mainTask, object? userData, ResourceLoader loader)
                {
                    LoadDependencyAssetTask task = ReferencePool.Acquire<LoadDependencyAssetTask>();
                    task.Initialize(assetName, null, priority, resourceInfo, dependencyAssetNames, loader, userData);
                    task.m_MainTask = mainTask;
                    // Counted at creation, so the main task already waits for this dependency
                    // before either one is started.
                    mainTask.RegisterDependency();
                    return task;
                }

                public override void Clear()
                {
                    base.Clear();
                    m_MainTask = null;
                }

                public override void Complete()
                {
                    // A second call must not lower the main task's count again: a count of 1 would
                    // go to 0 and then to -1, after which the main task's Complete would throw.
                    if (Done)
                    {
                        return;
                    }

                    // Throws first if this task still has dependencies of its own, so the main
                    // task is not told too early.
                    base.Complete();
                    m_MainTask!.DependencyFinished();
                }

                public override void OnLoadAssetSuccess(LoadResourceAgent agent, object asset, float duration)
                {
                    // The spawned use passes to the main task, which keeps it or gives it back;
                    // this task holds no reference to its own result.
                    m_MainTask!.OnLoadDependencyAsset(agent, AssetName, asset);
                }

                protected override void OnFailure(LoadResourceAgent? agent, LoadResourceStatus status, string errorMessage)
                {
                    // The main task fails as a whole with DependencyError, and the message carries
                    // this asset's name and original status. If the main task is a dependency too,
                    // the failure travels on to its own main task, wrapped once more. The main
                    // task is not completed here, since it may still have pending dependencies,
                    // this one included.
                    m_MainTask!.OnLoadAssetFailure(agent, LoadResourceStatus.DependencyError, Utility.Text.Format(ThrowHelper.CanNotLoadDependencyAssetInternalFormat, AssetName, status, errorMessage));
                }
            }
        }
    }
}
