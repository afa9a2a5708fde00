/*
 * Each request first tries the pool by source name and only then reads the cache, loads an asset
 * or sends a web request. A texture that arrives is registered in the pool already counted as used
 * once, and Apply records the pair of target and texture before showing it. ReleaseUnused walks
 * these records and returns one pool use for each target that is done. Every record therefore
 * stands for exactly one counted use, and code that spawns or registers a texture must also record
 * it. Loads that finish later carry an id that CancelSetTexture can mark.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using GameFramework;
using GameFramework.Event;
using GameFramework.FileSystem;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Puts textures on UI targets from the texture cache, the resources or the network, shares each texture
    /// through the "TexturePool" object pool by its source name, and every check interval gives back the textures
    /// whose targets no longer show them. Main thread only; usable from the end of its first frame.
    /// </summary>
    public sealed partial class TextureSetComponent : GameFrameworkComponent
    {
        private const string PoolName = "TexturePool";

        /// <summary>
        /// Seconds of unscaled time between two sweeps by OnUpdate.
        /// </summary>
        private float m_CheckCanReleaseInterval = 30f;
        [RuntimeState]
        private float m_CheckCanReleaseTime;
        private float m_AutoReleaseInterval = 60f;
        /// <summary>
        /// One record per application, so a texture shown by three targets appears three times and
        /// holds three pool uses.
        /// </summary>
        [RuntimeState]
        private LinkedList<LoadTextureObject>? m_LoadTextureObjectsLinkedList;
        [RuntimeState]
        private IObjectPool<TextureItemObject>? m_TexturePool;
        /// <summary>
        /// The next request id, counting from 0. Resource and network requests draw from the same
        /// counter, so an id in m_CancelId cannot mean one of each.
        /// </summary>
        [RuntimeState]
        private int m_SerialId;
        /// <summary>
        /// Ids marked by CancelSetTexture; Apply removes an id when its texture arrives.
        /// </summary>
        [RuntimeState]
        private HashSet<int>? m_CancelId;
        [RuntimeState]
        private FileSystemComponent? m_FileSystemComponent;
        /// <summary>
        /// Null until OpenCache loads an existing cache or the first save creates one; growth
        /// replaces it with a larger one.
        /// </summary>
        [RuntimeState]
        private IFileSystem? m_TextureFileSystem;
        /// <summary>
        /// Set by OpenCache even when no file exists there, because the first save creates the
        /// cache at this path.
        /// </summary>
        [RuntimeState]
        private string? m_FullPath;
        /// <summary>
        /// Shared by cache reads and by the copy during growth, so its contents hold only until the
        /// next read. EnsureBuffer may replace the array.
        /// </summary>
        [RuntimeState]
        private byte[]? m_Buffer;
        /// <summary>
        /// Despite its name this is a number of files: a new cache has room for 64, with a second
        /// limit of 64 * 8 = 512. When 64 files are stored, the next save first moves them to a
        /// cache for 128.
        /// </summary>
        private int m_FileSystemMaxFileLength = 64;
        /// <summary>
        /// The starting size of the read buffer in bytes. It grows by doubling, so a cached file of
        /// 100000 bytes makes it 131072.
        /// </summary>
        private int m_InitBufferLength = 65536;
        [RuntimeState]
        private WebRequestComponent? m_WebRequestComponent;
        [RuntimeState]
        private ResourceComponent? m_ResourceComponent;
        [RuntimeState]
        private LoadAssetCallbacks? m_LoadAssetCallbacks;
        [RuntimeState]
        private EventComponent? m_EventComponent;

        /// <summary>Whether the end of the first frame has passed and the component can be used.</summary>
        public bool IsReady => m_TexturePool != null;

        /// <summary>The applications recorded and not yet released.</summary>
        public int LoadTextureObjectCount => m_LoadTextureObjectsLinkedList?.Count ?? 0;

        /// <summary>
        /// The guard for use before start-up: the requests reach it through SpawnPooled and so
        /// throw until the pool exists.
        /// </summary>
        internal IObjectPool<TextureItemObject> TexturePool => m_TexturePool ?? throw new GameFrameworkException(ThrowHelper.TextureSetNotReady);

        internal IFileSystem? TextureFileSystem => m_TextureFileSystem;

        internal byte[]? Buffer => m_Buffer;

        internal string? FullPath => m_FullPath;

        protected override void OnFirstFrame()
        {
            StartCoroutine(StartAtEndOfFrame());
        }

        private IEnumerator StartAtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            ObjectPoolComponent pools = GameEntry.GetComponent<ObjectPoolComponent>() ?? throw new GameFrameworkException(ThrowHelper.ObjectPoolComponentInvalid);
            // Multiple spawns let several targets share one texture, with the pool counting each
            // use. Creating the pool also turns IsReady true; no yield follows, so the rest of the
            // set-up runs in the same step.
            m_TexturePool = pools.CreateMultiSpawnObjectPool<TextureItemObject>(PoolName, m_AutoReleaseInterval, 16, 60f, 0);
            m_LoadTextureObjectsLinkedList = new LinkedList<LoadTextureObject>();
            m_CancelId = new HashSet<int>();
            m_FileSystemComponent = GameEntry.GetComponent<FileSystemComponent>();
            // Needs m_FileSystemComponent from the line above, since an existing cache file is
            // loaded through it.
            OpenCache();
            // A missing resource or web component is tolerated here and throws only when a request
            // needs it.
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadAssetSuccess, OnLoadAssetFailure);
            m_WebRequestComponent = GameEntry.GetComponent<WebRequestComponent>();
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            m_EventComponent?.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            m_EventComponent?.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        }

        protected override void OnDestroyed()
        {
            // The field is null when destruction comes before the end of the first frame, and then
            // nothing was subscribed. During shutdown the event component may already be gone.
            if (m_EventComponent != null && !m_EventComponent.IsDestroyed)
            {
                m_EventComponent.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
                m_EventComponent.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            }
        }

        protected override void OnUpdate()
        {
            if (m_LoadTextureObjectsLinkedList == null) return;
            // Unscaled time keeps the sweeps running while the game time is slowed or paused.
            m_CheckCanReleaseTime += FrameTime.UnscaledDeltaTime;
            if (m_CheckCanReleaseTime < m_CheckCanReleaseInterval) return;
            ReleaseUnused();
        }

        /// <summary>Gives back to the pool the textures of every target that no longer shows them.</summary>
        public void ReleaseUnused()
        {
            LinkedList<LoadTextureObject> records = m_LoadTextureObjectsLinkedList ?? throw new GameFrameworkException(ThrowHelper.TextureSetNotReady);
            LinkedListNode<LoadTextureObject>? node = records.First;
            while (node != null)
            {
                // Taken before the removal below, which detaches the node and would end the walk
                // early.
                LinkedListNode<LoadTextureObject>? next = node.Next;
                LoadTextureObject record = node.Value;
                if (record.Texture2dObject!.IsCanRelease())
                {
                    // The order matters: the texture and the target are read from the record
                    // before the record is released, because its Clear sets both to null.
                    m_TexturePool!.Unspawn(record.Texture2D!);
                    // The component owns a target once it is recorded, so callers must not use it
                    // after this point.
                    ReferencePool.Release(record.Texture2dObject);
                    ReferencePool.Release(record);
                    records.Remove(node);
                }

                node = next;
            }

            // Also restarts the wait after a manual call, so the next automatic sweep comes a full
            // interval later.
            m_CheckCanReleaseTime = 0f;
        }

        /// <summary>Shows the pooled texture of the target's name, else the cached one; a name in neither shows nothing.</summary>
        public void SetTextureByFileSystem(ISetTexture2dObject setTexture2dObject)
        {
            ArgumentNullException.ThrowIfNull(setTexture2dObject);
            string name = setTexture2dObject.Texture2dFilePath;
            Texture2D? texture = SpawnPooled(name);
            if (texture == null)
            {
                texture = ReadCachedTexture(name);
                // Registered as already spawned, which counts the use that Apply records below.
                // The source marks the texture as one to destroy on release.
                if (texture != null) TexturePool.Register(TextureItemObject.Create(name, texture, TextureLoad.FromFileSystem), true);
            }

            // With no texture the target is not recorded, so the component never releases it.
            if (texture != null) Apply(setTexture2dObject, texture);
        }

        /// <summary>Shows the pooled texture (−1), else loads the asset and returns the request id.</summary>
        public int SetTextureByResources(ISetTexture2dObject setTexture2dObject)
        {
            ArgumentNullException.ThrowIfNull(setTexture2dObject);
            Texture2D? pooled = SpawnPooled(setTexture2dObject.Texture2dFilePath);
            if (pooled != null)
            {
                Apply(setTexture2dObject, pooled);
                // Real ids start at 0, so −1 tells the caller that the texture is already applied
                // and nothing is pending.
                return -1;
            }

            int serialId = m_SerialId++;
            ResourceComponent resources = m_ResourceComponent ?? throw new GameFrameworkException(ThrowHelper.ResourceComponentInvalid);
            // The target and id travel as user data and come back in OnLoadAssetSuccess or
            // OnLoadAssetFailure.
            resources.LoadAsset(setTexture2dObject.Texture2dFilePath, typeof(Texture2D), m_LoadAssetCallbacks!, ResourceData.Create(setTexture2dObject, serialId));
            return serialId;
        }

        /// <summary>The awaitable form of <see cref="SetTextureByResources"/>; a failed load fails it, a cancelled one applies nothing.</summary>
        public async NimboTask SetTextureByResourcesAsync(ISetTexture2dObject setTexture2dObject, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(setTexture2dObject);
            // Kept from before the await, so the texture is registered under the name that was
            // requested.
            string name = setTexture2dObject.Texture2dFilePath;
            Texture2D? pooled = SpawnPooled(name);
            if (pooled != null)
            {
                Apply(setTexture2dObject, pooled);
                return;
            }

            int serialId = m_SerialId++;
            ResourceComponent resources = m_ResourceComponent ?? throw new GameFrameworkException(ThrowHelper.ResourceComponentInvalid);
            (bool canceled, Texture2D texture) = await Awaitable.LoadAssetAsync<Texture2D>(resources, name, 0, cancellationToken).SuppressCancellationThrow();
            // No pool use was counted and no record made on this path, so there is nothing to
            // undo.
            if (canceled) return;
            RegisterLoadedResource(name, texture);
            Apply(setTexture2dObject, texture, serialId);
        }

        /// <summary>Shows the pooled texture (−1), else GETs the target's URI and returns the request id.</summary>
        /// <param name="setTexture2dObject">The target; its name is the URI.</param>
        /// <param name="saveFilePath">The cache name to store the download under, or empty.</param>
        public int SetTextureByNetwork(ISetTexture2dObject setTexture2dObject, string? saveFilePath)
        {
            ArgumentNullException.ThrowIfNull(setTexture2dObject);
            Texture2D? pooled = SpawnPooled(setTexture2dObject.Texture2dFilePath);
            if (pooled != null)
            {
                Apply(setTexture2dObject, pooled);
                return -1;
            }

            int serialId = m_SerialId++;
            WebRequestComponent web = m_WebRequestComponent ?? throw new GameFrameworkException(ThrowHelper.WebRequestComponentInvalid);
            // Passing this component lets the web handlers pick out their own requests from the
            // shared events.
            web.AddWebRequest(setTexture2dObject.Texture2dFilePath, WebGetTextureData.Create(setTexture2dObject, this, saveFilePath, serialId));
            return serialId;
        }

        /// <summary>The awaitable form of <see cref="SetTextureByNetwork"/>: true when a texture was applied; false when cancelled or failed.</summary>
        public async NimboTask<bool> SetTextureByNetworkAsync(ISetTexture2dObject setTexture2dObject, string? saveFilePath, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(setTexture2dObject);
            string uri = setTexture2dObject.Texture2dFilePath;
            Texture2D? pooled = SpawnPooled(uri);
            if (pooled != null)
            {
                Apply(setTexture2dObject, pooled);
                return true;
            }

            int serialId = m_SerialId++;
            WebRequestComponent web = m_WebRequestComponent ?? throw new GameFrameworkException(ThrowHelper.WebRequestComponentInvalid);
            (bool canceled, WebRequestResult result) = await Awaitable.WebRequestAsync(web, uri, (WWWForm?)null, null, 0, cancellationToken).SuppressCancellationThrow();
            if (canceled) return false;
            // A failed request is logged and reported as false, unlike the resource form, where a
            // failure reaches the awaiting caller.
            if (result.IsError)
            {
                Log.Error("Set texture by network '{0}' failure, error message is '{1}'.", uri, result.ErrorMessage);
                return false;
            }

            return ApplyDownloaded(setTexture2dObject, uri, saveFilePath, result.Bytes, serialId);
        }

        /// <summary>Marks a pending request so that its texture is recorded but not shown.</summary>
        public void CancelSetTexture(int id)
        {
            // A pool hit returns −1 and has applied its texture already, so a negative id has no
            // request to cancel.
            if (id < 0)
            {
                Log.Error("Cancel Id:{0} is  not invalid! id must >= 0", id);
                return;
            }

            (m_CancelId ?? throw new GameFrameworkException(ThrowHelper.TextureSetNotReady)).Add(id);
        }

        /// <summary>
        /// A hit adds one use, which the caller must pass on to Apply. The lookup is by name alone,
        /// so a texture from one source also serves a request to another.
        /// </summary>
        private Texture2D? SpawnPooled(string name)
        {
            IObjectPool<TextureItemObject> pool = TexturePool;
            return pool.CanSpawn(name) ? (Texture2D)pool.Spawn(name)!.Target : null;
        }

        private void RegisterLoadedResource(string name, Texture2D texture)
        {
            IObjectPool<TextureItemObject> pool = TexturePool;
            if (pool.CanSpawn(name))
            {
                // Another load of the name registered first: count this use on its object and give back the
                // loader's extra use at once, so the pool's one release unloads everything.
                pool.Spawn(name);
                m_ResourceComponent!.UnloadAsset(texture);
            }
            else
            {
                // The first load of a name hands its texture to the pool, with the component that
                // will unload it.
                pool.Register(TextureItemObject.Create(name, texture, TextureLoad.FromResource, m_ResourceComponent), true);
            }
        }

        private void Apply(ISetTexture2dObject target, Texture2D texture)
        {
            // Recording comes first, so the pool use can still be given back if SetTexture throws.
            m_LoadTextureObjectsLinkedList!.AddLast(LoadTextureObject.Create(target, texture));
            target.SetTexture(texture);
        }

        private void Apply(ISetTexture2dObject target, Texture2D texture, int serialId)
        {
            m_LoadTextureObjectsLinkedList!.AddLast(LoadTextureObject.Create(target, texture));
            // The record stays although nothing is shown, because the pool use is already counted.
            // A SetRawImage that never got a texture reports that it can be released, so the next
            // sweep returns that use.
            if (m_CancelId!.Remove(serialId)) return;
            target.SetTexture(texture);
        }

        private bool ApplyDownloaded(ISetTexture2dObject target, string uri, string? saveFilePath, byte[]? bytes, int serialId)
        {
            // This text survives only when bytes is null; otherwise TryDecode overwrites it.
            string? error = "no response bytes";
            Texture2D? texture = bytes == null ? null : TextureDecoding.TryDecode(uri, bytes, bytes.Length, out error);
            if (texture == null)
            {
                // Not applied, pooled or cached: a broken download must not poison the cache for the next start.
                Log.Error("Set texture by network '{0}' failure, the response could not be decoded: {1}.", uri, error);
                return false;
            }

            // The downloaded bytes are stored unchanged, and only after they decoded. The cache
            // uses saveFilePath while the pool uses the URI, so a later SetTextureByFileSystem
            // must ask for the saveFilePath name to find the file.
            if (!string.IsNullOrEmpty(saveFilePath)) SaveTexture(saveFilePath, bytes!);
            TexturePool.Register(TextureItemObject.Create(uri, texture, TextureLoad.FromNet), true);
            Apply(target, texture, serialId);
            return true;
        }

        private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
        {
            var data = (ResourceData)userData!;
            try
            {
                if (asset is Texture2D texture)
                {
                    // The asset name is the target's Texture2dFilePath as passed to LoadAsset, so
                    // later requests for that path find the pooled texture.
                    RegisterLoadedResource(assetName, texture);
                    Apply(data.m_SetTexture2dObject!, texture, data.m_SerialId);
                }
                else
                {
                    Log.Error(new GameFrameworkException(Utility.Text.Format("Load Texture2D failure asset type is {0}.", asset.GetType())));
                }
            }
            finally
            {
                // Only the carrier goes back, even when applying throws; the target now belongs to
                // its record and is released by the sweep.
                ReferencePool.Release(data);
            }
        }

        private void OnLoadAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            ReferencePool.Release(userData as ResourceData);
            Log.Error("Can not load Texture2D '{0}' with error message '{1}'.", assetName, errorMessage);
        }

        private void OnWebRequestSuccess(object? sender, GameEventArgs e)
        {
            var args = (WebRequestSuccessEventArgs)e;
            // Subscribing by event id also brings in results of requests made elsewhere. Those are
            // skipped, and their user data is left for its owner to release.
            if (args.UserData is not WebGetTextureData data || data.m_UserData != this) return;
            try
            {
                // The fields of data are read here, before the release below clears them.
                ApplyDownloaded(data.m_SetTexture2dObject!, args.WebRequestUri, data.m_FilePath, args.GetWebResponseBytes(), data.m_SerialId);
            }
            finally
            {
                ReferencePool.Release(data);
            }
        }

        private void OnWebRequestFailure(object? sender, GameEventArgs e)
        {
            var args = (WebRequestFailureEventArgs)e;
            if (args.UserData is not WebGetTextureData data || data.m_UserData != this) return;
            Log.Error("Set texture by network '{0}' failure, error message is '{1}'.", args.WebRequestUri, args.ErrorMessage);
            // Nothing was pooled or recorded for a failed request, so only the carrier is
            // returned.
            ReferencePool.Release(data);
        }

        /// <summary>One application of a texture to a target.</summary>
        public sealed class LoadTextureObject : IReference
        {
            /// <summary>
            /// Released by ReleaseUnused just before the record itself.
            /// </summary>
            public ISetTexture2dObject? Texture2dObject { get; private set; }

            /// <summary>
            /// The key for Unspawn, so it must be the same texture the pool object holds.
            /// </summary>
            public Texture2D? Texture2D { get; private set; }

            public static LoadTextureObject Create(ISetTexture2dObject texture2dObject, Texture2D texture2D)
            {
                LoadTextureObject record = ReferencePool.Acquire<LoadTextureObject>();
                record.Texture2dObject = texture2dObject;
                record.Texture2D = texture2D;
                return record;
            }

            /// <summary>
            /// Drops both references so that a record waiting for reuse keeps no texture or target
            /// alive.
            /// </summary>
            public void Clear()
            {
                Texture2dObject = null;
                Texture2D = null;
            }
        }
    }
}
