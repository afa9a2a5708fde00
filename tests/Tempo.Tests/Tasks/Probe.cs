using System;
using System.Runtime.CompilerServices;

namespace Tempo.Tests
{
    /// <summary>An awaitable that never completes by itself: it keeps the continuation it was given so a test can inspect and run it.</summary>
    internal static class Probe
    {
        public static Action? Pending;

        public static ProbeAwaiter Next() => default;

        /// <summary>Runs the kept continuation once.</summary>
        public static Action Resume()
        {
            Action action = Pending ?? throw new InvalidOperationException("nothing is suspended on the probe");
            Pending = null;
            action();
            return action;
        }
    }

    internal struct ProbeAwaiter : ICriticalNotifyCompletion
    {
        public ProbeAwaiter GetAwaiter() => this;

        public bool IsCompleted => false;

        public int GetResult() => 1;

        public void OnCompleted(Action continuation) => Probe.Pending = continuation;

        public void UnsafeOnCompleted(Action continuation) => Probe.Pending = continuation;
    }

    /// <summary>
    /// A hand-written value-type state machine in the shape an optimising compiler emits, so the struct path of the
    /// builders is covered even when the tests themselves are compiled without optimisation. It awaits the probe
    /// <see cref="Steps"/> times and returns the number of awaits, or throws after them when <see cref="Fail"/> is set.
    /// </summary>
    internal struct CountingMachine : IAsyncStateMachine
    {
        public int State;
        public int Steps;
        public bool Fail;
        public int Total;
        public TempoAsyncTaskMethodBuilder<int> Builder;
        private ProbeAwaiter awaiter;

        public static TempoTask<int> Run(int steps, bool fail = false)
        {
            CountingMachine machine = new CountingMachine { State = -1, Steps = steps, Fail = fail, Builder = TempoAsyncTaskMethodBuilder<int>.Create() };
            machine.Builder.Start(ref machine);
            return machine.Builder.Task;
        }

        public void MoveNext()
        {
            try
            {
                if (State == 0)
                {
                    State = -1;
                    Total += awaiter.GetResult();
                }

                if (Total < Steps)
                {
                    awaiter = Probe.Next();
                    State = 0;
                    Builder.AwaitUnsafeOnCompleted(ref awaiter, ref this);
                    return;
                }

                if (Fail)
                {
                    throw new InvalidOperationException("machine failed");
                }
            }
            catch (Exception e)
            {
                State = -2;
                Builder.SetException(e);
                return;
            }

            State = -2;
            Builder.SetResult(Total);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine) => Builder.SetStateMachine(stateMachine);
    }
}
