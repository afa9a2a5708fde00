/*
 * Shows sprites from shared collection assets and gives each collection use back once its target
 * is done with it. A request is served from the object pool when its collection is there;
 * otherwise the target joins a waiting list for that path, and the first one to ask starts the
 * load. When the load arrives, the collection enters the pool, and each target still waiting takes
 * one spawn and leaves one record. A timed sweep walks these records and undoes the spawn for
 * targets that report they can be released. The pool, lists and marks are created on the first
 * frame, so requests are valid only after that.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using GameFramework;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Puts sprites of collection assets on UI targets. Each collection is loaded once and shared through the
    /// "SpriteCollection" object pool; targets that ask while it loads wait and are all served when it arrives.
    /// Every check interval the targets that no longer show their sprite give their use back. Main thread only.
    /// </summary>
    public sealed class SpriteCollectionComponent : GameFrameworkComponent
    {
        private const string PoolName = "SpriteCollection";

        [RuntimeState]
        private IObjectPool<SpriteCollectionItemObject>? m_SpriteCollectionPool;
        /// <summary>
        /// Seconds of unscaled time between two sweeps of the records.
        /// </summary>
        private float m_CheckCanReleaseInterval = 30f;
        [RuntimeState]
        private float m_CheckCanReleaseTime;
        private float m_AutoReleaseInterval = 60f;
        /// <summary>
        /// One record for each serve, and so for each spawn taken from the pool. A target served
        /// twice has two records, each undone on its own.
        /// </summary>
        [RuntimeState]
        private LinkedList<LoadSpriteObject>? m_LoadedSpriteObjectsLinkedList;
        /// <summary>
        /// Paths with a load in flight. A path found here gets no second load; its new targets only
        /// wait.
        /// </summary>
        [RuntimeState]
        private HashSet<string>? m_SpriteCollectionBeingLoaded;
        /// <summary>
        /// Waiting targets by collection path, in the order they asked. A list can be empty while
        /// its load is still running.
        /// </summary>
        [RuntimeState]
        private Dictionary<string, List<ISetSpriteObject>>? m_WaitSetObjects;
        /// <summary>
        /// The target that began each load in flight. On arrival it tells whether the starter must
        /// still be returned to the reference pool.
        /// </summary>
        [RuntimeState]
        private Dictionary<string, ISetSpriteObject>? m_LoadStarters;
        [RuntimeState]
        private ResourceComponent? m_ResourceComponent;
        [RuntimeState]
        private LoadAssetCallbacks? m_LoadAssetCallbacks;

        /// <summary>The applications recorded and not yet released.</summary>
        public int LoadedSpriteObjectCount => m_LoadedSpriteObjectsLinkedList?.Count ?? 0;

        /// <summary>
        /// Throws until the first frame has run. Both request methods go through it first, so the
        /// fields created alongside the pool can be used after it without null checks.
        /// </summary>
        internal IObjectPool<SpriteCollectionItemObject> Pool => m_SpriteCollectionPool ?? throw new GameFrameworkException(ThrowHelper.SpriteCollectionNotReady);

        /// <summary>Whether a load of <paramref name="collectionPath"/> is in flight.</summary>
        public bool IsLoading(string collectionPath) => m_SpriteCollectionBeingLoaded != null && m_SpriteCollectionBeingLoaded.Contains(collectionPath);

        /// <summary>How many targets wait for <paramref name="collectionPath"/>.</summary>
        public int WaitingCount(string collectionPath) => m_WaitSetObjects != null && m_WaitSetObjects.TryGetValue(collectionPath, out List<ISetSpriteObject>? set) ? set.Count : 0;

        protected override void OnCreate()
        {
            base.OnCreate();
            // Done at creation, ahead of the first frame, so the factory is known before this
            // component can start a load.
            SpriteCollection.RegisterFactory();
        }

        protected override void OnFirstFrame()
        {
            ObjectPoolComponent pools = GameEntry.GetComponent<ObjectPoolComponent>() ?? throw new GameFrameworkException(ThrowHelper.ObjectPoolComponentInvalid);
            // Multi-spawn lets one collection serve many targets at once, with a use count in
            // place of a copy for each target.
            m_SpriteCollectionPool = pools.CreateMultiSpawnObjectPool<SpriteCollectionItemObject>(PoolName, m_AutoReleaseInterval, 16, 60f, 0);
            m_LoadedSpriteObjectsLinkedList = new LinkedList<LoadSpriteObject>();
            m_SpriteCollectionBeingLoaded = new HashSet<string>(StringComparer.Ordinal);
            m_WaitSetObjects = new Dictionary<string, List<ISetSpriteObject>>(StringComparer.Ordinal);
            m_LoadStarters = new Dictionary<string, ISetSpriteObject>(StringComparer.Ordinal);
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            // One callbacks object serves all loads, since the path and the starter come back as
            // arguments.
            m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
        }

        protected override void OnUpdate()
        {
            // Null until the first frame has run; there is nothing to sweep before that.
            if (m_LoadedSpriteObjectsLinkedList == null) return;
            // Unscaled time keeps the sweep going when game time is slowed or stopped. With frames
            // of 0.5 s and the interval of 30 s, the 60th frame sweeps.
            m_CheckCanReleaseTime += FrameTime.UnscaledDeltaTime;
            if (m_CheckCanReleaseTime < m_CheckCanReleaseInterval) return;
            ReleaseUnused();
        }

        /// <summary>Sets the target's sprite now when its collection is pooled, else when the collection arrives.</summary>
        public void SetSprite(ISetSpriteObject setSpriteObject)
        {
            ArgumentNullException.ThrowIfNull(setSpriteObject);
            string path = setSpriteObject.CollectionPath;
            if (Pool.CanSpawn(path))
            {
                Serve(setSpriteObject);
                return;
            }

            AddWaiting(setSpriteObject);
            // The target is queued before this check, so a load already running will serve it on
            // arrival.
            if (m_SpriteCollectionBeingLoaded!.Contains(path)) return;
            StartCallbackLoad(setSpriteObject);
        }

        /// <summary>
        /// The awaitable form of <see cref="SetSprite"/>: completes once the target is served, queued behind a load in
        /// flight, or cancelled; a failed load fails it.
        /// </summary>
        public async NimboTask SetSpriteAsync(ISetSpriteObject setSpriteObject, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(setSpriteObject);
            // Nothing has been queued or marked yet, so an early cancel leaves no state to undo.
            if (cancellationToken.IsCancellationRequested) return;
            string path = setSpriteObject.CollectionPath;
            if (Pool.CanSpawn(path))
            {
                Serve(setSpriteObject);
                return;
            }

            AddWaiting(setSpriteObject);
            // The task of a queued target completes here, before its sprite is set, and its token
            // no longer has any effect. RemoveLoadingSetSprite is the way to withdraw it.
            if (m_SpriteCollectionBeingLoaded!.Contains(path)) return;
            m_SpriteCollectionBeingLoaded.Add(path);
            m_LoadStarters![path] = setSpriteObject;
            ResourceComponent resources = m_ResourceComponent ?? throw new GameFrameworkException(ThrowHelper.ResourceComponentInvalid);
            // Cancellation comes back as a flag, while a real load error still throws and reaches
            // the catch block.
            bool canceled;
            SpriteCollection collection;
            try
            {
                (canceled, collection) = await Awaitable.LoadAssetAsync<SpriteCollection>(resources, path, 0, cancellationToken).SuppressCancellationThrow();
            }
            catch
            {
                // Clears the mark and releases the waiting targets before the error reaches the
                // awaiting caller.
                FailLoad(path);
                throw;
            }

            if (canceled)
            {
                // Must come before the look at the others, or the cancelled target could be picked
                // to start the next load.
                RemoveFromWaiting(setSpriteObject);
                if (m_LoadStarters.TryGetValue(path, out ISetSpriteObject? starter) && starter == setSpriteObject) m_LoadStarters.Remove(path);
                if (m_WaitSetObjects!.TryGetValue(path, out List<ISetSpriteObject>? others) && others.Count > 0)
                {
                    // Others joined this load: they still need the collection.
                    m_SpriteCollectionBeingLoaded.Remove(path);
                    // The new load runs through callbacks without a token, so this caller's
                    // cancellation cannot stop it.
                    StartCallbackLoad(others[0]);
                }
                else
                {
                    m_SpriteCollectionBeingLoaded.Remove(path);
                    m_WaitSetObjects.Remove(path);
                }

                return;
            }

            Loaded(path, collection, setSpriteObject);
        }

        /// <summary>Takes one target out of its collection's waiting set (the caller keeps it).</summary>
        public void RemoveLoadingSetSprite(ISetSpriteObject setSpriteObject)
        {
            ArgumentNullException.ThrowIfNull(setSpriteObject);
            // The load itself goes on and its collection is still pooled. If this target started
            // the load, Loaded releases it on arrival.
            RemoveFromWaiting(setSpriteObject);
        }

        /// <summary>Returns every waiting target to the reference pool and empties every waiting set.</summary>
        public void RemoveAllLoadingSetSprite()
        {
            foreach (List<ISetSpriteObject> set in m_WaitSetObjects!.Values)
            {
                foreach (ISetSpriteObject target in set)
                {
                    ReferencePool.Release(target);
                }

                // Emptied in place: the loading marks stay too, so a target that asks later joins
                // the load in flight through the same list.
                set.Clear();
            }

            // Those starters went back with the others: the load's arrival must not give them back a second time.
            m_LoadStarters!.Clear();
        }

        /// <summary>Gives back the collection use of every target that no longer shows its sprite.</summary>
        public void ReleaseUnused()
        {
            LinkedList<LoadSpriteObject> records = m_LoadedSpriteObjectsLinkedList ?? throw new GameFrameworkException(ThrowHelper.SpriteCollectionNotReady);
            LinkedListNode<LoadSpriteObject>? node = records.First;
            while (node != null)
            {
                // Read before any removal, because a removed node loses its link to the next one.
                LinkedListNode<LoadSpriteObject>? next = node.Next;
                LoadSpriteObject record = node.Value;
                if (record.SpriteObject!.IsCanRelease())
                {
                    // The record is released last, since clearing it drops the target and the
                    // collection that these steps read.
                    m_SpriteCollectionPool!.Unspawn(record.Collection!);
                    ReferencePool.Release(record.SpriteObject);
                    records.Remove(node);
                    ReferencePool.Release(record);
                }

                node = next;
            }

            // A sweep called by hand also restarts the interval.
            m_CheckCanReleaseTime = 0f;
        }

        private void AddWaiting(ISetSpriteObject target)
        {
            string path = target.CollectionPath;
            if (!m_WaitSetObjects!.TryGetValue(path, out List<ISetSpriteObject>? set))
            {
                set = new List<ISetSpriteObject>();
                m_WaitSetObjects.Add(path, set);
            }

            // A target that asks twice during one load waits once, so it is served and recorded
            // once.
            if (!set.Contains(target)) set.Add(target);
        }

        private void RemoveFromWaiting(ISetSpriteObject target)
        {
            if (m_WaitSetObjects!.TryGetValue(target.CollectionPath, out List<ISetSpriteObject>? set)) set.Remove(target);
        }

        private void StartCallbackLoad(ISetSpriteObject starter)
        {
            string path = starter.CollectionPath;
            ResourceComponent resources = m_ResourceComponent ?? throw new GameFrameworkException(ThrowHelper.ResourceComponentInvalid);
            // The mark and the starter are set before the load begins, so that a callback finds
            // them in place to clear.
            m_SpriteCollectionBeingLoaded!.Add(path);
            m_LoadStarters![path] = starter;
            resources.LoadAsset(path, typeof(SpriteCollection), m_LoadAssetCallbacks!, starter);
        }

        private void Serve(ISetSpriteObject target)
        {
            // Callers have either checked CanSpawn or just registered the collection, so a spawn
            // is expected here.
            SpriteCollectionItemObject item = m_SpriteCollectionPool!.Spawn(target.CollectionPath)!;
            var collection = (SpriteCollection)item.Target;
            target.SetSprite(collection.GetSprite(target.SpritePath));
            // Recorded even when the collection lacks the sprite and null was shown, because the
            // spawn was taken and must be undone.
            m_LoadedSpriteObjectsLinkedList!.AddLast(LoadSpriteObject.Create(target, collection));
        }

        private void Loaded(string path, SpriteCollection collection, ISetSpriteObject starter)
        {
            // Registered as not spawned, so the count starts at zero and only serves raise it:
            // three waiting targets give three spawns, three records and later three unspawns. It
            // must precede Serve, which spawns from the pool.
            m_SpriteCollectionPool!.Register(SpriteCollectionItemObject.Create(path, collection, m_ResourceComponent!), false);
            m_SpriteCollectionBeingLoaded!.Remove(path);
            // False once RemoveAllLoadingSetSprite has cleared the starters, as that call already
            // released this one.
            bool starterOwned = m_LoadStarters!.TryGetValue(path, out ISetSpriteObject? known) && known == starter;
            m_LoadStarters.Remove(path);
            if (!m_WaitSetObjects!.TryGetValue(path, out List<ISetSpriteObject>? set)) return;
            // Detached before serving, so a target that calls back into this component cannot
            // change the list being walked.
            m_WaitSetObjects.Remove(path);
            // The starter taken out of waiting goes back to the reference pool; the others are still served.
            if (starterOwned && !set.Contains(starter)) ReferencePool.Release(starter);
            foreach (ISetSpriteObject target in set)
            {
                Serve(target);
            }
        }

        /// <summary>A failed load clears its mark and gives its waiting targets back, so a later request loads again.</summary>
        private void FailLoad(string path)
        {
            m_SpriteCollectionBeingLoaded!.Remove(path);
            m_LoadStarters!.Remove(path);
            // The starter is released here with the rest if it is still waiting.
            if (!m_WaitSetObjects!.Remove(path, out List<ISetSpriteObject>? set)) return;
            foreach (ISetSpriteObject target in set)
            {
                ReferencePool.Release(target);
            }
        }

        private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
        {
            if (asset is not SpriteCollection collection)
            {
                // An asset of another type never enters the pool, so it is unloaded here and the
                // path then follows the failure route.
                m_ResourceComponent!.UnloadAsset(asset);
                OnLoadFailure(assetName, LoadResourceStatus.TypeError, "Asset type is " + asset.GetType().FullName + ".", userData);
                return;
            }

            Loaded(assetName, collection, (ISetSpriteObject)userData!);
        }

        private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            Log.Error("Can not load SpriteCollection from '{0}' with error message '{1}'.", assetName, errorMessage);
            FailLoad(assetName);
        }

        /// <summary>One application of a sprite to a target.</summary>
        public sealed class LoadSpriteObject : IReference
        {
            public ISetSpriteObject? SpriteObject { get; private set; }

            public SpriteCollection? Collection { get; private set; }

            public static LoadSpriteObject Create(ISetSpriteObject spriteObject, SpriteCollection collection)
            {
                LoadSpriteObject record = ReferencePool.Acquire<LoadSpriteObject>();
                record.SpriteObject = spriteObject;
                record.Collection = collection;
                return record;
            }

            /// <summary>
            /// Drops both references so that a pooled record does not keep a target or a collection
            /// alive.
            /// </summary>
            public void Clear()
            {
                SpriteObject = null;
                Collection = null;
            }
        }
    }
}
