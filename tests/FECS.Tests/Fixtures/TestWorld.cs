using System.Collections.Generic;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>A derived world that registers systems the way game worlds do and can record the handle chain.</summary>
    public sealed class TestWorld : FWorld
    {
        public int ClearFrameCalls;
        public readonly List<(JobHandle First, JobHandle Second, JobHandle Result)> Combines = new List<(JobHandle, JobHandle, JobHandle)>();
        public readonly List<JobHandle> Completed = new List<JobHandle>();

        public T AddSystem<T>() where T : SystemBase, new() => Register(new T(), _systemsView);

        public T AddSystemLogic<T>() where T : SystemBase, new() => Register(new T(), _systemsLogic);

        /// <summary>Records every combination and completion; a completion first opens the gate the step jobs wait for.</summary>
        public void RecordChain()
        {
            _combine = (first, second) =>
            {
                JobHandle result = JobHandle.Combine(first, second);
                Combines.Add((first, second, result));
                return result;
            };
            _complete = handle =>
            {
                Completed.Add(handle);
                StepGate.Open();
                handle.Complete();
            };
        }

        protected override void ClearFrame() => ClearFrameCalls++;

        private T Register<T>(T system, List<SystemBase> list) where T : SystemBase
        {
            system.db = EntityDB;
            system.time = Time;
            list.Add(system);
            _systemInstances[SystemCache<T>.ID] = system;
            if (system is IInit init) init.Init();
            return system;
        }
    }
}
