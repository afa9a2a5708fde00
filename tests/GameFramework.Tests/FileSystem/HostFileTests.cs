/*
 * Checks how the container manager treats host paths: pipes and devices must be turned down,
 * regular files must load, and a new container must replace whatever damaged file stands at its
 * path. Each test works in a temporary folder of its own, which Dispose deletes. CountingHelper
 * supplies the streams and counts the requests, so a test can tell a refusal before opening from a
 * failure after it. Pipes are made with the C library's mkfifo, so the tests that need one return
 * early on systems other than Linux.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using GameFramework.FileSystem;
using VirtualFileSystem = GameFramework.FileSystem.FileSystem;

namespace GameFramework.Tests.FileSystem
{
    /// <summary>A named pipe or a device given as a container or as a file to take in is refused before it is opened:
    /// opening a pipe would block until another process writes to it.</summary>
    [Collection(FileSystemCollection.Name)]
    public sealed class HostFileTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so each test gets its own folder
        /// and fixed names such as "pack.dat" cannot collide.
        /// </summary>
        private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-host-").FullName;

        public void Dispose() => Directory.Delete(m_Root, true);

        /// <summary>
        /// The runtime binds the library at the first call, not at load, so systems that return
        /// before MakeFifo never look for libc.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        private string MakeFifo(string name)
        {
            string path = Path.Combine(m_Root, name);
            // C# has no octal literals, so the mode is parsed in base 8: "600" gives 6 * 64 = 384,
            // read and write for the owner only. A result other than 0 means the pipe was not
            // made, and the test stops here.
            Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
            return path;
        }

        /// <summary>Opens through the tests' stream, and counts how often it was asked to.</summary>
        private sealed class CountingHelper : IFileSystemHelper
        {
            public int Opened { get; private set; }

            public FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
            {
                // Counted before the stream is built, so an attempt that throws in the constructor
                // still shows up.
                Opened++;
                return new TestFileStream(fullPath, access, createNew);
            }
        }

        [Theory]
        [InlineData("fifo")]
        [InlineData("/dev/zero")]
        [InlineData("/dev/null")]
        public void Loading_a_pipe_or_a_device_as_a_container_is_refused_without_opening_it(string target)
        {
            if (!OperatingSystem.IsLinux()) return;
            // Only "fifo" stands for a pipe to be made in the test folder; the other values are
            // used as device paths directly.
            string path = target == "fifo" ? MakeFifo("container.dat") : target;
            var helper = new CountingHelper();
            var manager = new FileSystemManager();
            manager.SetFileSystemHelper(helper);

            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => manager.LoadFileSystem(path, FileSystemAccess.Read));

            // The message carries the path in its regular form, so the expected text is built with
            // the same helper instead of the raw path.
            Assert.Equal("Load file system '" + Utility.Path.GetRegularPath(path) + "' failure.", error.Message);
            // Zero requests is the real point: an exception alone could also come from a stream
            // that had already been opened.
            Assert.Equal(0, helper.Opened);
            Assert.Equal(0, manager.Count);
        }

        [Fact]
        public void A_regular_container_still_loads_through_the_manager()
        {
            string path = Path.Combine(m_Root, "good.dat");
            var helper = new CountingHelper();
            var manager = new FileSystemManager();
            manager.SetFileSystemHelper(helper);
            IFileSystem created = manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8);
            Assert.True(created.WriteFile("a", new byte[] { 1, 2, 3 }));
            // Passing false leaves the host file on disk, which the load below depends on.
            manager.DestroyFileSystem(created, false);

            IFileSystem loaded = manager.LoadFileSystem(path, FileSystemAccess.Read);
            Assert.Equal(new byte[] { 1, 2, 3 }, loaded.ReadFile("a"));
            manager.Shutdown();
        }

        [Fact]
        public void A_new_container_is_made_whole_beside_its_path_and_moved_over_a_damaged_one()
        {
            string path = Path.Combine(m_Root, "pack.dat");
            // Seven zero bytes play the damaged container; the leftover temporary file next to it
            // must not stop the creation either.
            File.WriteAllBytes(path, new byte[7]);
            File.WriteAllBytes(path + FileSystemManager.CreatingSuffix, new byte[3]); // left by a kill mid-creation
            var helper = new CountingHelper();
            var manager = new FileSystemManager();
            manager.SetFileSystemHelper(helper);
            // The counter is static and keeps growing across tests, so only its increase from this
            // point means anything.
            int flushes = HostFile.s_FolderFlushCount;

            IFileSystem created = manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8);

            Assert.False(File.Exists(path + FileSystemManager.CreatingSuffix));
            // The damaged file was 7 bytes long, so a length of 4096 shows that the new container
            // now stands at the path itself.
            Assert.Equal(4096, new System.IO.FileInfo(path).Length);
            Assert.Equal(0, created.FileCount);
            if (OperatingSystem.IsLinux()) Assert.True(HostFile.s_FolderFlushCount > flushes);
            Assert.True(created.WriteFile("a", new byte[] { 4 }));
            manager.Shutdown();
            // A fresh manager has no memory of the first one, so the byte 4 can only come from the
            // file on disk.
            Assert.Equal(new byte[] { 4 }, new FileSystemManager().With(helper).LoadFileSystem(path, FileSystemAccess.Read).ReadFile("a"));
        }

        [Fact]
        public void A_container_that_cannot_be_moved_into_place_leaves_no_temporary_file()
        {
            string path = Path.Combine(m_Root, "taken.dat");
            // A folder already holds the target name, so the finished file cannot be moved there
            // and the creation fails at its last step.
            Directory.CreateDirectory(path);
            var manager = new FileSystemManager();
            manager.SetFileSystemHelper(new CountingHelper());

            Assert.Throws<GameFrameworkException>(() => manager.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8));

            Assert.False(File.Exists(path + FileSystemManager.CreatingSuffix));
            Assert.Equal(0, manager.Count);
        }

        [Fact]
        public void Writing_a_pipe_or_a_device_into_a_container_returns_false()
        {
            if (!OperatingSystem.IsLinux()) return;
            string fifo = MakeFifo("source");
            string path = Path.Combine(m_Root, "target.dat");
            // The container is built directly on a stream, without a manager, because only
            // WriteFile is under test.
            VirtualFileSystem fileSystem = VirtualFileSystem.Create(path, FileSystemAccess.ReadWrite, new TestFileStream(path, FileSystemAccess.ReadWrite, true), 4, 8)!;
            try
            {
                Assert.False(fileSystem.WriteFile("a", fifo));
                Assert.False(fileSystem.WriteFile("b", "/dev/zero"));
                // A refused source must not leave an empty entry behind under "a" or "b".
                Assert.Equal(0, fileSystem.FileCount);
            }
            finally
            {
                fileSystem.Shutdown();
            }
        }
    }

    internal static class FileSystemManagerTestExtensions
    {
        /// <summary>
        /// Returns the manager it was given, so that setting the helper and loading can be chained
        /// in one expression.
        /// </summary>
        internal static FileSystemManager With(this FileSystemManager manager, IFileSystemHelper helper)
        {
            manager.SetFileSystemHelper(helper);
            return manager;
        }
    }
}
