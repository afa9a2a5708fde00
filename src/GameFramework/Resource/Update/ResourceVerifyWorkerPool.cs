using System;
using System.Threading;

namespace GameFramework.Resource
{
    /// <summary>
    /// The resource updater's background workers and the lock they share with it. The updater keeps its job queues and
    /// stop flags under <see cref="Sync"/>; a worker waits there for work, takes one job under the lock and runs it
    /// outside, so a slow verify never holds the main thread's commit. Workers above the target count finish their job
    /// and wait; once the owner stops, they drain what is queued and end.
    /// </summary>
    internal sealed class ResourceVerifyWorkerPool<TWork>
    {
        private readonly object m_Sync = new object();
        private readonly Thread?[] m_Threads;
        private readonly string m_NamePrefix;
        private readonly Func<bool> m_HasWorkLocked;
        private readonly Func<bool> m_StoppingLocked;
        private readonly Func<TWork> m_TakeLocked;
        private readonly Action<TWork, bool, Utility.Verifier.IsolatedCrc32> m_Run;
        private int m_ActiveCount;
        private int m_TargetCount;

        /// <param name="maxWorkers">The number of worker threads at most.</param>
        /// <param name="namePrefix">The worker threads' name, before their number from one.</param>
        /// <param name="hasWorkLocked">Whether a job is queued; called under <see cref="Sync"/>.</param>
        /// <param name="stoppingLocked">Whether the owner stops; called under <see cref="Sync"/>.</param>
        /// <param name="takeLocked">Dequeues the next job; called under <see cref="Sync"/> once there is one.</param>
        /// <param name="run">Runs a job outside the lock, told whether the owner stopped when it was taken.</param>
        public ResourceVerifyWorkerPool(int maxWorkers, string namePrefix, Func<bool> hasWorkLocked, Func<bool> stoppingLocked, Func<TWork> takeLocked, Action<TWork, bool, Utility.Verifier.IsolatedCrc32> run)
        {
            m_Threads = new Thread?[maxWorkers];
            m_NamePrefix = namePrefix;
            m_HasWorkLocked = hasWorkLocked;
            m_StoppingLocked = stoppingLocked;
            m_TakeLocked = takeLocked;
            m_Run = run;
        }

        /// <summary>The lock of the workers and of the owner's queues.</summary>
        public object Sync => m_Sync;

        /// <summary>Jobs being run; read under <see cref="Sync"/>.</summary>
        public int ActiveCount => m_ActiveCount;

        /// <summary>How many workers may run jobs at once; set under <see cref="Sync"/>.</summary>
        public int TargetCount
        {
            get => m_TargetCount;
            set => m_TargetCount = value;
        }

        /// <summary>Target workers, jobs being processed, living worker threads.</summary>
        public (int TargetCount, int ActiveCount, int ThreadCount) GetState()
        {
            lock (m_Sync)
            {
                int alive = 0;
                foreach (Thread? thread in m_Threads)
                {
                    if (thread != null && thread.IsAlive)
                    {
                        alive++;
                    }
                }

                return (m_TargetCount, m_ActiveCount, alive);
            }
        }

        /// <summary>Starts the missing workers up to the target count when there is work; called under <see cref="Sync"/>.</summary>
        public void EnsureWorkersLocked()
        {
            if (!m_HasWorkLocked())
            {
                return;
            }

            for (int i = 0; i < m_TargetCount && i < m_Threads.Length; i++)
            {
                Thread? thread = m_Threads[i];
                if (thread == null || !thread.IsAlive)
                {
                    thread = new Thread(WorkerLoop) { IsBackground = true, Name = m_NamePrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) };
                    m_Threads[i] = thread;
                    thread.Start();
                }
            }
        }

        private void WorkerLoop()
        {
            var crc = new Utility.Verifier.IsolatedCrc32();
            while (true)
            {
                TWork work;
                bool stopping;
                lock (m_Sync)
                {
                    while (true)
                    {
                        bool hasWork = m_HasWorkLocked();
                        bool stop = m_StoppingLocked();
                        if (stop && !hasWork)
                        {
                            return;
                        }

                        if (hasWork && (stop || m_ActiveCount < m_TargetCount))
                        {
                            break;
                        }

                        Monitor.Wait(m_Sync);
                    }

                    work = m_TakeLocked();
                    stopping = m_StoppingLocked();
                    m_ActiveCount++;
                }

                try
                {
                    m_Run(work, stopping, crc);
                }
                catch (Exception exception)
                {
                    // Jobs carry their own errors; anything else must not kill the worker.
                    GameFrameworkLog.Error("[ResourceDownload] worker error: {0}", exception.Message);
                }
                finally
                {
                    lock (m_Sync)
                    {
                        m_ActiveCount--;
                        Monitor.PulseAll(m_Sync);
                    }
                }
            }
        }
    }
}
