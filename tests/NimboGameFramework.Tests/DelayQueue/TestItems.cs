using System;
using System.Threading;
using DelayQueue.Interfaces;

namespace NimboGameFramework.Tests.DelayQueue
{
    /// <summary>A clock the test moves by hand.</summary>
    internal sealed class ManualClock
    {
        public long NowMs;
    }

    /// <summary>A queue item due at <see cref="DueMs"/> on a test-owned clock, with a hash code the test chooses.</summary>
    internal sealed class TestItem : IDelayItem, IComparable
    {
        private readonly ManualClock m_Clock;
        private readonly int m_Hash;

        public TestItem(ManualClock clock, long dueMs, string name, int hash = 7)
        {
            m_Clock = clock;
            DueMs = dueMs;
            Name = name;
            m_Hash = hash;
        }

        public long DueMs { get; }

        public string Name { get; }

        public TimeSpan GetDelaySpan() => TimeSpan.FromMilliseconds(Math.Max(DueMs - m_Clock.NowMs, 0));

        /// <summary>
        /// When set, comparing with this item blocks until the gate opens, so a test can hold the queue's lock
        /// from another thread (the queue compares a new item with the queued ones while it holds its lock).
        /// </summary>
        public LockGate? Gate { get; init; }

        public int CompareTo(object? obj)
        {
            TestItem other = (TestItem)obj!;
            (Gate ?? other.Gate)?.Hold();
            return DueMs.CompareTo(other.DueMs);
        }

        public override int GetHashCode() => m_Hash;

        public override bool Equals(object? obj) => ReferenceEquals(this, obj);

        public override string ToString() => Name;
    }

    /// <summary>Reports that a thread has reached it, then holds that thread until opened.</summary>
    internal sealed class LockGate : IDisposable
    {
        public readonly ManualResetEventSlim Entered = new ManualResetEventSlim();
        public readonly ManualResetEventSlim Open = new ManualResetEventSlim();

        public void Hold()
        {
            Entered.Set();
            Open.Wait(TimeSpan.FromSeconds(5));
        }

        public void Dispose()
        {
            Entered.Dispose();
            Open.Dispose();
        }
    }

    /// <summary>A background thread running one blocking call; its assertion failures surface on join.</summary>
    internal sealed class Consumer
    {
        // A bound on waits that should end at once; only a hang reaches it, so a loaded machine never does.
        private static readonly TimeSpan s_Bound = TimeSpan.FromSeconds(30);
        private readonly Thread m_Thread;
        private Exception? m_Failure;

        public Consumer(Action body)
        {
            m_Thread = new Thread(() =>
            {
                try
                {
                    body();
                }
                catch (Exception exception)
                {
                    m_Failure = exception;
                }
            })
            {
                IsBackground = true,
            };
            m_Thread.Start();
        }

        public Thread Thread => m_Thread;

        public bool IsBlocked => (m_Thread.ThreadState & ThreadState.WaitSleepJoin) != 0;

        public bool IsFinished => (m_Thread.ThreadState & ThreadState.Stopped) != 0;

        public void Join()
        {
            Assert.True(m_Thread.Join(s_Bound), "the consumer did not finish in time");
            if (m_Failure != null)
            {
                throw new Xunit.Sdk.XunitException("consumer failed: " + m_Failure);
            }
        }
    }
}
