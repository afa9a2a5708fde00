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
        private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-host-").FullName;

        public void Dispose() => Directory.Delete(m_Root, true);

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        private string MakeFifo(string name)
        {
            string path = Path.Combine(m_Root, name);
            Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
            return path;
        }

        /// <summary>Opens through the tests' stream, and counts how often it was asked to.</summary>
        private sealed class CountingHelper : IFileSystemHelper
        {
            public int Opened { get; private set; }

            public FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
            {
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
            string path = target == "fifo" ? MakeFifo("container.dat") : target;
            var helper = new CountingHelper();
            var manager = new FileSystemManager();
            manager.SetFileSystemHelper(helper);

            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => manager.LoadFileSystem(path, FileSystemAccess.Read));

            Assert.Equal("Load file system '" + Utility.Path.GetRegularPath(path) + "' failure.", error.Message);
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
            manager.DestroyFileSystem(created, false);

            IFileSystem loaded = manager.LoadFileSystem(path, FileSystemAccess.Read);
            Assert.Equal(new byte[] { 1, 2, 3 }, loaded.ReadFile("a"));
            manager.Shutdown();
        }

        [Fact]
        public void Writing_a_pipe_or_a_device_into_a_container_returns_false()
        {
            if (!OperatingSystem.IsLinux()) return;
            string fifo = MakeFifo("source");
            string path = Path.Combine(m_Root, "target.dat");
            VirtualFileSystem fileSystem = VirtualFileSystem.Create(path, FileSystemAccess.ReadWrite, new TestFileStream(path, FileSystemAccess.ReadWrite, true), 4, 8)!;
            try
            {
                Assert.False(fileSystem.WriteFile("a", fifo));
                Assert.False(fileSystem.WriteFile("b", "/dev/zero"));
                Assert.Equal(0, fileSystem.FileCount);
            }
            finally
            {
                fileSystem.Shutdown();
            }
        }
    }
}
