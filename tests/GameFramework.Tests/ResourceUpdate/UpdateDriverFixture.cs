/*
 * Gives the update tests a server, a clock and a frame loop under their control. RemoteResource
 * describes one file, Serve turns a set of them into a version list on disk plus the bytes
 * FakeDownloadManager hands out, and Attach connects the current Manager to both and records its
 * events. The fixture then follows the boot order: VerifyAndCheck, UpdateResources by the test,
 * and RunUntil, which alternates frames with Pump. Reboot repeats the start on the same folders
 * and needs Attach again, because the subscriptions belong to one Manager.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>
    /// A download module that serves bytes by remote file name: each added download writes its ".download" file and
    /// reports start and success (or failure) at the next <see cref="Pump"/>, as agents do on a later frame.
    /// </summary>
    internal sealed class FakeDownloadManager : IDownloadManager
    {
        private readonly List<(int Serial, string Path, string Uri, object? UserData)> m_Queue = new List<(int, string, string, object?)>();
        private int m_Serial;

        /// <summary>
        /// Keyed by the last segment of the download address, the same text as
        /// RemoteResource.RemoteName.
        /// </summary>
        public Dictionary<string, byte[]> Files { get; } = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        /// <summary>
        /// Filled when a download is added, not when it is served, and not reduced by removals, so
        /// a retry appears as a second entry.
        /// </summary>
        public List<string> Requests { get; } = new List<string>();

        /// <summary>Remote names that fail instead of succeeding.</summary>
        public HashSet<string> Failing { get; } = new HashSet<string>(StringComparer.Ordinal);

        public bool Paused { get; set; }

        public int TotalAgentCount { get; set; } = 4;

        /// <summary>
        /// The agent figures are derived from the queue alone. With 4 agents and 6 queued
        /// downloads, 0 are free, 4 work and 2 wait. Pump does not respect this limit and serves
        /// the whole queue at once.
        /// </summary>
        public int FreeAgentCount => Math.Max(0, TotalAgentCount - m_Queue.Count);

        public int WorkingAgentCount => Math.Min(TotalAgentCount, m_Queue.Count);

        public int WaitingTaskCount => Math.Max(0, m_Queue.Count - TotalAgentCount);

        public int FlushSize { get; set; }

        public float Timeout { get; set; }

        public int PlayHttpDownloadCount { get; set; } = 3;

        public float CurrentSpeed => 0f;

        public event EventHandler<DownloadStartEventArgs>? DownloadStart;

        public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

        public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

        public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

        public int Running => m_Queue.Count;

        /// <summary>
        /// Serves everything queued so far. The queue is copied and cleared first because event
        /// handlers may add downloads, for example a retry; these wait for the next call, and the
        /// loop does not run over a list that changes. Removing a download during the loop no
        /// longer stops it.
        /// </summary>
        public void Pump()
        {
            var batch = m_Queue.ToList();
            m_Queue.Clear();
            foreach (var (serial, path, uri, userData) in batch)
            {
                string name = uri.Substring(uri.LastIndexOf('/') + 1);
                DownloadStart?.Invoke(this, DownloadStartEventArgs.Create(serial, path, uri, 0, userData));
                // A name nobody serves fails just like one listed in Failing, so a wrong remote
                // name shows up as a "404" failure event.
                if (Failing.Contains(name) || !Files.TryGetValue(name, out byte[]? bytes))
                {
                    DownloadFailure?.Invoke(this, DownloadFailureEventArgs.Create(serial, path, uri, "404", userData));
                    continue;
                }

                // The file must be complete before the success event, whose handlers look for it.
                // WriteAllBytes replaces a partial download instead of continuing it.
                File.WriteAllBytes(path + ".download", bytes);
                DownloadUpdate?.Invoke(this, DownloadUpdateEventArgs.Create(serial, path, uri, bytes.Length, userData));
                DownloadSuccess?.Invoke(this, DownloadSuccessEventArgs.Create(serial, path, uri, bytes.Length, userData));
            }
        }

        /// <summary>
        /// Raises an event directly, without a queued download or a file, so a test can send
        /// reports that match no request. RaiseSuccess does the same.
        /// </summary>
        public void RaiseUpdate(int serial, string path, long length, object? userData) => DownloadUpdate?.Invoke(this, DownloadUpdateEventArgs.Create(serial, path, "u", length, userData));

        public void RaiseSuccess(int serial, string path, object? userData) => DownloadSuccess?.Invoke(this, DownloadSuccessEventArgs.Create(serial, path, "u", 0, userData));

        public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper) => throw new NotSupportedException();

        /// <summary>
        /// Tasks are not tracked, so the info queries answer with a default value, an empty array
        /// or a cleared list.
        /// </summary>
        public TaskInfo GetDownloadInfo(int serialId) => default;

        public TaskInfo[] GetDownloadInfos(string? tag) => Array.Empty<TaskInfo>();

        public void GetDownloadInfos(string? tag, List<TaskInfo> results) => results.Clear();

        public TaskInfo[] GetAllDownloadInfos() => Array.Empty<TaskInfo>();

        public void GetAllDownloadInfos(List<TaskInfo> results) => results.Clear();

        public int AddDownload(string downloadPath, string downloadUri) => AddDownload(downloadPath, downloadUri, null, 0, null);

        public int AddDownload(string downloadPath, string downloadUri, string? tag) => AddDownload(downloadPath, downloadUri, tag, 0, null);

        public int AddDownload(string downloadPath, string downloadUri, int priority) => AddDownload(downloadPath, downloadUri, null, priority, null);

        /// <summary>
        /// A string as third argument binds to the tag overload instead, so user data of type
        /// string needs a cast to object.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, object? userData) => AddDownload(downloadPath, downloadUri, null, 0, userData);

        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority) => AddDownload(downloadPath, downloadUri, tag, priority, null);

        public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData) => AddDownload(downloadPath, downloadUri, tag, 0, userData);

        public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) => AddDownload(downloadPath, downloadUri, null, priority, userData);

        /// <summary>
        /// The other overloads end here with null or 0 for what they lack. Tag and priority are
        /// dropped: downloads are served in the order they were added. Serials start at 1 and are
        /// not reused within one instance.
        /// </summary>
        public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData)
        {
            Requests.Add(downloadUri.Substring(downloadUri.LastIndexOf('/') + 1));
            m_Queue.Add((++m_Serial, downloadPath, downloadUri, userData));
            return m_Serial;
        }

        /// <summary>
        /// True only while the download is still queued, that is, before the Pump that serves it.
        /// </summary>
        public bool RemoveDownload(int serialId) => m_Queue.RemoveAll(q => q.Serial == serialId) > 0;

        /// <summary>
        /// Returns 0 and leaves the queue alone, since tags are not stored.
        /// </summary>
        public int RemoveDownloads(string? tag) => 0;

        public int RemoveAllDownloads()
        {
            int count = m_Queue.Count;
            m_Queue.Clear();
            return count;
        }
    }

    /// <summary>One remote resource: plain content, and the bytes served (gzip or stored).</summary>
    internal sealed record RemoteResource(string Name, string? FileSystem, byte[] Content, bool Gzip, byte LoadType = 0)
    {
        public ResourceName ResourceName => new ResourceName(Name, null, "dat");

        /// <summary>
        /// The CRC of the plain content, also for gzip resources; the CRC of the served bytes is
        /// computed separately in Serve.
        /// </summary>
        public int HashCode => Utility.Verifier.GetCrc32(Content);

        /// <summary>
        /// Compressed again on each access. Without gzip it is the Content array itself, not a
        /// copy.
        /// </summary>
        public byte[] Served
        {
            get
            {
                if (!Gzip)
                {
                    return Content;
                }

                using var output = new MemoryStream();
                // GZipStream writes its final bytes when disposed, so this block has to end before
                // ToArray, or the result would be cut short.
                using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
                {
                    gz.Write(Content);
                }

                return output.ToArray();
            }
        }

        /// <summary>
        /// The CRC is written as eight hex digits with leading zeros, so 0x1a2b for "g" gives
        /// "g.00001a2b.dat". The updater asks for files by this name, and changed content therefore
        /// gets a new one.
        /// </summary>
        public string RemoteName => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1:x8}.dat", Name, HashCode);
    }

    /// <summary>The update side with a fake download module, a fake clock and helpers to run the whole flow.</summary>
    public abstract class UpdateDriverFixture : UpdateSideFixture
    {
        private float m_Now = 100f;

        internal FakeDownloadManager Downloads { get; private set; } = new FakeDownloadManager();

        internal List<string> Events { get; } = new List<string>();

        internal bool? GroupResult { get; set; }

        /// <summary>
        /// The clock given to the updater reads this field on each call, so setting it moves time
        /// for the running update; frames alone do not.
        /// </summary>
        internal float Now
        {
            get => m_Now;
            set => m_Now = value;
        }

        /// <summary>
        /// Publishes the resources as version "1.0", with one asset per resource at the same index.
        /// It overwrites the version list on disk but only adds to the served files, so earlier
        /// remote names stay available.
        /// </summary>
        internal void Serve(params RemoteResource[] resources)
        {
            var assets = resources.Select(r => new UpdatableVersionList.Asset("Assets/" + r.Name + ".txt", null)).ToArray();
            var entries = resources.Select((r, i) =>
            {
                byte[] served = r.Served;
                // The entry carries two pairs: length and CRC of the plain content, then those of
                // the served bytes.
                return new UpdatableVersionList.Resource(r.Name, null, "dat", r.LoadType, r.Content.Length, r.HashCode, served.Length, Utility.Verifier.GetCrc32(served), new[] { i });
            }).ToArray();
            // Containers list their members by index into the entries above. In a mix of ten
            // resources, numbers 4 and 9 share "pack", giving the indexes 4 and 9; loose resources
            // are left out.
            var fileSystems = resources.Select((r, i) => (r.FileSystem, i)).Where(p => p.FileSystem != null).GroupBy(p => p.FileSystem!, StringComparer.Ordinal)
                .Select(g => new UpdatableVersionList.FileSystem(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            using var stream = new MemoryStream();
            Assert.True(Manager.UpdatableVersionListSerializer.Serialize(stream, new UpdatableVersionList("1.0", assets, entries, fileSystems, Array.Empty<UpdatableVersionList.ResourceGroup>())));
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), stream.ToArray());
            foreach (RemoteResource r in resources)
            {
                Downloads.Files[r.RemoteName] = r.Served;
            }
        }

        /// <summary>A new process over the same folders with the same server.</summary>
        internal void Reboot()
        {
            // Only the served files move to the new download manager. Its Requests, Failing and
            // queue start empty, while Events and GroupResult keep what the earlier run recorded.
            FakeDownloadManager served = Downloads;
            Restart();
            Downloads = new FakeDownloadManager();
            foreach (KeyValuePair<string, byte[]> pair in served.Files) Downloads.Files[pair.Key] = pair.Value;
            Attach();
        }

        /// <summary>
        /// Call it once for each Manager, after it is created; a second call on the same one would
        /// record each event twice.
        /// </summary>
        internal void Attach()
        {
            Manager.SetDownloadManager(Downloads);
            Manager.Updater!.Realtime = () => m_Now;
            Manager.ResourceUpdateSuccess += (s, e) => Events.Add("ok " + e.Name);
            Manager.ResourceUpdateFailure += (s, e) => Events.Add("fail " + e.Name + " " + e.RetryCount + " " + e.ErrorMessage);
            Manager.ResourceUpdateAllComplete += (s, e) => Events.Add("all");
        }

        /// <summary>Verify (when a list exists) and check, as the boot does before updating.</summary>
        internal (int Updates, string? Error) VerifyAndCheck()
        {
            if (File.Exists(ListPath))
            {
                bool? verified = null;
                string? error = null;
                Manager.VerifyResources(int.MaxValue, r => verified = r, e => error = e);
                // A result of false is accepted here, because damaged resources are counted by the
                // check that follows; only an error text fails the test.
                for (int i = 0; i < 200 && verified == null && error == null; i++) Frame();
                Assert.Null(error);
            }

            // The callbacks are expected before CheckResources returns, as no frame is run
            // afterwards. The -1 remains when the check ends in its error callback, so it cannot
            // be taken for "nothing to update".
            int updates = -1;
            string? checkError = null;
            Manager.CheckResources(false, (m, r, u, l, c) => updates = u, e => checkError = e);
            return (updates, checkError);
        }

        /// <summary>Frames (pumping the fake downloads) until the predicate holds; false after the frame budget.</summary>
        internal bool RunUntil(Func<bool> done, int frames = 2000)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                Frame();
                Downloads.Pump();
                // Waits for the background work that this frame started, so the loop does not
                // spend its frame budget while threads are still busy. It is skipped once the goal
                // is reached or the manager has no updater.
                if (Manager.Updater != null && !done()) Manager.Updater.WaitForBackgroundIdle(2000);
            }

            return done();
        }

        internal void AssertInstalled(IEnumerable<RemoteResource> resources)
        {
            foreach (RemoteResource r in resources)
            {
                // A resource meant for a container may still lie as a loose file; if that file
                // exists it is the one compared, otherwise the container entry is read.
                byte[] actual = r.FileSystem == null || File.Exists(Rw(r.ResourceName.FullName)) ? File.ReadAllBytes(Rw(r.ResourceName.FullName)) : Container(r.FileSystem).ReadFile(r.ResourceName.FullName)!;
                Assert.True(r.Content.SequenceEqual(actual), r.Name);
            }

            // Once an update is finished no working file may remain in the read-write folder:
            // partial downloads, pending records, stages, temporary files or replace backups.
            string[] leftovers = Directory.GetFiles(ReadWriteDir).Where(f => f.EndsWith(".download", StringComparison.Ordinal) || f.Contains(".ledgerpending", StringComparison.Ordinal) || f.Contains(".stage", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".replacebak", StringComparison.Ordinal)).ToArray();
            Assert.True(leftovers.Length == 0, string.Join(", ", leftovers.Select(Path.GetFileName)));
        }

        /// <summary>
        /// Builds a repeatable mix for a count and seed. Every fifth resource goes into "pack",
        /// every second is gzipped, and those with i % 7 == 3 get load type 1, so r003 is loose and
        /// stored with load type 1, and r004 is packed and gzipped. Sizes run from 1024 to 17407
        /// bytes. The content seed is seed * 1000 + i, which stays distinct between mixes of up to
        /// 1000 resources.
        /// </summary>
        internal static RemoteResource[] Mix(int count, int seed)
        {
            var random = new Random(seed);
            return Enumerable.Range(0, count).Select(i => new RemoteResource("r" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), i % 5 == 4 ? "pack" : null, Bytes(1024 + random.Next(16 * 1024), seed * 1000 + i), i % 2 == 0, (byte)(i % 7 == 3 ? 1 : 0))).ToArray();
        }
    }
}
