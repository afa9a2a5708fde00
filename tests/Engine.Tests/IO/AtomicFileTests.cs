/*
 * Checks AtomicFile.Write, whose callback fills a stream and returns whether to keep the result:
 * true replaces the target, false leaves it as it was. Both tests read the static
 * s_FolderFlushCount beforehand and compare against it, since it carries over between tests.
 */
using System;
using System.IO;

namespace Nimbo.Engine.Tests.IO
{
    /// <summary>The replace itself is made durable: on Linux the folder is flushed after the rename.</summary>
    public sealed class AtomicFileTests : EngineTest
    {
        [Fact]
        public void A_replace_flushes_the_folder_after_the_rename_and_keeps_the_bytes()
        {
            string path = Path.Combine(TempDir, "sub", "file.bin");
            int before = AtomicFile.s_FolderFlushCount;

            // The first write also has to create "sub"; the second replaces an existing file.
            Assert.True(AtomicFile.Write(path, stream => { stream.Write(new byte[] { 1, 2, 3 }); return true; }));
            Assert.True(AtomicFile.Write(path, stream => { stream.Write(new byte[] { 4, 5 }); return true; }));

            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + AtomicFile.TempSuffix));
            // Two accepted writes mean two flushes on Linux and none elsewhere.
            Assert.Equal(OperatingSystem.IsLinux() ? before + 2 : before, AtomicFile.s_FolderFlushCount);
        }

        [Fact]
        public void A_refused_write_flushes_nothing_and_leaves_the_target()
        {
            string path = Path.Combine(TempDir, "kept.bin");
            File.WriteAllBytes(path, new byte[] { 9 });
            int before = AtomicFile.s_FolderFlushCount;

            // A byte is written before the refusal, so it must not reach the target.
            Assert.False(AtomicFile.Write(path, stream => { stream.WriteByte(1); return false; }));

            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
            Assert.Equal(before, AtomicFile.s_FolderFlushCount);
        }
    }
}
