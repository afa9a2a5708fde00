/*
 * Creates real named pipes in a temporary folder and checks that the ledger and verify-cache reads
 * answer "no such file" for them instead of hanging. Fifo makes a pipe under the shared root, and
 * Bounded runs the read on another thread with a time limit. The second test watches a folder
 * flush counter around an atomic replace. Both tests return early on systems other than Linux, so
 * a pass there proves nothing, and Dispose removes the folder with its pipes.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using GameFramework.Download;
using GameFramework.FileSystem;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>
    /// A named pipe where the update pipeline keeps a record, a stamp or its verify cache is refused unopened (opening
    /// it would block until another process writes), and the pipeline's own replaces flush their folder.
    /// </summary>
    public sealed class NonRegularFileTests : IDisposable
    {
        private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-fifo-").FullName;

        public void Dispose() => Directory.Delete(m_Root, true);

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        /// <summary>
        /// Makes a pipe readable and writable by its owner: "600" is parsed as octal, giving 384.
        /// mkfifo returns 0 only on success, so a name already in use fails the assertion here.
        /// </summary>
        private string Fifo(string name)
        {
            string path = Path.Combine(m_Root, name);
            Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
            return path;
        }

        /// <summary>Runs a read that must not block; a hang fails the test instead of the run.</summary>
        private static T Bounded<T>(Func<T> read)
        {
            // A blocked open cannot be cancelled, so the read gets a pool thread and only the wait
            // is limited. If the read throws, Wait rethrows it wrapped in an AggregateException.
            Task<T> task = Task.Run(read);
            Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the read blocked on a pipe");
            return task.Result;
        }

        [Fact]
        public void A_pipe_as_a_pending_record_a_list_stamp_or_the_verify_cache_is_no_such_file()
        {
            if (!OperatingSystem.IsLinux()) return;
            string resource = Path.Combine(m_Root, "a.dat");
            Fifo("a.dat" + ResourceDownloadLedger.PendingSuffix);
            Assert.False(Bounded(() => ResourceDownloadLedger.TryReadPending(resource, out _)));
            Assert.False(Bounded(() => ResourceDownloadLedger.ReadPendingOrThrow(resource, out _)));

            string list = Path.Combine(m_Root, "GameFrameworkList.dat");
            File.WriteAllBytes(list, new byte[] { 1, 2, 3 });
            Fifo("GameFrameworkList.dat" + ResourceDownloadLedger.ListStampSuffix);
            // The bytes passed equal the list's own content, so only the pipe in the stamp's place
            // can make the match fail.
            Assert.False(Bounded(() => ResourceDownloadLedger.TryMatchListStamp(list, new byte[] { 1, 2, 3 })));

            Fifo(ResourceVerifyCache.CacheFileName);
            var cache = new ResourceVerifyCache(m_Root);
            Bounded(() =>
            {
                cache.Initialize(true);
                return true;
            });
            Assert.Equal(0, cache.RecordCount);

            string plain = Fifo("b.dat");
            Assert.False(Bounded(() => ResourceDownloadLedger.FileMatchesPendingHash(plain, default)));
        }

        [Fact]
        public void The_pipelines_replace_flushes_the_folder()
        {
            if (!OperatingSystem.IsLinux()) return;
            string target = Path.Combine(m_Root, "list.dat");
            // The first pass finds no target and the second finds the one the first left behind,
            // so both ways of replacing are covered in this order.
            foreach (bool existing in new[] { false, true })
            {
                File.WriteAllBytes(target + ".stage", new byte[] { 7 });
                int before = HostFile.s_FolderFlushCount;
                DownloadTempFile.ReplaceAtomically(target + ".stage", target);
                Assert.True(HostFile.s_FolderFlushCount > before, existing ? "replace over a file" : "move into place");
                Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(target));
            }
        }
    }
}
