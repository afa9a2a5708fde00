/*
 * Queues downloads as tasks and relays what the agents report as public events. Every AddDownload
 * overload ends in the five-parameter one, which checks the arguments and hands a new task to
 * m_TaskPool; at least one helper must have been registered by then. Update drives the pool and
 * then the speed meter, and the agents call back into the four private OnDownloadAgent handlers.
 * Each handler fills an event object from ReferencePool, raises it synchronously and releases it
 * at once, so listeners must copy what they need and not keep the object.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Download
{
    /// <summary>
    /// The download module (priority 5, per-frame update). Downloads wait in a task pool in priority order and run on
    /// one agent per helper; the agents own the download files, apply the time-out without progress and check the
    /// result. The speed meter sees every byte count; listeners get progress at most once per 64 KiB or 200 ms per agent.
    /// </summary>
    internal sealed partial class DownloadManager : GameFrameworkModule, IDownloadManager, IGameFrameworkModuleUpdate
    {
        /// <summary>
        /// Both thresholds are handed to the agent's ShouldDispatchUpdateEvent, which decides; the
        /// manager itself keeps no per-agent throttle state.
        /// </summary>
        internal const int DownloadUpdateEventBytes = 65536;
        internal const int DownloadUpdateEventMilliseconds = 200;
        private const int OneMegaBytes = 1024 * 1024;

        /// <summary>
        /// Holds the tasks and the agents; the pause flag, the counts, the info queries and the
        /// removals below only forward to it.
        /// </summary>
        private readonly TaskPool<DownloadTask> m_TaskPool;
        private readonly DownloadCounter m_DownloadCounter;
        /// <summary>
        /// This and m_Timeout are defaults for new tasks, copied into each one when it is created.
        /// </summary>
        private int m_FlushSize;
        private float m_Timeout;
        private int m_PlayHttpDownloadCount;
        private EventHandler<DownloadStartEventArgs>? m_DownloadStartEventHandler;
        private EventHandler<DownloadUpdateEventArgs>? m_DownloadUpdateEventHandler;
        private EventHandler<DownloadSuccessEventArgs>? m_DownloadSuccessEventHandler;
        private EventHandler<DownloadFailureEventArgs>? m_DownloadFailureEventHandler;
        private Func<int> m_TickCount = DefaultTickCount;

        public DownloadManager()
        {
            m_TaskPool = new TaskPool<DownloadTask>();
            // One second between recomputations over a ten-second window, which is what
            // CurrentSpeed promises its readers.
            m_DownloadCounter = new DownloadCounter(1f, 10f);
            // 1024 * 1024 = 1,048,576 bytes between flushes, unless FlushSize is set before the
            // download is added.
            m_FlushSize = OneMegaBytes;
            m_Timeout = 30f;
            m_PlayHttpDownloadCount = 2;
        }

        internal override int Priority => 5;

        /// <summary>The wrapping millisecond tick count of the progress throttle; tests replace it.</summary>
        internal Func<int> TickCount
        {
            get => m_TickCount;
            // Null restores the default source, so the handlers can call m_TickCount without a
            // null check.
            set => m_TickCount = value ?? DefaultTickCount;
        }

        public bool Paused
        {
            get => m_TaskPool.Paused;
            // The flag lives in the pool; Update goes on calling both the pool and the speed meter
            // while it is set.
            set => m_TaskPool.Paused = value;
        }

        public int TotalAgentCount => m_TaskPool.TotalAgentCount;

        public int FreeAgentCount => m_TaskPool.FreeAgentCount;

        public int WorkingAgentCount => m_TaskPool.WorkingAgentCount;

        public int WaitingTaskCount => m_TaskPool.WaitingTaskCount;

        public int FlushSize
        {
            get => m_FlushSize;
            set => m_FlushSize = value;
        }

        public float Timeout
        {
            get => m_Timeout;
            set => m_Timeout = value;
        }

        public int PlayHttpDownloadCount
        {
            get => m_PlayHttpDownloadCount;
            // Clamps to at least 1: 0 and -3 are both stored as 1, while 4 stays 4. The value does
            // not limit this module's own parallel downloads, which follow from the number of
            // agents.
            set => m_PlayHttpDownloadCount = Math.Max(1, value);
        }

        public float CurrentSpeed => m_DownloadCounter.CurrentSpeed;

        public event EventHandler<DownloadStartEventArgs> DownloadStart
        {
            add => m_DownloadStartEventHandler += value;
            remove => m_DownloadStartEventHandler -= value;
        }

        public event EventHandler<DownloadUpdateEventArgs> DownloadUpdate
        {
            add => m_DownloadUpdateEventHandler += value;
            remove => m_DownloadUpdateEventHandler -= value;
        }

        public event EventHandler<DownloadSuccessEventArgs> DownloadSuccess
        {
            add => m_DownloadSuccessEventHandler += value;
            remove => m_DownloadSuccessEventHandler -= value;
        }

        public event EventHandler<DownloadFailureEventArgs> DownloadFailure
        {
            add => m_DownloadFailureEventHandler += value;
            remove => m_DownloadFailureEventHandler -= value;
        }

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            // The pool goes first, so bytes that agents report during its update are already
            // recorded when the meter advances.
            m_TaskPool.Update(elapseSeconds, realElapseSeconds);
            m_DownloadCounter.Update(elapseSeconds, realElapseSeconds);
        }

        internal override void Shutdown()
        {
            // The pool stops before the meter, because a running agent's report still ends in
            // m_DownloadCounter.
            m_TaskPool.Shutdown();
            m_DownloadCounter.Shutdown();
        }

        public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
        {
            // The handlers are attached before AddAgent, so the pool can never run an agent whose
            // reports go unheard.
            var agent = new DownloadAgent(downloadAgentHelper);
            agent.DownloadAgentStart += OnDownloadAgentStart;
            agent.DownloadAgentUpdate += OnDownloadAgentUpdate;
            agent.DownloadAgentSuccess += OnDownloadAgentSuccess;
            agent.DownloadAgentFailure += OnDownloadAgentFailure;
            m_TaskPool.AddAgent(agent);
        }

        public TaskInfo GetDownloadInfo(int serialId) => m_TaskPool.GetTaskInfo(serialId);

        public TaskInfo[] GetDownloadInfos(string? tag) => m_TaskPool.GetTaskInfos(tag);

        public void GetDownloadInfos(string? tag, List<TaskInfo> results) => m_TaskPool.GetTaskInfos(tag, results);

        public TaskInfo[] GetAllDownloadInfos() => m_TaskPool.GetAllTaskInfos();

        public void GetAllDownloadInfos(List<TaskInfo> results) => m_TaskPool.GetAllTaskInfos(results);

        /// <summary>
        /// The short overloads fill in a null tag, priority 0 and null user data for whatever they
        /// leave out.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri)
        {
            return AddDownload(downloadPath, downloadUri, null, 0, null);
        }

        public int AddDownload(string downloadPath, string downloadUri, string? tag)
        {
            return AddDownload(downloadPath, downloadUri, tag, 0, null);
        }

        public int AddDownload(string downloadPath, string downloadUri, int priority)
        {
            return AddDownload(downloadPath, downloadUri, null, priority, null);
        }

        /// <summary>
        /// Overload resolution picks the meaning of the third argument by its static type: a string
        /// is taken as the tag and an int as the priority. To pass either as user data here, cast
        /// it to object; a bare null also binds to the tag overload.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, null, 0, userData);
        }

        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority)
        {
            return AddDownload(downloadPath, downloadUri, tag, priority, null);
        }

        public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, tag, 0, userData);
        }

        public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, null, priority, userData);
        }

        /// <summary>
        /// Checks the path, then the URI, then the agents, so the first problem in that order is
        /// the one reported. Nothing is created or queued before all three checks pass.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData)
        {
            if (string.IsNullOrEmpty(downloadPath))
            {
                ThrowHelper.Throw(ThrowHelper.DownloadPathInvalid);
            }

            if (string.IsNullOrEmpty(downloadUri))
            {
                ThrowHelper.Throw(ThrowHelper.DownloadUriInvalid);
            }

            // Without an agent the task would only sit in the queue, so the call is refused
            // instead.
            if (TotalAgentCount <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.AddDownloadAgentFirst);
            }

            // The current flush size and time-out are fixed in the task here: a download added at
            // 30 seconds keeps 30 even if Timeout becomes 60 while it waits.
            DownloadTask downloadTask = DownloadTask.Create(downloadPath, downloadUri, tag, priority, m_FlushSize, m_Timeout, userData);
            m_TaskPool.AddTask(downloadTask);
            return downloadTask.SerialId;
        }

        public bool RemoveDownload(int serialId) => m_TaskPool.RemoveTask(serialId);

        public int RemoveDownloads(string? tag) => m_TaskPool.RemoveTasks(tag);

        public int RemoveAllDownloads() => m_TaskPool.RemoveAllTasks();

        /// <summary>
        /// Environment.TickCount jumps from int.MaxValue to int.MinValue after about 24.9 days of
        /// uptime, so only wrapping differences mean anything: from 2147483640 to -2147483640 is 16
        /// ms.
        /// </summary>
        private static int DefaultTickCount() => Environment.TickCount;

        private void OnDownloadAgentStart(DownloadAgent sender)
        {
            // Stays outside the listener check: an agent serves one download after another, and
            // each must start with a fresh throttle even if nobody listens for starts.
            sender.ResetUpdateEventLength(m_TickCount());
            if (m_DownloadStartEventHandler != null)
            {
                // The agent must still hold its task while it reports; the null-forgiving operator
                // adds no check at run time.
                DownloadTask task = sender.Task!;
                DownloadStartEventArgs e = DownloadStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData);
                m_DownloadStartEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        private void OnDownloadAgentUpdate(DownloadAgent sender, int deltaLength)
        {
            // Recorded before the throttle and without regard to listeners; moved inside the
            // condition below, the speed would miss the bytes of every suppressed event.
            m_DownloadCounter.RecordDeltaLength(deltaLength);
            // The listener test comes first, so the agent's throttle is not consulted when nobody
            // listens. A suppressed report loses nothing, since the next event carries the running
            // CurrentLength and not a delta.
            if (m_DownloadUpdateEventHandler != null && sender.ShouldDispatchUpdateEvent(DownloadUpdateEventBytes, DownloadUpdateEventMilliseconds, m_TickCount()))
            {
                DownloadTask task = sender.Task!;
                DownloadUpdateEventArgs e = DownloadUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData);
                m_DownloadUpdateEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        private void OnDownloadAgentSuccess(DownloadAgent sender, long length)
        {
            // Not throttled, so listeners get the final length here even when the last progress
            // report was suppressed.
            if (m_DownloadSuccessEventHandler != null)
            {
                DownloadTask task = sender.Task!;
                DownloadSuccessEventArgs e = DownloadSuccessEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData);
                m_DownloadSuccessEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        private void OnDownloadAgentFailure(DownloadAgent sender, string errorMessage)
        {
            if (m_DownloadFailureEventHandler != null)
            {
                DownloadTask task = sender.Task!;
                // Carries the agent's error message where the other three events carry a length.
                // This handler only reports the failure and queues no retry.
                DownloadFailureEventArgs e = DownloadFailureEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, errorMessage, task.UserData);
                m_DownloadFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }
    }
}
