using System;
using System.Threading;

namespace Nimbo.Engine.Tests.Jobs
{
    internal unsafe struct FillJob : IParallelForJob
    {
        public float* Output;
        public int Seed;

        public void Execute(int index) => Output[index] = (index * 31 + Seed) % 1000;
    }

    /// <summary>Reads neighbours of the input, so a start before the input is written changes the result.</summary>
    internal unsafe struct NeighbourSumJob : IParallelForJob
    {
        public float* Input;
        public float* Output;
        public int Length;

        public void Execute(int index) => Output[index] = Input[index] * 2 + Input[(index + 1) % Length];
    }

    internal unsafe struct MirrorJob : IParallelForJob
    {
        public float* Input;
        public float* Output;
        public int Length;

        public void Execute(int index) => Output[index] = Input[Length - 1 - index] - index;
    }

    internal unsafe struct AddJob : IParallelForJob
    {
        public float* First;
        public float* Second;
        public float* Output;

        public void Execute(int index) => Output[index] = First[index] + Second[index];
    }

    internal struct ThrowingJob : IParallelForJob
    {
        public int ThrowAt;
        public int[] Done;

        public void Execute(int index)
        {
            if (index == ThrowAt) throw new InvalidOperationException("batch failure " + index);
            Interlocked.Increment(ref Done[index]);
        }
    }

    internal struct CountingSingleJob : ISingleJob
    {
        public int[] Counter;

        public void Execute() => Interlocked.Increment(ref Counter[0]);
    }

    internal struct EmptyJob : ISingleJob
    {
        public void Execute()
        {
        }
    }

    /// <summary>Keeps a running count in its own field: shows that each batch starts from the scheduled copy.</summary>
    internal struct RunningCountJob : IParallelForJob
    {
        public int Running;
        public int[] Output;

        public void Execute(int index)
        {
            Running++;
            Output[index] = Running;
        }
    }

    internal struct PlaceTransformsJob : ITransformJob
    {
        public float Height;

        public void Execute(int index, TransformAccess transform)
        {
            transform.LocalPosition = new System.Numerics.Vector3(index, Height, 0);
            transform.LocalScale = transform.LocalScale * 2;
        }
    }

    /// <summary>Schedules a child chain from inside a job and waits for it there.</summary>
    internal struct NestedJob : IParallelForJob
    {
        public int[] Counter;

        public void Execute(int index)
        {
            JobHandle first = JobScheduler.Schedule(new CountingSingleJob { Counter = Counter });
            JobScheduler.Schedule(new CountingSingleJob { Counter = Counter }, first).Complete();
        }
    }

    /// <summary>Counts the runs of every index, and which batch-local step each index was, to catch lost, doubled or split batches.</summary>
    internal struct TallyJob : IParallelForJob
    {
        public int[] Runs;
        public int[] Step;
        public int Running;

        public void Execute(int index)
        {
            Running++;
            Step[index] = Running;
            Interlocked.Increment(ref Runs[index]);
        }
    }

    /// <summary>Holds its worker until the test opens the gate, so that work scheduled behind it piles up unreleased.</summary>
    internal struct GateJob : ISingleJob
    {
        public int[] Open;

        public void Execute()
        {
            while (Volatile.Read(ref Open[0]) == 0) Thread.SpinWait(20);
        }
    }

    /// <summary>Every batch waits until all batches have started: completes only if that many threads run it side by side.</summary>
    internal struct RendezvousJob : IParallelForJob
    {
        public int[] Arrived;
        public int Expected;

        public void Execute(int index)
        {
            Interlocked.Increment(ref Arrived[0]);
            while (Volatile.Read(ref Arrived[0]) < Expected) Thread.SpinWait(20);
        }
    }

    /// <summary>Each batch counts itself in, then holds its thread until the test opens the gate.</summary>
    internal struct HoldJob : IParallelForJob
    {
        public int[] Arrived;
        public int[] Open;

        public void Execute(int index)
        {
            Interlocked.Increment(ref Arrived[0]);
            while (Volatile.Read(ref Open[0]) == 0) Thread.SpinWait(20);
        }
    }

    /// <summary>Notes the managed id of the thread that ran it.</summary>
    internal struct ThreadRecordJob : ISingleJob
    {
        public int[] Thread;

        public void Execute() => Thread[0] = Environment.CurrentManagedThreadId;
    }
}
