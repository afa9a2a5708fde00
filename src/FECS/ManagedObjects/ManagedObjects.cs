using System;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// The registry that turns the <see cref="ManagedHandle"/> values stored in unmanaged components back into engine
    /// objects: one <see cref="ManagedSparseSet{T}"/> per kind, created on first use, plus one process-wide pool of
    /// timeline action clips (kind 6) shared by every registry. Its owner creates a registry and publishes it as
    /// <see cref="Instance"/>. The registry never destroys an engine object: the owner destroys it and frees its handle.
    /// Not thread-safe, except for the one-time creation of the shared action-clip pool.
    /// </summary>
    /// <remarks>
    /// <see cref="Dispose"/> drops the instance pools and the next allocation creates fresh ones whose versions start at 1
    /// again, so a handle issued before <see cref="Dispose"/> can resolve to an object stored afterwards: owners drop
    /// all such handles when they dispose the registry.
    /// </remarks>
    public sealed class ManagedObjects : IDisposable
    {
        /// <summary>Seconds of real time between two occupancy lines of <see cref="UpdateMonitor"/>.</summary>
        public const float MonitorInterval = 30.0f;

        private const int SkeletonInitialCapacity = 8;
        private const int EffectInitialCapacity = 32;
        private const int SceneTextInitialCapacity = 32;
        private const int ProjectileClipInitialCapacity = 128;
        private const int TransformInitialCapacity = 32;
        private const int ActionClipInitialCapacity = 512;
        private const int UnitBodyGPUInitialCapacity = 256;
        private const int GPUAnimDataInitialCapacity = 16;
        private const int WPlayerInitialCapacity = 8;

        private const string MonitorPrefix = "[ManagedObjects监控] 总计:{0} | ";
        private const string StatsPrefix = "[ManagedObjects统计] ";
        private const string NotInitializedLine = "[ManagedObjects] 未初始化";

        private static ManagedSparseSet<object>? _globalActionClips;
        private static volatile bool _globalActionClipsInitialized;
        private static readonly object _globalActionClipsLock = new object();
        private static int s_globalActionClipsCreated;

        private ManagedSparseSet<Transform>? _transforms;
        private ManagedSparseSet<object>? _skeletons;
        private ManagedSparseSet<object>? _effects;
        private ManagedSparseSet<object>? _sceneTexts;
        private ManagedSparseSet<object>? _unitBodyGPUs;
        private ManagedSparseSet<object>? _gpuAnimDatas;
        private ManagedSparseSet<object>? _projectileClips;
        private ManagedSparseSet<object>? _wplayers;
        private bool _initialized;
        private float _lastMonitorTime;
        private readonly Func<float> _realtimeClock;

        /// <summary>Creates an empty registry; its pools appear on <see cref="Init"/> or the first allocation.</summary>
        public ManagedObjects() : this(static () => FrameTime.RealtimeSinceStartup)
        {
        }

        /// <param name="realtimeClock">Real time since start-up in seconds, read by <see cref="UpdateMonitor"/>.</param>
        internal ManagedObjects(Func<float> realtimeClock)
        {
            _realtimeClock = realtimeClock ?? throw new ArgumentNullException(nameof(realtimeClock));
        }

        /// <summary>The published registry; null until its owner sets it.</summary>
        public static ManagedObjects? Instance { get; set; }

        // ---- Life of the registry ------------------------------------------------------------------------------

        /// <summary>Creates the instance pools when they do not exist yet.</summary>
        public void Init()
        {
            if (_initialized) return;
            _transforms = new ManagedSparseSet<Transform>(ManagedTypeId.Transform, TransformInitialCapacity);
            _skeletons = new ManagedSparseSet<object>(ManagedTypeId.SkeletonAnimation, SkeletonInitialCapacity);
            _effects = new ManagedSparseSet<object>(ManagedTypeId.Effect, EffectInitialCapacity);
            _sceneTexts = new ManagedSparseSet<object>(ManagedTypeId.SceneText, SceneTextInitialCapacity);
            _unitBodyGPUs = new ManagedSparseSet<object>(ManagedTypeId.UnitBodyGPU, UnitBodyGPUInitialCapacity);
            _gpuAnimDatas = new ManagedSparseSet<object>(ManagedTypeId.GPUAnimationData, GPUAnimDataInitialCapacity);
            _projectileClips = new ManagedSparseSet<object>(ManagedTypeId.ProjectileClip, ProjectileClipInitialCapacity);
            _wplayers = new ManagedSparseSet<object>(ManagedTypeId.WPlayer, WPlayerInitialCapacity);
            _initialized = true;
        }

        /// <summary>Frees every slot of the instance pools (their handles go stale); the shared action-clip pool is untouched.</summary>
        public void ClearAll()
        {
            if (!_initialized) return;
            _transforms!.Clear();
            _skeletons!.Clear();
            _effects!.Clear();
            _sceneTexts!.Clear();
            _unitBodyGPUs!.Clear();
            _gpuAnimDatas!.Clear();
            _projectileClips!.Clear();
            _wplayers!.Clear();
        }

        /// <summary>Clears and drops the instance pools; the shared action-clip pool survives.</summary>
        public void Dispose()
        {
            ClearAll();
            _transforms = null;
            _skeletons = null;
            _effects = null;
            _sceneTexts = null;
            _unitBodyGPUs = null;
            _gpuAnimDatas = null;
            _projectileClips = null;
            _wplayers = null;
            _initialized = false;
        }

        /// <summary>Pre-sizes the pools before a battle so that play does not grow them. The WPlayer pool is not sized.</summary>
        public void Warmup(
            int skeletonCapacity = 8,
            int transformCapacity = 32,
            int effectCapacity = 32,
            int sceneTextCapacity = 32,
            int projectileClipCapacity = 64,
            int actionClipCapacity = 16,
            int unitBodyGPUCapacity = 256,
            int gpuAnimDataCapacity = 16)
        {
            Init();
            _skeletons!.EnsureCapacity(skeletonCapacity);
            _transforms!.EnsureCapacity(transformCapacity);
            _effects!.EnsureCapacity(effectCapacity);
            _sceneTexts!.EnsureCapacity(sceneTextCapacity);
            _projectileClips!.EnsureCapacity(projectileClipCapacity);
            EnsureGlobalActionClipsInitialized();
            Volatile.Read(ref _globalActionClips)!.EnsureCapacity(actionClipCapacity);
            _unitBodyGPUs!.EnsureCapacity(unitBodyGPUCapacity);
            _gpuAnimDatas!.EnsureCapacity(gpuAnimDataCapacity);
        }

        /// <summary>
        /// Creates the shared action-clip pool (kind 6, 512 slots) once per process. Racing first uses create exactly
        /// one pool: the flag is tested again under the lock, and the pool is published before the flag.
        /// </summary>
        public static void EnsureGlobalActionClipsInitialized()
        {
            if (_globalActionClipsInitialized) return;
            lock (_globalActionClipsLock)
            {
                if (_globalActionClipsInitialized) return;
                Volatile.Write(ref _globalActionClips, new ManagedSparseSet<object>(ManagedTypeId.ActionClip, ActionClipInitialCapacity));
                Interlocked.Increment(ref s_globalActionClipsCreated);
                _globalActionClipsInitialized = true;
            }
        }

        // ---- Operations by handle kind -------------------------------------------------------------------------

        /// <summary>Frees the handle in the pool its kind selects; false when not initialised, for 0 or a kind outside 1..9.</summary>
        public bool Free(ManagedHandle handle)
        {
            if (!_initialized || handle.RawValue == 0) return false;
            return handle.TypeId switch
            {
                ManagedTypeId.SkeletonAnimation => _skeletons!.Free(handle),
                ManagedTypeId.Effect => _effects!.Free(handle),
                ManagedTypeId.SceneText => _sceneTexts!.Free(handle),
                ManagedTypeId.ProjectileClip => _projectileClips!.Free(handle),
                ManagedTypeId.Transform => _transforms!.Free(handle),
                ManagedTypeId.ActionClip => GlobalActionClips?.Free(handle) ?? false,
                ManagedTypeId.UnitBodyGPU => _unitBodyGPUs!.Free(handle),
                ManagedTypeId.GPUAnimationData => _gpuAnimDatas!.Free(handle),
                ManagedTypeId.WPlayer => _wplayers!.Free(handle),
                _ => false,
            };
        }

        /// <summary>Whether the handle is live in the pool its kind selects; false in the same cases as <see cref="Free"/>.</summary>
        public bool IsValid(ManagedHandle handle)
        {
            if (!_initialized || handle.RawValue == 0) return false;
            return handle.TypeId switch
            {
                ManagedTypeId.SkeletonAnimation => _skeletons!.IsHandleValid(handle),
                ManagedTypeId.Effect => _effects!.IsHandleValid(handle),
                ManagedTypeId.SceneText => _sceneTexts!.IsHandleValid(handle),
                ManagedTypeId.ProjectileClip => _projectileClips!.IsHandleValid(handle),
                ManagedTypeId.Transform => _transforms!.IsHandleValid(handle),
                ManagedTypeId.ActionClip => GlobalActionClips?.IsHandleValid(handle) ?? false,
                ManagedTypeId.UnitBodyGPU => _unitBodyGPUs!.IsHandleValid(handle),
                ManagedTypeId.GPUAnimationData => _gpuAnimDatas!.IsHandleValid(handle),
                ManagedTypeId.WPlayer => _wplayers!.IsHandleValid(handle),
                _ => false,
            };
        }

        // ---- SkeletonAnimation ---------------------------------------------------------------------------------

        public ManagedHandle AllocSkeleton<T>(T? skeleton) where T : class
        {
            EnsureInitialized();
            return _skeletons!.Alloc(skeleton);
        }

        public T? GetSkeleton<T>(ManagedHandle handle) where T : class => _initialized ? _skeletons!.Get(handle) as T : null;

        public T? GetSkeletonFast<T>(ManagedHandle handle) where T : class => _initialized ? _skeletons!.GetFast(handle) as T : null;

        public bool FreeSkeleton(ManagedHandle handle) => FreeIn(_skeletons, ManagedTypeId.SkeletonAnimation, handle);

        public object? GetSkeletonRaw(ManagedHandle handle) => Require(_skeletons).Get(handle);

        public object? GetSkeletonUnsafe(ManagedHandle handle) => Require(_skeletons).GetUnsafe(handle);

        // ---- Transform -----------------------------------------------------------------------------------------

        public ManagedHandle AllocTransform(Transform? transform)
        {
            EnsureInitialized();
            return _transforms!.Alloc(transform);
        }

        public Transform? GetTransform(ManagedHandle handle) => _initialized ? _transforms!.Get(handle) : null;

        public Transform? GetTransformFast(ManagedHandle handle) => _initialized ? _transforms!.GetFast(handle) : null;

        public bool FreeTransform(ManagedHandle handle) => FreeIn(_transforms, ManagedTypeId.Transform, handle);

        public Transform? GetTransformUnsafe(ManagedHandle handle) => Require(_transforms).GetUnsafe(handle);

        // ---- Effect --------------------------------------------------------------------------------------------

        public ManagedHandle AllocEffect<T>(T? effect) where T : class
        {
            EnsureInitialized();
            return _effects!.Alloc(effect);
        }

        public T? GetEffect<T>(ManagedHandle handle) where T : class => _initialized ? _effects!.Get(handle) as T : null;

        public T? GetEffectFast<T>(ManagedHandle handle) where T : class => _initialized ? _effects!.GetFast(handle) as T : null;

        public bool FreeEffect(ManagedHandle handle) => FreeIn(_effects, ManagedTypeId.Effect, handle);

        public object? GetEffectRaw(ManagedHandle handle) => Require(_effects).Get(handle);

        public object? GetEffectUnsafe(ManagedHandle handle) => Require(_effects).GetUnsafe(handle);

        // ---- SceneText -----------------------------------------------------------------------------------------

        public ManagedHandle AllocSceneText<T>(T? sceneText) where T : class
        {
            EnsureInitialized();
            return _sceneTexts!.Alloc(sceneText);
        }

        public T? GetSceneText<T>(ManagedHandle handle) where T : class => _initialized ? _sceneTexts!.Get(handle) as T : null;

        public T? GetSceneTextFast<T>(ManagedHandle handle) where T : class => _initialized ? _sceneTexts!.GetFast(handle) as T : null;

        public bool FreeSceneText(ManagedHandle handle) => FreeIn(_sceneTexts, ManagedTypeId.SceneText, handle);

        public object? GetSceneTextRaw(ManagedHandle handle) => Require(_sceneTexts).Get(handle);

        // ---- UnitBodyGPU ---------------------------------------------------------------------------------------

        public ManagedHandle AllocUnitBodyGPU<T>(T? unitBody) where T : class
        {
            EnsureInitialized();
            return _unitBodyGPUs!.Alloc(unitBody);
        }

        public T? GetUnitBodyGPU<T>(ManagedHandle handle) where T : class => _initialized ? _unitBodyGPUs!.Get(handle) as T : null;

        public T? GetUnitBodyGPUFast<T>(ManagedHandle handle) where T : class => _initialized ? _unitBodyGPUs!.GetFast(handle) as T : null;

        public bool FreeUnitBodyGPU(ManagedHandle handle) => FreeIn(_unitBodyGPUs, ManagedTypeId.UnitBodyGPU, handle);

        public object? GetUnitBodyGPURaw(ManagedHandle handle) => Require(_unitBodyGPUs).Get(handle);

        public object? GetUnitBodyGPUUnsafe(ManagedHandle handle) => Require(_unitBodyGPUs).GetUnsafe(handle);

        // ---- GPUAnimationData ----------------------------------------------------------------------------------

        public ManagedHandle AllocGPUAnimData<T>(T? animData) where T : class
        {
            EnsureInitialized();
            return _gpuAnimDatas!.Alloc(animData);
        }

        public T? GetGPUAnimData<T>(ManagedHandle handle) where T : class => _initialized ? _gpuAnimDatas!.Get(handle) as T : null;

        public T? GetGPUAnimDataFast<T>(ManagedHandle handle) where T : class => _initialized ? _gpuAnimDatas!.GetFast(handle) as T : null;

        public bool FreeGPUAnimData(ManagedHandle handle) => FreeIn(_gpuAnimDatas, ManagedTypeId.GPUAnimationData, handle);

        // ---- ProjectileClip ------------------------------------------------------------------------------------

        public ManagedHandle AllocProjectileClip<T>(T? clip) where T : class
        {
            EnsureInitialized();
            return _projectileClips!.Alloc(clip);
        }

        public T? GetProjectileClip<T>(ManagedHandle handle) where T : class => _initialized ? _projectileClips!.Get(handle) as T : null;

        public T? GetProjectileClipFast<T>(ManagedHandle handle) where T : class => _initialized ? _projectileClips!.GetFast(handle) as T : null;

        /// <summary>Version test only: the index must lie within the pool (otherwise <see cref="IndexOutOfRangeException"/>).</summary>
        public T? GetProjectileClipFastest<T>(ManagedHandle handle) where T : class => _initialized ? _projectileClips!.GetFastest(handle) as T : null;

        public bool FreeProjectileClip(ManagedHandle handle) => FreeIn(_projectileClips, ManagedTypeId.ProjectileClip, handle);

        public object? GetProjectileClipRaw(ManagedHandle handle) => Require(_projectileClips).Get(handle);

        public object? GetProjectileClipUnsafe(ManagedHandle handle) => Require(_projectileClips).GetUnsafe(handle);

        public object? GetProjectileClipUnsafeWithVersion(ManagedHandle handle) => Require(_projectileClips).GetUnsafeWithVersion(handle);

        // ---- WPlayer -------------------------------------------------------------------------------------------

        public ManagedHandle AllocWPlayer<T>(T? player) where T : class
        {
            EnsureInitialized();
            return _wplayers!.Alloc(player);
        }

        public T? GetWPlayer<T>(ManagedHandle handle) where T : class => _initialized ? _wplayers!.Get(handle) as T : null;

        public T? GetWPlayerFast<T>(ManagedHandle handle) where T : class => _initialized ? _wplayers!.GetFast(handle) as T : null;

        public bool FreeWPlayer(ManagedHandle handle) => FreeIn(_wplayers, ManagedTypeId.WPlayer, handle);

        public bool IsValidWPlayer(ManagedHandle handle)
        {
            if (!_initialized || handle.RawValue == 0) return false;
            return _wplayers!.IsHandleValid(handle);
        }

        // ---- ActionClip: every form works on the shared pool, whether or not this registry is initialised ------

        public ManagedHandle AllocActionClip<T>(T? clip) where T : class => AllocGlobalActionClip(clip);

        public T? GetActionClip<T>(ManagedHandle handle) where T : class => GetGlobalActionClip<T>(handle);

        public T? GetActionClipFast<T>(ManagedHandle handle) where T : class => GlobalActionClips?.GetFast(handle) as T;

        /// <summary>Version test only: the index must lie within the shared pool (otherwise <see cref="IndexOutOfRangeException"/>).</summary>
        public T? GetActionClipFastest<T>(ManagedHandle handle) where T : class => GlobalActionClips?.GetFastest(handle) as T;

        public bool FreeActionClip(ManagedHandle handle) => FreeGlobalActionClip(handle);

        public object? GetActionClipRaw(ManagedHandle handle) => GlobalActionClips?.Get(handle);

        public object? GetActionClipUnsafe(ManagedHandle handle) => GlobalActionClips?.GetUnsafe(handle);

        public object? GetActionClipUnsafeWithVersion(ManagedHandle handle) => GlobalActionClips?.GetUnsafeWithVersion(handle);

        public bool IsValidActionClip(ManagedHandle handle)
        {
            if (handle.RawValue == 0) return false;
            ManagedSparseSet<object>? pool = GlobalActionClips;
            return pool != null && pool.IsHandleValid(handle);
        }

        /// <summary>Stores a clip in the shared pool, creating the pool on first use; usable while no registry exists.</summary>
        public static ManagedHandle AllocGlobalActionClip<T>(T? clip) where T : class
        {
            EnsureGlobalActionClipsInitialized();
            return Volatile.Read(ref _globalActionClips)!.Alloc(clip);
        }

        public static T? GetGlobalActionClip<T>(ManagedHandle handle) where T : class => GlobalActionClips?.Get(handle) as T;

        public static bool FreeGlobalActionClip(ManagedHandle handle)
        {
            if (handle.RawValue == 0 || handle.TypeId != ManagedTypeId.ActionClip) return false;
            ManagedSparseSet<object>? pool = GlobalActionClips;
            return pool != null && pool.Free(handle);
        }

        // ---- Occupancy log -------------------------------------------------------------------------------------

        /// <summary>
        /// Called regularly by the owner (for example once per frame). At most once per <see cref="MonitorInterval"/> seconds
        /// of real time it logs one occupancy line, unless every counted pool is empty.
        /// </summary>
        public void UpdateMonitor()
        {
            if (!_initialized) return;
            float now = _realtimeClock();
            if (now - _lastMonitorTime < MonitorInterval) return;
            _lastMonitorTime = now;

            ManagedSparseSet<object>? actionClips = GlobalActionClips;
            // The WPlayer pool is not part of the occupancy report.
            int total = CountOf(_skeletons) + CountOf(_transforms) + CountOf(_effects) + CountOf(_sceneTexts)
                + CountOf(_projectileClips) + CountOf(actionClips) + CountOf(_unitBodyGPUs) + CountOf(_gpuAnimDatas);
            if (total == 0) return;

            var builder = new StringBuilder(256);
            builder.Append(string.Format(CultureInfo.InvariantCulture, MonitorPrefix, total));
            AppendPools(builder, actionClips);
            LogInfo(builder.ToString());
        }

        /// <summary>Logs the count and capacity of every counted pool.</summary>
        public void LogStats()
        {
            if (!_initialized)
            {
                LogInfo(NotInitializedLine);
                return;
            }
            var builder = new StringBuilder(256);
            builder.Append(StatsPrefix);
            AppendPools(builder, GlobalActionClips);
            LogInfo(builder.ToString());
        }

        // ---- Internals -----------------------------------------------------------------------------------------

        private static ManagedSparseSet<object>? GlobalActionClips
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => Volatile.Read(ref _globalActionClips);
        }

        private void EnsureInitialized()
        {
            if (!_initialized) Init();
        }

        private bool FreeIn<T>(ManagedSparseSet<T>? pool, byte kind, ManagedHandle handle) where T : class
        {
            if (!_initialized || handle.RawValue == 0 || handle.TypeId != kind) return false;
            return pool!.Free(handle);
        }

        // The raw, unsafe and version-only getters skip the initialised test; a registry without pools is a caller error.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ManagedSparseSet<T> Require<T>(ManagedSparseSet<T>? pool) where T : class
        {
            if (pool == null) ManagedThrowHelper.ThrowNotInitialized();
            return pool;
        }

        private static int CountOf<T>(ManagedSparseSet<T>? pool) where T : class => pool?.Count ?? 0;

        private void AppendPools(StringBuilder builder, ManagedSparseSet<object>? actionClips)
        {
            AppendPool(builder, "Skeleton:{0}/{1} ", _skeletons);
            AppendPool(builder, "Transform:{0}/{1} ", _transforms);
            AppendPool(builder, "Effect:{0}/{1} ", _effects);
            AppendPool(builder, "SceneText:{0}/{1} ", _sceneTexts);
            AppendPool(builder, "ProjectileClip:{0}/{1} ", _projectileClips);
            AppendPool(builder, "ActionClip(全局):{0}/{1} ", actionClips);
            AppendPool(builder, "UnitBodyGPU:{0}/{1} ", _unitBodyGPUs);
            AppendPool(builder, "GPUAnimData:{0}/{1}", _gpuAnimDatas);
        }

        private static void AppendPool<T>(StringBuilder builder, string format, ManagedSparseSet<T>? pool) where T : class
        {
            builder.Append(string.Format(CultureInfo.InvariantCulture, format, pool?.Count ?? 0, pool?.Capacity ?? 0));
        }

        // The finished text is passed whole, so braces in it are never read as format items.
        private static void LogInfo(string text) => EngineLog.Info(text, withStackTrace: false);

        /// <summary>How many shared action-clip pools this process has created. Tests only.</summary>
        internal static int GlobalActionClipsCreatedCount => Volatile.Read(ref s_globalActionClipsCreated);

        /// <summary>The shared action-clip pool, or null before its creation. Tests only.</summary>
        internal static ManagedSparseSet<object>? GlobalActionClipsForTests => GlobalActionClips;

        /// <summary>Forgets the shared action-clip pool and the published registry. Tests only.</summary>
        internal static void ResetStaticsForTests()
        {
            lock (_globalActionClipsLock)
            {
                _globalActionClipsInitialized = false;
                Volatile.Write(ref _globalActionClips, null);
                Interlocked.Exchange(ref s_globalActionClipsCreated, 0);
            }
            Instance = null;
        }
    }
}
