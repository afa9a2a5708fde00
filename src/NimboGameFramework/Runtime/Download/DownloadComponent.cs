/*
 * Puts the download module behind a scene component: callers queue, query and remove downloads
 * here, and the calls are forwarded to the module. Creation must come first, because it fetches
 * the module, subscribes to its four events and applies the settings held in fields. The first
 * frame then finds the event component and adds the agent helpers to the module. From there on,
 * module events arrive at the private handlers, which copy them into pooled scene events and fire
 * those with this component as the sender.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.Download;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of downloads. When created it hands its flush size, time-out and foreground concurrency to
    /// the module; on its first frame it creates <c>m_DownloadAgentHelperCount</c> agent helpers under its instance
    /// root. Start, progress, success and failure come back as <see cref="DownloadStartEventArgs"/>,
    /// <see cref="DownloadUpdateEventArgs"/>, <see cref="DownloadSuccessEventArgs"/> and
    /// <see cref="DownloadFailureEventArgs"/>, fired through the event component with the caller's user data.
    /// </summary>
    public sealed class DownloadComponent : GameFrameworkComponent
    {
        public const int DefaultPriority = 0;
        public const int OneMegaBytes = 1024 * 1024;

        /// <summary>
        /// Null until OnCreate has fetched the module, and still null if none was found; the other
        /// members reach it through Manager, which throws in that state.
        /// </summary>
        private IDownloadManager? m_DownloadManager;
        /// <summary>
        /// Null until the first frame. The four handlers test for that, so a module event raised
        /// earlier produces no scene event.
        /// </summary>
        private EventComponent? m_EventComponent;
        private Transform? m_InstanceRoot = null;
        /// <summary>
        /// A full type name held as text, so the compiler does not check it: renaming or moving
        /// that helper class means changing this string too.
        /// </summary>
        private string? m_DownloadAgentHelperTypeName = "NimboGameFramework.Runtime.NimboWebRequestDownloadAgentHelper";
        private DownloadAgentHelperBase? m_CustomDownloadAgentHelper = null;
        private int m_DownloadAgentHelperCount = 3;
        private int m_PlayHttpDownloadCount = 2;
        private float m_Timeout = 30f;
        /// <summary>
        /// This and the two fields above hold the values OnCreate gives the module; the matching
        /// property setters update field and module together. The default is 1024 * 1024 = 1048576.
        /// </summary>
        private int m_FlushSize = OneMegaBytes;

        /// <summary>
        /// Lives only in the module: no field mirrors it, and OnCreate sets no initial value.
        /// </summary>
        public bool Paused
        {
            get => Manager.Paused;
            set => Manager.Paused = value;
        }

        public int TotalAgentCount => Manager.TotalAgentCount;

        public int FreeAgentCount => Manager.FreeAgentCount;

        public int WorkingAgentCount => Manager.WorkingAgentCount;

        public int WaitingTaskCount => Manager.WaitingTaskCount;

        /// <summary>Seconds without progress before a download fails with "Timeout"; applies to downloads added afterwards.</summary>
        public float Timeout
        {
            get => Manager.Timeout;
            // Manager is evaluated before the assignments run, so without a module this throws and
            // m_Timeout keeps its old value.
            set => Manager.Timeout = m_Timeout = value;
        }

        /// <summary>The foreground HTTP concurrency of the resource updater; at least 1.</summary>
        public int PlayHttpDownloadCount
        {
            get => Manager.PlayHttpDownloadCount;
            set
            {
                Manager.PlayHttpDownloadCount = value;
                // Read back instead of storing value, so the field holds what the module actually
                // kept if it adjusted the request.
                m_PlayHttpDownloadCount = Manager.PlayHttpDownloadCount;
            }
        }

        public int FlushSize
        {
            get => Manager.FlushSize;
            set => Manager.FlushSize = m_FlushSize = value;
        }

        /// <summary>Bytes per second over the last ten seconds.</summary>
        public float CurrentSpeed => Manager.CurrentSpeed;

        public TaskInfo GetDownloadInfo(int serialId) => Manager.GetDownloadInfo(serialId);

        public TaskInfo[] GetDownloadInfos(string? tag) => Manager.GetDownloadInfos(tag);

        public void GetDownloadInfos(string? tag, List<TaskInfo> results) => Manager.GetDownloadInfos(tag, results);

        public TaskInfo[] GetAllDownloadInfos() => Manager.GetAllDownloadInfos();

        public void GetAllDownloadInfos(List<TaskInfo> results) => Manager.GetAllDownloadInfos(results);

        public int AddDownload(string downloadPath, string downloadUri)
        {
            return AddDownload(downloadPath, downloadUri, null, DefaultPriority, null);
        }

        /// <summary>
        /// A string as third argument binds here and becomes the tag, as does a bare null. To pass
        /// a string as user data, cast it to object or call the full overload.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, string? tag)
        {
            return AddDownload(downloadPath, downloadUri, tag, DefaultPriority, null);
        }

        /// <summary>
        /// An int as third argument is the priority, not boxed user data. A long does not convert
        /// to int implicitly, so 5L would go to the user data overload instead.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, int priority)
        {
            return AddDownload(downloadPath, downloadUri, null, priority, null);
        }

        public int AddDownload(string downloadPath, string downloadUri, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, null, DefaultPriority, userData);
        }

        /// <summary>
        /// With a tag, an int in fourth place is the priority: ("a", 5) binds here, while ("a",
        /// someObject) binds to the user data overload and takes DefaultPriority, 0.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority)
        {
            return AddDownload(downloadPath, downloadUri, tag, priority, null);
        }

        public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, tag, DefaultPriority, userData);
        }

        public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData)
        {
            return AddDownload(downloadPath, downloadUri, null, priority, userData);
        }

        /// <summary>Queues a download into <paramref name="downloadPath"/> + ".download"; the serial id.</summary>
        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData) => Manager.AddDownload(downloadPath, downloadUri, tag, priority, userData);

        /// <summary>Removes a waiting or running download; a running one is aborted with no event and its file kept.</summary>
        public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

        public int RemoveDownloads(string? tag) => Manager.RemoveDownloads(tag);

        public int RemoveAllDownloads() => Manager.RemoveAllDownloads();

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DownloadManager = GameFrameworkEntry.GetModule<IDownloadManager>();
            if (m_DownloadManager == null)
            {
                Log.Fatal("Download manager is invalid.");
                return;
            }

            // Subscribed once per creation, before the settings are applied; nothing in this class
            // unsubscribes, so the module keeps a reference to this component through these
            // handlers.
            m_DownloadManager.DownloadStart += OnDownloadStart;
            m_DownloadManager.DownloadUpdate += OnDownloadUpdate;
            m_DownloadManager.DownloadSuccess += OnDownloadSuccess;
            m_DownloadManager.DownloadFailure += OnDownloadFailure;
            m_DownloadManager.FlushSize = m_FlushSize;
            m_DownloadManager.Timeout = m_Timeout;
            m_DownloadManager.PlayHttpDownloadCount = m_PlayHttpDownloadCount;
        }

        protected override void OnFirstFrame()
        {
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                // Leaving here also skips the helper creation below, so this component gives the
                // module no agents.
                return;
            }

            if (m_InstanceRoot == null)
            {
                m_InstanceRoot = new SceneObject("Download Agent Instances").Transform;
                m_InstanceRoot.Parent = Transform;
                // Set after the parent, so the local scale ends as one whatever the parenting did
                // to it.
                m_InstanceRoot.LocalScale = System.Numerics.Vector3.One;
            }

            // A count of 3 calls this with 0, 1 and 2; zero or less creates no helper.
            for (int i = 0; i < m_DownloadAgentHelperCount; i++)
            {
                AddDownloadAgentHelper(i);
            }
        }

        /// <summary>
        /// The single gate to the module for the public members: a missing module gives a
        /// GameFrameworkException with a fixed message instead of a null reference error.
        /// </summary>
        private IDownloadManager Manager => m_DownloadManager ?? throw new GameFrameworkException(ThrowHelper.DownloadManagerInvalid);

        /// <summary>
        /// The index only makes the object's name, such as "Download Agent Helper - 0". A helper
        /// that cannot be created is logged and skipped, and the loop goes on, so the module may
        /// end with fewer agents than configured.
        /// </summary>
        private void AddDownloadAgentHelper(int index)
        {
            DownloadAgentHelperBase? downloadAgentHelper = Helper.CreateHelper(m_DownloadAgentHelperTypeName, m_CustomDownloadAgentHelper,
                Utility.Text.Format("Download Agent Helper - {0}", index));
            if (downloadAgentHelper == null)
            {
                Log.Error("Can not create download agent helper.");
                return;
            }

            downloadAgentHelper.Transform.Parent = m_InstanceRoot;
            downloadAgentHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            // Handed over last, once the helper already sits under the instance root.
            Manager.AddDownloadAgentHelper(downloadAgentHelper);
        }

        /// <summary>
        /// The parameter type is written in full because the short name means this namespace's own
        /// scene event, which is what gets fired.
        /// </summary>
        private void OnDownloadStart(object? sender, GameFramework.Download.DownloadStartEventArgs e)
        {
            // With no event component the ?. skips the argument as well, so no event object is
            // taken from the pool and left unused.
            m_EventComponent?.Fire(this, DownloadStartEventArgs.Create(e));
        }

        private void OnDownloadUpdate(object? sender, GameFramework.Download.DownloadUpdateEventArgs e)
        {
            m_EventComponent?.Fire(this, DownloadUpdateEventArgs.Create(e));
        }

        private void OnDownloadSuccess(object? sender, GameFramework.Download.DownloadSuccessEventArgs e)
        {
            m_EventComponent?.Fire(this, DownloadSuccessEventArgs.Create(e));
        }

        private void OnDownloadFailure(object? sender, GameFramework.Download.DownloadFailureEventArgs e)
        {
            // Logged before firing and outside the null test, so a failure leaves a warning even
            // when there is no event component to carry the event.
            Log.Warning("Download failure, download serial id '{0}', download path '{1}', download uri '{2}', error message '{3}'.", e.SerialId, e.DownloadPath, e.DownloadUri, e.ErrorMessage);
            m_EventComponent?.Fire(this, DownloadFailureEventArgs.Create(e));
        }
    }
}
