using System;
using System.Collections.Generic;
using System.Threading;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Battle.Fixtures.HotFix
{
    /// <summary>What the probe systems did, in order; tests clear it.</summary>
    public static class ProbeLog
    {
        public static readonly List<string> Calls = new List<string>();

        /// <summary>Set by the job of <see cref="SlowJobProbeSystem"/> when it finished.</summary>
        public static int JobFinished;

        public static void Clear()
        {
            Calls.Clear();
            JobFinished = 0;
        }
    }

    public sealed class FirstProbeSystem : GameSystemBase, IInit, IStart, IUpdate
    {
        public void Init() => ProbeLog.Calls.Add("First.Init");

        public void Start() => ProbeLog.Calls.Add("First.Start");

        public void Update() => ProbeLog.Calls.Add("First.Update");
    }

    public sealed class SecondProbeSystem : GameSystemBase, IInit, IStart, IUpdate
    {
        public void Init() => ProbeLog.Calls.Add("Second.Init");

        public void Start() => ProbeLog.Calls.Add("Second.Start");

        public void Update() => ProbeLog.Calls.Add("Second.Update");
    }

    /// <summary>Schedules a job that takes a while, so that a frame ending early still has to wait for it.</summary>
    public sealed class SlowJobProbeSystem : GameSystemBase, IUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps) => JobScheduler.Schedule(new SlowJob(), inputDeps);

        private struct SlowJob : ISingleJob
        {
            public void Execute()
            {
                Thread.Sleep(50);
                Interlocked.Exchange(ref ProbeLog.JobFinished, 1);
            }
        }
    }

    public sealed class ThrowingProbeSystem : GameSystemBase, IUpdate
    {
        public void Update() => throw new InvalidOperationException("probe failure");
    }
}
