using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>
    /// A crash at any disk step of a commit or checkpoint: the folder is copied just before the step (what a kill
    /// there leaves), restored, and a new process must verify, check and update to the same installed state.
    /// </summary>
    [Trait("Category", "Slow")]
    public sealed class CommitCrashPointTests : UpdateDriverFixture
    {
        private static readonly RemoteResource[] s_Resources = Version(0);

        /// <summary>The five resources (gzip and stored, loose and in a container, one of load type 1) at a content version.</summary>
        private static RemoteResource[] Version(int version) => new[]
        {
            new RemoteResource("g", null, Bytes(5000, 1 + version), true),
            new RemoteResource("s", null, Bytes(3000, 2 + version), false),
            new RemoteResource("p", null, Bytes(4000, 3 + version), false, 1),
            new RemoteResource("f", "pack", Bytes(2000, 4 + version), true),
            new RemoteResource("h", "pack", Bytes(2500, 5 + version), false),
        };

        /// <summary>The older content the "over" runs start from: every promote then replaces a file, every checkpoint a list and its stamp.</summary>
        private static readonly RemoteResource[] s_Older = Version(100);

        private string SnapshotDir => ReadWriteDir + ".crash";

        private static void CopyTree(string from, string to)
        {
            if (Directory.Exists(to)) Directory.Delete(to, true);
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                try
                {
                    File.Copy(file, target, true);
                }
                catch (IOException)
                {
                    // Held open exclusively by the step being crashed: its bytes were not flushed yet.
                }
            }
        }

        /// <summary>Runs the whole update once, copying the folder before the n-th observed step; the count of steps seen.</summary>
        private int RunWithCrashAt(bool turbo, bool over, Func<string, bool> counts, int crashAt)
        {
            int seen = 0;
            var gate = new object();
            void Observe(string what)
            {
                // Workers and the main thread both pass here: one at a time, so no step starts while the copy is taken.
                lock (gate)
                {
                    if (!counts(what)) return;
                    if (seen++ == crashAt) CopyTree(ReadWriteDir, SnapshotDir);
                }
            }

            Attach();
            if (over)
            {
                Serve(s_Older);
                Assert.Equal((s_Older.Length, null), VerifyAndCheck());
                Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
                Assert.True(RunUntil(() => Events.Contains("all")));
                Reboot();
                Events.Clear();
            }

            Serve(s_Resources);
            Assert.Equal((s_Resources.Length, null), VerifyAndCheck());
            FileOperations.s_BeforeOperation = (kind, path) => Observe("op:" + kind + ":" + Path.GetFileName(path));
            ResourceDownloadCommit.s_Observer = (phase, path) => Observe("phase:" + phase);
            if (turbo) ResourceDownloadTurbo.Begin();
            try
            {
                Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
                Assert.True(RunUntil(() => Events.Contains("all")), string.Join("\n", Events.Concat(Log.Lines.Select(l => l.Text)).TakeLast(8)));
            }
            finally
            {
                ResourceDownloadTurbo.Reset();
                FileOperations.Reset();
                ResourceDownloadCommit.s_Observer = null;
            }

            return seen;
        }

        private void RecoverFromSnapshot()
        {
            GameFrameworkEntry.Shutdown();
            Directory.Delete(ReadWriteDir, true);
            CopyTree(SnapshotDir, ReadWriteDir);
            FakeDownloadManager served = Downloads;
            Restart(shutdown: false);
            Events.Clear();
            // The new process starts with no download of the old one queued or counted.
            served.RemoveAllDownloads();
            served.Requests.Clear();
            Attach();
            foreach (KeyValuePair<string, byte[]> pair in served.Files) Downloads.Files[pair.Key] = pair.Value;
            if (!File.Exists(Rw("GameFrameworkVersion.dat")))
            {
                Serve(s_Resources); // the boot fetches the list again before checking
            }

            // What the kill left installed (loose, or in its container) must never be downloaded again.
            string[] committed = s_Resources.Where(r => File.Exists(Rw(r.ResourceName.FullName)) ? r.Content.AsSpan().SequenceEqual(File.ReadAllBytes(Rw(r.ResourceName.FullName)))
                : r.FileSystem != null && File.Exists(Rw(r.FileSystem + ".dat")) && Container(r.FileSystem).ReadFile(r.ResourceName.FullName) is byte[] entry && r.Content.AsSpan().SequenceEqual(entry))
                .Select(r => r.RemoteName).ToArray();
            (int updates, string? error) = VerifyAndCheck();
            Assert.True(error == null, error + "\n" + string.Join("\n", Log.Lines.Select(l => l.Text).TakeLast(8)));
            if (updates > 0)
            {
                Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
            }

            if (updates == 0)
            {
                // Nothing to download: the list is saved by the next compaction (pause, quit, restart).
                Manager.RequestReadWriteVersionListCompact(true);
            }

            Assert.True(RunUntil(() => Events.Contains("all") || (updates == 0 && !Manager.Updater!.ReadWriteVersionListDirty)), string.Join("\n", Events.Concat(Log.Lines.Select(l => l.Text)).TakeLast(8)));
            Assert.True(updates <= s_Resources.Length);
            Assert.Empty(Downloads.Requests.Intersect(committed));
            Reboot();
            Assert.Equal((0, null), VerifyAndCheck());
            // Includes a crash between the promote and the sidecar delete: the check removes the installed
            // resource's left-over ".download", so no sidecar of any kind may remain.
            AssertInstalled(s_Resources);
            Assert.Empty(Downloads.Requests);
        }

        /// <summary>More steps than one update of the five resources makes of either kind, on either path.</summary>
        private const int StepBound = 100;

        public static IEnumerable<object[]> Points()
        {
            // Every phase, and every file operation of the commits and checkpoints: on the workers and the main thread
            // (file-system resources) without turbo, on the main thread alone with it; on an empty folder and over an
            // installed older version.
            foreach (bool over in new[] { false, true })
            {
                foreach (bool turbo in new[] { false, true })
                {
                    foreach (string kind in new[] { "phase", "op" })
                    {
                        for (int i = 0; i < StepBound; i++)
                        {
                            yield return new object[] { turbo, kind, i, over };
                        }
                    }
                }
            }
        }

        [Theory]
        [MemberData(nameof(Points))]
        public void A_crash_at_any_step_converges_after_restart(bool turbo, string kind, int index, bool over)
        {
            TrySetWorkers();
            int seen = RunWithCrashAt(turbo, over, what => what.StartsWith(kind + ":", StringComparison.Ordinal), index);
            Assert.True(seen <= StepBound, "the update took " + seen + " steps of kind " + kind + "; raise the bound so each is a crash point");
            if (index >= seen)
            {
                return; // fewer steps than this index in this configuration
            }

            RecoverFromSnapshot();
        }

        private void TrySetWorkers() => Assert.True(Manager.TrySetBackgroundVerifyWorkerCount(1));
    }
}
