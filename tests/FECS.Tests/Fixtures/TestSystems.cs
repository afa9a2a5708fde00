using System;
using System.Collections.Generic;
using System.Threading;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>
    /// A job that every step job waits for, so that no step's handle is complete while the world chains them and each
    /// handle stays a distinct value. Opened by the recording completion, before the world's only wait.
    /// </summary>
    public static class StepGate
    {
        private static ManualResetEventSlim s_gate = new ManualResetEventSlim(false);
        private static JobHandle s_handle;

        public static JobHandle Handle => s_handle;

        public static void Close()
        {
            s_gate = new ManualResetEventSlim(false);
            ManualResetEventSlim gate = s_gate;
            s_handle = JobScheduler.Schedule(new GateJob(gate));
        }

        public static void Open() => s_gate.Set();

        private readonly struct GateJob : ISingleJob
        {
            private readonly ManualResetEventSlim _gate;

            public GateJob(ManualResetEventSlim gate) => _gate = gate;

            public void Execute() => _gate.Wait();
        }
    }

    public struct NoopJob : ISingleJob
    {
        public void Execute()
        {
        }
    }

    /// <summary>The order in which steps ran, across all step systems of a test.</summary>
    public static class StepLog
    {
        public static readonly List<string> Calls = new List<string>();
    }

    public abstract class RecordingStep : SystemBase
    {
        public string Name = "";
        public JobHandle Input;
        public JobHandle Result;
        public int Executions;

        protected JobHandle Schedule(JobHandle input)
        {
            StepLog.Calls.Add(Name + ".Execute");
            Executions++;
            Input = input;
            Result = JobScheduler.Schedule(new NoopJob(), JobHandle.Combine(input, StepGate.Handle));
            return Result;
        }
    }

    public sealed class JobStep : RecordingStep, IUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps) => Schedule(inputDeps);
    }

    public sealed class ParallelStep : RecordingStep, IParallelUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps) => Schedule(inputDeps);
    }

    public sealed class MainStep : SystemBase, IUpdate
    {
        public string Name = "";
        public Action? OnUpdate;

        public void Update()
        {
            StepLog.Calls.Add(Name + ".Update");
            OnUpdate?.Invoke();
        }
    }

    /// <summary>Both a main-thread and a job step: only Update may run.</summary>
    public sealed class BothStep : RecordingStep, IUpdate, IUpdateJob
    {
        public int Updates;

        public void Update() => Updates++;

        public JobHandle Execute(JobHandle inputDeps) => Schedule(inputDeps);
    }

    public sealed class IdleSystem : SystemBase
    {
    }

    /// <summary>Counts every phase the world may call.</summary>
    public sealed class LifecycleSystem : SystemBase, IInit, IStart, IDestroy, IClear, IReload
    {
        public int Inits;
        public int Starts;
        public int Destroys;
        public int Disposes;
        public int Clears;
        public int Reloads;

        public void Init() => Inits++;

        public void Start() => Starts++;

        public void Destroy() => Destroys++;

        public void Clear() => Clears++;

        public void Reload() => Reloads++;

        public override void Dispose() => Disposes++;
    }

    public sealed class ThrowingStartSystem : SystemBase, IStart
    {
        public void Start() => throw new InvalidOperationException("start refused");
    }
}
