using System;
using System.Collections.Generic;
using System.Diagnostics;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// Base of an ECS world. Construction renumbers the groups, components and systems of the loaded modules and builds
    /// the entity database. Derived worlds register systems (create, set <c>db</c> and <c>time</c>, append to
    /// <see cref="_systemsView"/> or <see cref="_systemsLogic"/>, store in <see cref="_systemInstances"/> at
    /// <see cref="SystemCache{T}.ID"/>, call <see cref="IInit.Init"/>). <see cref="Update"/> runs one frame of the view
    /// systems: main-thread steps at once, job steps chained by handles with consecutive parallel steps sharing one
    /// input, every job completed at the end, then the queued destructions and <see cref="ClearFrame"/>. Main thread only.
    /// </summary>
    public class FWorld : IDisposable
    {
        public const int FPSLogic = 15;

        public bool InBattle;
        public readonly EntityDB EntityDB;
        public readonly FTime Time;
        public readonly List<SystemBase> _systemsView;
        public readonly List<SystemBase> _systemsLogic;
        public readonly SystemBase?[] _systemInstances;
        private bool _isDisposed;
        private JobHandle _pendingViewJobHandle;
        private bool _hasPendingViewJobs;
        public readonly Stopwatch sw;
        public float _updateTime;
        public float _updateLogicTime;

        // The handle operations, replaceable by tests that record the chain.
        internal Func<JobHandle, JobHandle, JobHandle> _combine = JobHandle.Combine;
        internal Action<JobHandle> _complete = static handle => handle.Complete();

        protected FWorld()
        {
            Time = new FTime();
            _systemsView = new List<SystemBase>();
            _systemsLogic = new List<SystemBase>();
            sw = Stopwatch.StartNew();
            GroupIdGenerator.Reset(true);
            EntityDB = new EntityDB();
            _systemInstances = new SystemBase?[GroupIdGenerator.SystemCount];
        }

        public bool IsDisposed => _isDisposed;

        /// <summary>Calls <see cref="IStart.Start"/> on each view system that has it, in list order; an error stops at once.</summary>
        public virtual void Start()
        {
            for (int i = 0; i < _systemsView.Count; i++)
            {
                if (_systemsView[i] is IStart start) start.Start();
            }
        }

        /// <summary>
        /// One frame. Per view system, first match: <see cref="IUpdate"/> runs at once (without waiting for earlier jobs);
        /// <see cref="IParallelUpdateJob"/> joins a run whose members all get the handle current when the run began and whose
        /// output is the combination of theirs; <see cref="IUpdateJob"/> gets the current handle and its result becomes current.
        /// The last handle is completed even when a system throws; the error then propagates and the destroy queues wait for
        /// the next successful frame. Otherwise the queues are drained in group-id order and <see cref="ClearFrame"/> runs.
        /// </summary>
        public void Update()
        {
            if (_isDisposed) throw new ObjectDisposedException(nameof(FWorld));
            sw.Restart();
            _pendingViewJobHandle = default;
            _hasPendingViewJobs = false;
            JobHandle current = default;
            JobHandle runBase = default;
            JobHandle combined = default;
            bool inRun = false;
            try
            {
                List<SystemBase> systems = _systemsView;
                for (int i = 0; i < systems.Count; i++)
                {
                    SystemBase system = systems[i];
                    bool parallel = system is IParallelUpdateJob;
                    if (inRun && !parallel)
                    {
                        current = combined;
                        inRun = false;
                    }
                    if (system is IUpdate update)
                    {
                        update.Update();
                    }
                    else if (parallel)
                    {
                        var job = (IParallelUpdateJob)system;
                        JobHandle result;
                        if (!inRun)
                        {
                            runBase = current;
                            result = job.Execute(current);
                        }
                        else
                        {
                            JobHandle own = job.Execute(runBase);
                            result = _combine(combined, own);
                        }
                        combined = result;
                        current = result;
                        _pendingViewJobHandle = result;
                        _hasPendingViewJobs = true;
                        inRun = true;
                    }
                    else if (system is IUpdateJob chained)
                    {
                        JobHandle result = chained.Execute(current);
                        current = result;
                        _pendingViewJobHandle = result;
                        _hasPendingViewJobs = true;
                    }
                }
                if (inRun)
                {
                    current = combined;
                    inRun = false;
                }
            }
            finally
            {
                CompletePendingViewJobs();
            }
            EntityDB.ExecuteDestroyQueue();
            ClearFrame();
            sw.Stop();
            _updateTime = RoundMilliseconds(sw.Elapsed.TotalMilliseconds);
        }

        /// <summary>Completes the job work scheduled so far in this frame, for a main-thread step that needs its results.</summary>
        public void CompletePendingViewJobs()
        {
            if (!_hasPendingViewJobs) return;
            JobHandle handle = _pendingViewJobHandle;
            _pendingViewJobHandle = default;
            _hasPendingViewJobs = false;
            _complete(handle);
        }

        /// <summary>The derived world's end-of-frame step, after the destroy queues were drained.</summary>
        protected virtual void ClearFrame()
        {
        }

        /// <summary>The registered instance of <typeparamref name="T"/>, or null; a slot holding another type throws <see cref="InvalidCastException"/>.</summary>
        public T? GetSystem<T>() where T : SystemBase
        {
            int id = SystemCache<T>.ID;
            if ((uint)id >= (uint)_systemInstances.Length) return null;
            SystemBase? instance = _systemInstances[id];
            return instance == null ? null : (T)instance;
        }

        /// <summary>Removes the instance's first occurrence from the view list and empties its slot; does not dispose it.</summary>
        public void RemoveSystem<T>() where T : SystemBase => RemoveFrom<T>(_systemsView);

        /// <summary>The same with the logic list.</summary>
        public void RemoveSystemLogic<T>() where T : SystemBase => RemoveFrom<T>(_systemsLogic);

        /// <summary>For a hot reload: drops the view systems and every query registration; logic systems, instances and entities stay.</summary>
        public void Reset()
        {
            _systemsView.Clear();
            InBattle = false;
            _isDisposed = false;
            _updateTime = 0f;
            _updateLogicTime = 0f;
            EntityDB.ResetForHotReload();
        }

        /// <summary>Once: completes pending jobs, disposes the systems, calls <see cref="IDestroy.Destroy"/>, frees all entity storage.</summary>
        public virtual void Dispose()
        {
            if (_isDisposed) return;
            CompletePendingViewJobs();
            for (int i = 0; i < _systemsView.Count; i++) _systemsView[i].Dispose();
            for (int i = 0; i < _systemsLogic.Count; i++) _systemsLogic[i].Dispose();
            for (int i = 0; i < _systemInstances.Length; i++)
            {
                if (_systemInstances[i] is IDestroy destroy) destroy.Destroy();
                _systemInstances[i] = null;
            }
            EntityDB.Dispose();
            _systemsView.Clear();
            Log.Info(EcsErrors.SystemsReleased);
            _systemsLogic.Clear();
            _isDisposed = true;
        }

        internal static float RoundMilliseconds(double milliseconds) => (float)Math.Round(milliseconds, 3, MidpointRounding.ToEven);

        private void RemoveFrom<T>(List<SystemBase> list) where T : SystemBase
        {
            T? instance = GetSystem<T>();
            if (instance == null) return;
            list.Remove(instance);
            _systemInstances[SystemCache<T>.ID] = null;
        }
    }
}
