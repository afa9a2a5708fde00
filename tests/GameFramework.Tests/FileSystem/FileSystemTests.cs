/*
 * Checks the virtual file system container, which packs many named files into one host file made
 * of 4096-byte clusters. One group of tests drives it through its API and compares it with an
 * in-memory dictionary or with expected offsets, often after a shutdown and reload, so that what
 * is on disk is checked as well as what is in memory. Another group builds a small valid
 * container, edits its raw bytes and expects the loader either to refuse it with a reason or to
 * recover a consistent state. The helpers Create, TryLoad and Reopen track open containers in
 * m_Open, and a test that shuts one down itself must also take it off that list.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using GameFramework.FileSystem;
using FileInfo = GameFramework.FileSystem.FileInfo;
using VirtualFileSystem = GameFramework.FileSystem.FileSystem;

namespace GameFramework.Tests.FileSystem
{
    /// <summary>Containers share one scratch buffer (main thread only), so these tests never run side by side.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class FileSystemCollection
    {
        public const string Name = "File system";
    }

    [Collection(FileSystemCollection.Name)]
    public sealed class FileSystemTests : IDisposable
    {
        private const int ClusterSize = 4096;
        /// <summary>
        /// xUnit builds a new instance of the class for each test case, so each case gets its own
        /// folder and fixed file names cannot clash.
        /// </summary>
        private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-fs-").FullName;
        private readonly List<VirtualFileSystem> m_Open = new List<VirtualFileSystem>();

        public void Dispose()
        {
            // Containers are shut down before the folder is deleted, because on Windows a file
            // that is still open cannot be removed.
            foreach (VirtualFileSystem fileSystem in m_Open)
            {
                fileSystem.Shutdown();
            }

            Directory.Delete(m_Root, true);
        }

        private string PathOf(string name) => System.IO.Path.Combine(m_Root, name);

        private VirtualFileSystem Create(string name, int maxFileCount, int maxBlockCount)
        {
            // The last stream argument is true here and false in TryLoad: this path makes a new
            // host file, the other opens an existing one.
            VirtualFileSystem? fileSystem = VirtualFileSystem.Create(PathOf(name), FileSystemAccess.ReadWrite, new TestFileStream(PathOf(name), FileSystemAccess.ReadWrite, true), maxFileCount, maxBlockCount);
            Assert.NotNull(fileSystem);
            m_Open.Add(fileSystem!);
            return fileSystem!;
        }

        /// <summary>
        /// Returns null with a reason in error when the loader refuses the file. The stream is
        /// handed out too, so that callers can inspect how it was read after either outcome.
        /// </summary>
        private VirtualFileSystem? TryLoad(string name, FileSystemAccess access, out string? error, out TestFileStream stream)
        {
            stream = new TestFileStream(PathOf(name), access, false);
            VirtualFileSystem? fileSystem = VirtualFileSystem.Load(PathOf(name), access, stream, out error);
            if (fileSystem != null)
            {
                m_Open.Add(fileSystem);
            }
            else
            {
                // No container exists to shut the stream down after a refusal, so it is closed
                // here. Otherwise the host file would stay open while a test rewrites it or
                // Dispose deletes the folder.
                stream.Close();
            }

            return fileSystem;
        }

        private VirtualFileSystem Reopen(VirtualFileSystem fileSystem, FileSystemAccess access = FileSystemAccess.ReadWrite)
        {
            // The old instance must let go of the host file before a second one opens it. It
            // leaves m_Open as well, so Dispose does not shut it down again; callers must use only
            // the returned instance from here on.
            fileSystem.Shutdown();
            m_Open.Remove(fileSystem);
            VirtualFileSystem? reopened = TryLoad(System.IO.Path.GetFileName(fileSystem.FullPath), access, out string? error, out _);
            // Passing error as the message makes a failed reload report the loader's own reason.
            Assert.True(reopened != null, error);
            return reopened!;
        }

        /// <summary>
        /// The same length and seed give the same bytes again, so tests call this a second time for
        /// the expected value instead of keeping the array.
        /// </summary>
        private static byte[] Bytes(int length, int seed)
        {
            byte[] bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        private static void AssertContents(IFileSystem fileSystem, Dictionary<string, byte[]> expected)
        {
            Assert.Equal(expected.Count, fileSystem.FileCount);
            // Both sides are sorted, so the order in which the container lists its files does not
            // matter. Names are compared before contents, so a lost or extra file shows up by
            // name.
            Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), fileSystem.GetAllFileInfos().Select(i => i.Name).OrderBy(k => k, StringComparer.Ordinal));
            foreach (KeyValuePair<string, byte[]> pair in expected)
            {
                Assert.Equal(pair.Value, fileSystem.ReadFile(pair.Key));
            }
        }

        [Fact]
        public void Hundreds_of_files_survive_writes_overwrites_deletes_renames_and_a_reopen()
        {
            VirtualFileSystem fileSystem = Create("mixed.dat", 400, 1600);
            Dictionary<string, byte[]> model = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            Random random = new Random(1234);
            // The sizes crowd around the cluster edges, where the number of clusters changes: 4096
            // bytes fill one cluster and 4097 need two. The first loop adds 0 to 2 bytes, so 4095
            // can become 4096 or 4097.
            int[] sizes = { 0, 1, 100, 4095, 4096, 4097, 5000, 8192, 12000, 30000 };
            for (int i = 0; i < 300; i++)
            {
                // Each seventh name has characters that take several bytes in UTF-8, so byte
                // length and character count differ.
                string name = "dir/file_" + i + (i % 7 == 0 ? "_名字" : string.Empty);
                byte[] data = Bytes(sizes[random.Next(sizes.Length)] + random.Next(3), i);
                Assert.True(fileSystem.WriteFile(name, data));
                model[name] = data;
            }

            string[] names = model.Keys.ToArray();
            for (int round = 0; round < 400; round++)
            {
                // Deleted names stay in the array on purpose. Later rounds can pick them again,
                // which tests deleting and renaming an absent file, and writing one anew.
                string name = names[random.Next(names.Length)];
                switch (random.Next(4))
                {
                    case 0:
                        byte[] data = Bytes(sizes[random.Next(sizes.Length)], 10000 + round);
                        Assert.True(fileSystem.WriteFile(name, data));
                        model[name] = data;
                        break;

                    case 1:
                        // Dictionary.Remove tells whether the name was present, which is just what
                        // DeleteFile has to answer.
                        Assert.Equal(model.Remove(name), fileSystem.DeleteFile(name));
                        break;

                    case 2:
                        string newName = name + "_r" + round;
                        bool renamed = model.Remove(name, out byte[]? moved);
                        Assert.Equal(renamed, fileSystem.RenameFile(name, newName));
                        if (renamed)
                        {
                            model[newName] = moved!;
                            // The new name replaces the old one in the array, so later rounds go
                            // on working with the renamed file. The round number keeps new names
                            // unique, so this rename never meets a taken name.
                            names[Array.IndexOf(names, name)] = newName;
                        }

                        break;

                    default:
                        if (model.TryGetValue(name, out byte[]? current))
                        {
                            Assert.Equal(current, fileSystem.ReadFile(name));
                        }

                        break;
                }
            }

            AssertContents(fileSystem, model);
            long hostLength = fileSystem.HostLength;

            VirtualFileSystem reopened = Reopen(fileSystem);
            AssertContents(reopened, model);
            // Loading must neither grow nor shrink the host file.
            Assert.Equal(hostLength, reopened.HostLength);

            // The reopened container keeps working: the free lists were rebuilt correctly.
            for (int i = 0; i < 50; i++)
            {
                byte[] data = Bytes(random.Next(20000), 50000 + i);
                string name = "after_" + i;
                Assert.True(reopened.WriteFile(name, data));
                model[name] = data;
            }

            AssertContents(Reopen(reopened, FileSystemAccess.Read), model);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        [InlineData(5)]
        [InlineData(6)]
        public void Tight_slot_limits_never_lose_or_corrupt_a_file(int seed)
        {
            // Few block slots force failed splits and slot reuse; whatever a write answers, the contents must match.
            VirtualFileSystem fileSystem = Create("tight" + seed + ".dat", 6, 9);
            // The model changes only when the container reports success. A refused overwrite must
            // therefore leave the old contents readable, and the check after each step would show
            // it if not.
            Dictionary<string, byte[]> model = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            Random random = new Random(seed);
            // Seven names compete for six file slots, so the file limit is reached as well as the
            // block limit.
            string[] names = { "a", "b", "c", "d", "e", "f", "g" };
            for (int step = 0; step < 300; step++)
            {
                string name = names[random.Next(names.Length)];
                int action = random.Next(10);
                // Out of ten draws, six write, two delete, one renames and one reopens. Frequent
                // writes keep the nine block slots under pressure.
                if (action < 6)
                {
                    // About a quarter of the writes are empty; the others have up to 12287 bytes,
                    // so they need at most three clusters.
                    byte[] data = Bytes(random.Next(4) == 0 ? 0 : random.Next(3 * ClusterSize), seed * 1000 + step);
                    bool isNew = !model.ContainsKey(name);
                    bool written = fileSystem.WriteFile(name, data);
                    // A new name with six files present must be refused. In other cases a write
                    // may still fail for want of a block slot, so the answer is not fixed in
                    // advance and only its effect is checked.
                    if (isNew && model.Count >= 6)
                    {
                        Assert.False(written);
                    }

                    if (written)
                    {
                        model[name] = data;
                    }
                }
                else if (action < 8)
                {
                    Assert.Equal(model.Remove(name), fileSystem.DeleteFile(name));
                }
                else if (action < 9)
                {
                    string newName = names[random.Next(names.Length)];
                    bool expected = name != newName && model.ContainsKey(name) && !model.ContainsKey(newName);
                    // Renaming a file to its own name counts as success if the file exists, yet
                    // changes nothing. That is why this case is added to the expected answer but
                    // kept out of the model update below.
                    Assert.Equal(expected || (name == newName && model.ContainsKey(name)), fileSystem.RenameFile(name, newName));
                    if (expected)
                    {
                        model.Remove(name, out byte[]? moved);
                        model[newName] = moved!;
                    }
                }
                else if (fileSystem.BlockCount > 0)
                {
                    // A container that never took a block does not load; that case has its own test.
                    fileSystem = Reopen(fileSystem);
                }

                AssertContents(fileSystem, model);
            }
        }

        [Fact]
        public void File_and_block_limits_make_writes_return_false()
        {
            // With eight block slots for one file, blocks are not what runs out: the second name
            // is refused by the file limit, while overwriting the first still works because it
            // needs no new file slot.
            VirtualFileSystem fileSystem = Create("one.dat", 1, 8);
            Assert.True(fileSystem.WriteFile("first", Bytes(10, 1)));
            Assert.False(fileSystem.WriteFile("second", Bytes(10, 2)));
            Assert.True(fileSystem.WriteFile("first", Bytes(20, 3)));
            Assert.Equal(Bytes(20, 3), fileSystem.ReadFile("first"));
            Assert.Equal(1, fileSystem.FileCount);
        }

        [Fact]
        public void A_split_without_a_slot_for_the_remainder_fails_and_keeps_the_old_contents()
        {
            // Two block slots are the fewest that let the first overwrite succeed, since the new
            // block is taken while the old one is still in use.
            VirtualFileSystem fileSystem = Create("split.dat", 1, 2);
            Assert.True(fileSystem.WriteFile("a", Bytes(8192, 1)));
            // The overwrite goes to a new block at the end; the old 8192 bytes become free in slot 0.
            Assert.True(fileSystem.WriteFile("a", Bytes(100, 2)));
            Assert.Equal(2, fileSystem.BlockCount);

            // Only the 8192-byte free block fits, but both slots are taken, so nothing can hold the remainder.
            Assert.False(fileSystem.WriteFile("a", Bytes(100, 3)));
            Assert.Equal(Bytes(100, 2), fileSystem.ReadFile("a"));
            // The reload shows that the refused write did not leave a half-made change in the host
            // file either.
            Assert.Equal(Bytes(100, 2), Reopen(fileSystem).ReadFile("a"));
        }

        [Fact]
        public void A_deleted_two_cluster_block_is_reused_exactly_by_a_file_of_the_same_cluster_count()
        {
            VirtualFileSystem fileSystem = Create("reuse.dat", 8, 16);
            // 5000 bytes round up to two clusters, 8192 bytes, which is why the next file starts
            // 8192 bytes further on. That file also keeps the freed block away from the end of the
            // container.
            Assert.True(fileSystem.WriteFile("big", Bytes(5000, 1)));
            Assert.True(fileSystem.WriteFile("tail", Bytes(10, 2)));
            long offset = fileSystem.GetFileInfo("big").Offset;
            long hostLength = fileSystem.HostLength;
            Assert.Equal(fileSystem.GetFileInfo("tail").Offset, offset + 2 * ClusterSize);

            Assert.True(fileSystem.DeleteFile("big"));
            // A free block is listed as its length in bytes and its block slot, so this is the
            // 8192-byte block in slot 0.
            Assert.Contains(new KeyValuePair<int, int>(8192, 0), fileSystem.GetFreeBlocks());

            // 8000 bytes also round up to two clusters. The free block fits exactly, so there is
            // no remainder, the offset is the old one and the host file does not grow.
            Assert.True(fileSystem.WriteFile("again", Bytes(8000, 3)));
            Assert.Equal(offset, fileSystem.GetFileInfo("again").Offset);
            Assert.Equal(hostLength, fileSystem.HostLength);
            // Entries of length 0 are slots without any space, so only longer ones count as free
            // room.
            Assert.DoesNotContain(fileSystem.GetFreeBlocks(), pair => pair.Key > 0);
            Assert.Equal(Bytes(8000, 3), Reopen(fileSystem).ReadFile("again"));
        }

        [Fact]
        public void A_smaller_file_splits_a_free_block_and_the_remainder_stays_free()
        {
            VirtualFileSystem fileSystem = Create("splitok.dat", 8, 16);
            Assert.True(fileSystem.WriteFile("big", Bytes(3 * ClusterSize, 1)));
            Assert.True(fileSystem.WriteFile("tail", Bytes(10, 2)));
            long offset = fileSystem.GetFileInfo("big").Offset;
            Assert.True(fileSystem.DeleteFile("big"));

            // One of the three free clusters is used. The other two become a free block of 8192
            // bytes that starts one cluster later, where the next file then lands.
            Assert.True(fileSystem.WriteFile("small", Bytes(100, 3)));
            Assert.Equal(offset, fileSystem.GetFileInfo("small").Offset);
            Assert.Contains(fileSystem.GetFreeBlocks(), pair => pair.Key == 2 * ClusterSize);

            Assert.True(fileSystem.WriteFile("fits", Bytes(2 * ClusterSize, 4)));
            Assert.Equal(offset + ClusterSize, fileSystem.GetFileInfo("fits").Offset);
        }

        [Fact]
        public void A_larger_overwrite_moves_the_file_and_its_old_block_merges_with_free_neighbours()
        {
            VirtualFileSystem fileSystem = Create("merge.dat", 8, 16);
            Assert.True(fileSystem.WriteFile("a", Bytes(100, 1)));
            Assert.True(fileSystem.WriteFile("b", Bytes(100, 2)));
            Assert.True(fileSystem.WriteFile("c", Bytes(100, 3)));
            Assert.True(fileSystem.WriteFile("d", Bytes(100, 4)));
            long offsetA = fileSystem.GetFileInfo("a").Offset;
            long offsetB = fileSystem.GetFileInfo("b").Offset;
            Assert.True(fileSystem.DeleteFile("a"));
            Assert.True(fileSystem.DeleteFile("c"));

            // 12289 bytes need four clusters, while the free blocks left by a and c have one each.
            // The file has to move, and its old cluster then joins the two free ones on either
            // side.
            Assert.True(fileSystem.WriteFile("b", Bytes(3 * ClusterSize + 1, 5)));
            Assert.NotEqual(offsetB, fileSystem.GetFileInfo("b").Offset);

            // a, b and c lay side by side: one free block of three clusters from a's start, the other slots empty.
            List<KeyValuePair<int, int>> free = fileSystem.GetFreeBlocks().Where(pair => pair.Key > 0).ToList();
            Assert.Single(free);
            Assert.Equal(3 * ClusterSize, free[0].Key);

            // Exactly three clusters fit only if the merge really made one block; three separate
            // free clusters would have sent this file elsewhere.
            Assert.True(fileSystem.WriteFile("e", Bytes(3 * ClusterSize, 6)));
            Assert.Equal(offsetA, fileSystem.GetFileInfo("e").Offset);

            VirtualFileSystem reopened = Reopen(fileSystem);
            Assert.Equal(Bytes(3 * ClusterSize + 1, 5), reopened.ReadFile("b"));
            Assert.Equal(Bytes(3 * ClusterSize, 6), reopened.ReadFile("e"));
            Assert.Equal(Bytes(100, 4), reopened.ReadFile("d"));
        }

        [Fact]
        public void Name_slots_freed_by_deletes_are_reused_after_a_reopen()
        {
            // Three file slots, all taken before one is freed. The new instance has to find that
            // free slot from the stored data alone: one more file fits and the next is refused.
            VirtualFileSystem fileSystem = Create("names.dat", 3, 8);
            Assert.True(fileSystem.WriteFile("a", Bytes(1, 1)));
            Assert.True(fileSystem.WriteFile("b", Bytes(1, 2)));
            Assert.True(fileSystem.WriteFile("c", Bytes(1, 3)));
            Assert.True(fileSystem.DeleteFile("a"));

            VirtualFileSystem reopened = Reopen(fileSystem);
            Assert.True(reopened.WriteFile("d", Bytes(1, 4)));
            Assert.False(reopened.WriteFile("e", Bytes(1, 5)));
            AssertContents(Reopen(reopened), new Dictionary<string, byte[]> { ["b"] = Bytes(1, 2), ["c"] = Bytes(1, 3), ["d"] = Bytes(1, 4) });
        }

        [Fact]
        public void Names_are_stored_scrambled_and_limited_to_255_characters_and_bytes()
        {
            VirtualFileSystem fileSystem = Create("long.dat", 4, 8);
            // The longest name that fits: 255 ASCII characters take 255 bytes in UTF-8.
            string longest = new string('n', 255);
            Assert.True(fileSystem.WriteFile(longest, Bytes(3, 1)));

            string tooLong = new string('n', 256);
            GameFrameworkException nameError = Assert.Throws<GameFrameworkException>(() => fileSystem.WriteFile(tooLong, Bytes(3, 1)));
            Assert.Equal("Name '" + tooLong + "' is too long.", nameError.Message);

            int blocks = fileSystem.BlockCount;
            // This name passes the character limit with 128 characters but takes 256 bytes in
            // UTF-8, two for each, so the byte limit stops it with a different message.
            string wide = new string('é', 128);
            GameFrameworkException stringError = Assert.Throws<GameFrameworkException>(() => fileSystem.WriteFile(wide, Bytes(3, 1)));
            Assert.Equal("String '" + wide + "' is too long.", stringError.Message);
            // A name that is refused must not cost a block or a file slot, so both counts are
            // compared after the exception.
            Assert.Equal(blocks, fileSystem.BlockCount);
            Assert.Equal(1, fileSystem.FileCount);

            fileSystem.Shutdown();
            m_Open.Remove(fileSystem);
            // The stored contents are only three bytes long, so a run of four letters could come
            // only from a name written in plain form.
            Assert.DoesNotContain("nnnn", Encoding.ASCII.GetString(File.ReadAllBytes(PathOf("long.dat"))), StringComparison.Ordinal);
        }

        /// <summary>
        /// Equal capacities are allowed, as the write-only container with one file and one block
        /// shows; only more files than blocks is refused.
        /// </summary>
        [Theory]
        [InlineData(0, 1, "Max file count is invalid.")]
        [InlineData(1, 0, "Max block count is invalid.")]
        [InlineData(3, 2, "Max file count can not larger than max block count.")]
        public void Create_refuses_invalid_capacities(int maxFileCount, int maxBlockCount, string message)
        {
            TestFileStream stream = new TestFileStream(PathOf("bad.dat"), FileSystemAccess.ReadWrite, true);
            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => VirtualFileSystem.Create(PathOf("bad.dat"), FileSystemAccess.ReadWrite, stream, maxFileCount, maxBlockCount));
            Assert.Equal(message, error.Message);
            // Create threw, so no container took charge of the stream and the test closes it
            // before the folder is deleted.
            stream.Close();
        }

        [Fact]
        public void A_container_that_never_stored_a_file_does_not_load()
        {
            VirtualFileSystem fileSystem = Create("empty.dat", 4, 8);
            // The tables take 20 + 8 * 12 + 4 * 256 = 1140 bytes and are rounded up to one whole
            // cluster, so file data starts at byte 4096.
            Assert.Equal(ClusterSize, fileSystem.HostLength);
            fileSystem.Shutdown();
            m_Open.Remove(fileSystem);

            Assert.Null(TryLoad("empty.dat", FileSystemAccess.Read, out string? error, out _));
            Assert.Contains("block count 0", error, StringComparison.Ordinal);
        }

        [Fact]
        public void Reads_and_writes_respect_the_access()
        {
            VirtualFileSystem fileSystem = Create("access.dat", 4, 8);
            Assert.True(fileSystem.WriteFile("a", Bytes(10, 1)));
            VirtualFileSystem readOnly = Reopen(fileSystem, FileSystemAccess.Read);
            // A wrong access mode throws, unlike a full container or a missing file, for which
            // these calls return false.
            Assert.Equal("File system is not writable.", Assert.Throws<GameFrameworkException>(() => readOnly.WriteFile("b", Bytes(1, 1))).Message);
            Assert.Equal("File system is not writable.", Assert.Throws<GameFrameworkException>(() => readOnly.DeleteFile("a")).Message);
            Assert.Equal("File system is not writable.", Assert.Throws<GameFrameworkException>(() => readOnly.RenameFile("a", "b")).Message);

            VirtualFileSystem? writeOnly = VirtualFileSystem.Create(PathOf("wo.dat"), FileSystemAccess.Write, new TestFileStream(PathOf("wo.dat"), FileSystemAccess.Write, true), 1, 1);
            m_Open.Add(writeOnly!);
            Assert.True(writeOnly!.WriteFile("a", Bytes(10, 1)));
            Assert.Equal("File system is not readable.", Assert.Throws<GameFrameworkException>(() => writeOnly.ReadFile("a")).Message);
        }

        [Fact]
        public void Buffers_segments_streams_and_host_files_read_and_write_the_same_bytes()
        {
            VirtualFileSystem fileSystem = Create("forms.dat", 8, 16);
            byte[] data = Bytes(9000, 7);
            // Takes bytes 1000 to 5999 of the array: the arguments are a start index and a length,
            // not an end.
            Assert.True(fileSystem.WriteFile("slice", data, 1000, 5000));
            Assert.Equal(data.AsSpan(1000, 5000).ToArray(), fileSystem.ReadFile("slice"));

            Assert.True(fileSystem.WriteFile("streamed", new MemoryStream(data)));
            File.WriteAllBytes(PathOf("source.bin"), data);
            Assert.True(fileSystem.WriteFile("copied", PathOf("source.bin")));
            Assert.False(fileSystem.WriteFile("missing", PathOf("absent.bin")));

            byte[] buffer = new byte[10000];
            // The buffer is longer than the file, so the return value is the only sign of where
            // the data ends.
            Assert.Equal(9000, fileSystem.ReadFile("copied", buffer));
            Assert.Equal(data, buffer.AsSpan(0, 9000).ToArray());
            // Here 50 is the position in the buffer, not in the file: the first 100 bytes of the
            // file land at buffer index 50.
            Assert.Equal(100, fileSystem.ReadFile("copied", buffer, 50, 100));
            Assert.Equal(data.AsSpan(0, 100).ToArray(), buffer.AsSpan(50, 100).ToArray());

            MemoryStream target = new MemoryStream();
            Assert.Equal(9000, fileSystem.ReadFile("streamed", target));
            Assert.Equal(data, target.ToArray());

            // Only 100 bytes remain after offset 8900, so a request for 500 is cut short rather
            // than refused. An offset past the end gives an empty array, while a missing file read
            // whole gives null.
            Assert.Equal(data.AsSpan(8900, 100).ToArray(), fileSystem.ReadFileSegment("streamed", 8900, 500));
            Assert.Empty(fileSystem.ReadFileSegment("streamed", 20000, 10)!);
            // The first number is the offset in the file, the second the index in the buffer and
            // the last the length.
            Assert.Equal(30, fileSystem.ReadFileSegment("streamed", 10, buffer, 5, 30));
            Assert.Equal(data.AsSpan(10, 30).ToArray(), buffer.AsSpan(5, 30).ToArray());

            // The folder "out" does not exist yet, so saving has to create it.
            Assert.True(fileSystem.SaveAsFile("streamed", PathOf("out/saved.bin")));
            Assert.Equal(data, File.ReadAllBytes(PathOf("out/saved.bin")));
            Assert.False(fileSystem.SaveAsFile("missing", PathOf("out/none.bin")));

            Assert.Null(fileSystem.ReadFile("missing"));
            Assert.Equal(0, fileSystem.ReadFile("missing", buffer));
            Assert.False(fileSystem.GetFileInfo("missing").IsValid);
            // 8000 + 2000 goes past the 9000 bytes of the array, so the range is refused with an
            // exception.
            Assert.Equal("Start index or length is invalid.", Assert.Throws<GameFrameworkException>(() => fileSystem.WriteFile("x", data, 8000, 2000)).Message);
            Assert.Equal("Name is invalid.", Assert.Throws<GameFrameworkException>(() => fileSystem.WriteFile("", data)).Message);
        }

        [Fact]
        public void Rename_refuses_an_existing_or_missing_name_and_persists()
        {
            VirtualFileSystem fileSystem = Create("rename.dat", 4, 8);
            Assert.True(fileSystem.WriteFile("a", Bytes(10, 1)));
            Assert.True(fileSystem.WriteFile("b", Bytes(10, 2)));
            Assert.False(fileSystem.RenameFile("a", "b"));
            Assert.False(fileSystem.RenameFile("zzz", "c"));
            Assert.True(fileSystem.RenameFile("a", "c"));
            Assert.False(fileSystem.HasFile("a"));

            // Reading both files after a reload shows that the new name reached the host file and
            // that the refused rename onto "b" did no harm.
            VirtualFileSystem reopened = Reopen(fileSystem);
            Assert.Equal(Bytes(10, 1), reopened.ReadFile("c"));
            Assert.Equal(Bytes(10, 2), reopened.ReadFile("b"));
        }

        // A small valid container: "alpha" (5000 bytes, block 0), "beta" (100 bytes, block 1), "gamma" (empty, block 2).
        private string BuildSample(string name)
        {
            VirtualFileSystem fileSystem = Create(name, 4, 8);
            Assert.True(fileSystem.WriteFile("alpha", Bytes(5000, 1)));
            Assert.True(fileSystem.WriteFile("beta", Bytes(100, 2)));
            Assert.True(fileSystem.WriteFile("gamma", Bytes(0, 3)));
            // The container is closed and taken off the list so that tests can read and rewrite
            // the host file as plain bytes.
            fileSystem.Shutdown();
            m_Open.Remove(fileSystem);
            return PathOf(name);
        }

        /// <summary>
        /// The block table follows a 20-byte header. Each block record has 12 bytes: name slot at
        /// +0, first cluster at +4 and length at +8, so block n starts at 20 + 12 * n.
        /// </summary>
        private const int BlockTable = 20;
        /// <summary>
        /// 20 + 12 * 8 = 116, which holds only for containers made with eight block slots. Each
        /// name record takes 256 bytes, a length byte and then up to 255 scrambled bytes.
        /// </summary>
        private const int NameTable = 20 + 12 * 8;

        /// <summary>
        /// Each row damages one field of the container from BuildSample. The limits follow from
        /// that sample: four name slots make 4 the first bad slot, and -1 marks a free block, so -2
        /// is the first bad negative. Setting block 1's name slot to -1 frees a block of 100 bytes,
        /// which is no whole number of clusters, and moving block 1 to cluster 1 puts it on top of
        /// block 0.
        /// </summary>
        public static IEnumerable<object[]> Corruptions()
        {
            // (description, offset, little-endian int32 or single byte value, is byte)
            yield return new object[] { "bad magic", 0, 0x41, true };
            yield return new object[] { "unknown version", 3, 1, true };
            yield return new object[] { "zero max files", 8, 0, false };
            yield return new object[] { "more files than blocks", 8, 9, false };
            yield return new object[] { "block count above max", 16, 9, false };
            yield return new object[] { "block count zero", 16, 0, false };
            yield return new object[] { "huge capacities", 12, int.MaxValue, false };
            yield return new object[] { "name slot out of range", BlockTable + 0, 4, false };
            yield return new object[] { "name slot below -1", BlockTable + 0, -2, false };
            yield return new object[] { "cluster in the tables", BlockTable + 4, 0, false };
            yield return new object[] { "cluster past the end", BlockTable + 4, 1000, false };
            yield return new object[] { "negative length", BlockTable + 8, -5, false };
            yield return new object[] { "negative cluster of an empty file", BlockTable + 24 + 4, -1, false };
            yield return new object[] { "free length off the cluster size", BlockTable + 12, -1, false };
            yield return new object[] { "length past the end", BlockTable + 8, 1 << 20, false };
            yield return new object[] { "overlapping blocks", BlockTable + 12 + 4, 1, false };
            yield return new object[] { "invalid utf-8 name", NameTable + 1, 0xFF, true };
        }

        [Theory]
        [MemberData(nameof(Corruptions))]
        public void A_corrupted_container_is_refused_with_a_reason(string description, int offset, int value, bool isByte)
        {
            string path = BuildSample("corrupt.dat");
            byte[] bytes = File.ReadAllBytes(path);
            if (description == "invalid utf-8 name")
            {
                // Unscrambled 0xFF is never valid UTF-8: write it through the header's scrambling byte.
                value ^= bytes[4];
            }

            if (isByte)
            {
                bytes[offset] = (byte)value;
            }
            else
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
            }

            File.WriteAllBytes(path, bytes);
            Assert.Null(TryLoad("corrupt.dat", FileSystemAccess.ReadWrite, out string? error, out TestFileStream stream));
            Assert.False(string.IsNullOrEmpty(error), description);
            // The loader must reject bad values by checking them, not by trying to read outside
            // the file, so the test stream counts such reads.
            Assert.Equal(0, stream.OutOfBoundsReads);
            Assert.True(stream.Closed);
        }

        [Fact]
        public void A_name_stored_twice_is_refused()
        {
            string path = BuildSample("twice.dat");
            byte[] bytes = File.ReadAllBytes(path);
            // Copy the name record of slot 0 ("alpha") over slot 1 ("beta").
            Array.Copy(bytes, NameTable, bytes, NameTable + 256, 256);
            File.WriteAllBytes(path, bytes);
            // Blocks 0 and 1 still claim different slots here, but both slots now hold "alpha".
            // Two blocks that claim the same slot are another matter: that is an interrupted
            // overwrite, and it does load.
            Assert.Null(TryLoad("twice.dat", FileSystemAccess.Read, out string? error, out _));
            Assert.Contains("stored twice", error, StringComparison.Ordinal);
        }

        [Fact]
        public void A_truncated_container_is_refused_at_every_cut()
        {
            string path = BuildSample("cut.dat");
            byte[] original = File.ReadAllBytes(path);
            // The cuts fall in an empty file, within and right after the header, in the block
            // table, in the first name record, around the end of the tables, one byte before the
            // end of "alpha" (4096 + 5000 = 9096) and one byte before the end of the file.
            int[] cuts = { 0, 10, 19, 20, 100, NameTable + 10, ClusterSize - 1, ClusterSize, ClusterSize + 4999, original.Length - 1 };
            foreach (int cut in cuts)
            {
                File.WriteAllBytes(path, original.AsSpan(0, cut).ToArray());
                Assert.True(TryLoad("cut.dat", FileSystemAccess.Read, out string? error, out TestFileStream stream) == null, "cut at " + cut);
                Assert.False(string.IsNullOrEmpty(error));
                Assert.Equal(0, stream.OutOfBoundsReads);
            }
        }

        [Fact]
        public void Random_damage_to_the_tables_never_reads_out_of_bounds()
        {
            string path = BuildSample("fuzz.dat");
            byte[] original = File.ReadAllBytes(path);
            Random random = new Random(99);
            for (int round = 0; round < 300; round++)
            {
                byte[] bytes = (byte[])original.Clone();
                // One to four bytes are overwritten per round. A new value can equal the old one,
                // so a round may leave the file intact, and loading is then the right outcome.
                int flips = 1 + random.Next(4);
                for (int i = 0; i < flips; i++)
                {
                    // The range ends at 116 + 3 * 256 = 884, so damage falls on the header, the
                    // block table and the three name records in use, not on file contents.
                    bytes[random.Next(NameTable + 3 * 256)] = (byte)random.Next(256);
                }

                File.WriteAllBytes(path, bytes);
                VirtualFileSystem? fileSystem = TryLoad("fuzz.dat", FileSystemAccess.Read, out _, out TestFileStream stream);
                // Damaged tables may still load, if they stay consistent. Then each listed file
                // must be readable at its stated length.
                if (fileSystem != null)
                {
                    foreach (FileInfo fileInfo in fileSystem.GetAllFileInfos())
                    {
                        Assert.Equal(fileInfo.Length, fileSystem.ReadFile(fileInfo.Name)!.Length);
                    }

                    fileSystem.Shutdown();
                    m_Open.Remove(fileSystem);
                }

                // Checked last, so that it covers the reads of file contents above as well as the
                // load itself.
                Assert.Equal(0, stream.OutOfBoundsReads);
            }
        }

        [Fact]
        public void An_interrupted_overwrite_or_delete_loads_as_a_consistent_container()
        {
            string path = BuildSample("crash.dat");
            byte[] bytes = File.ReadAllBytes(path);
            byte[] overwrite = (byte[])bytes.Clone();
            // Block 1 ("beta") claims block 0's name slot, as between writing a new block and freeing the old one.
            BinaryPrimitives.WriteInt32LittleEndian(overwrite.AsSpan(BlockTable + 12), 0);
            File.WriteAllBytes(path, overwrite);
            VirtualFileSystem? loaded = TryLoad("crash.dat", FileSystemAccess.ReadWrite, out string? error, out _);
            Assert.True(loaded != null, error);
            // Of two blocks that claim one name slot, the earlier one keeps it, so "alpha" is
            // intact. No block claims slot 1 any more, so "beta" is gone.
            Assert.Equal(Bytes(5000, 1), loaded!.ReadFile("alpha"));
            Assert.False(loaded.HasFile("beta"));
            Assert.True(loaded.WriteFile("delta", Bytes(4096, 4)));
            loaded.Shutdown();
            m_Open.Remove(loaded);

            // Starts again from the intact bytes, since the first half has changed the file on
            // disk.
            byte[] delete = (byte[])bytes.Clone();
            // beta's name record is cleared but its block still claims it, as in a delete cut short.
            delete[NameTable + 256] = 0;
            File.WriteAllBytes(path, delete);
            loaded = TryLoad("crash.dat", FileSystemAccess.ReadWrite, out error, out _);
            Assert.True(loaded != null, error);
            Assert.False(loaded!.HasFile("beta"));
            // "alpha" and "gamma" remain; a block whose name record is empty does not count as a
            // file.
            Assert.Equal(2, loaded.FileCount);
            Assert.True(loaded.WriteFile("beta2", Bytes(10, 5)));
            Assert.Equal(Bytes(10, 5), Reopen(loaded).ReadFile("beta2"));
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_block_left_over_by_an_interrupted_operation_never_takes_a_later_file_name(bool interruptedDelete)
        {
            // "a", "b", "c" of 100 bytes each in blocks 0, 1, 2 (name slots 0, 1, 2), one cluster apart.
            VirtualFileSystem fileSystem = Create("leftover.dat", 4, 8);
            Assert.True(fileSystem.WriteFile("a", Bytes(100, 1)));
            Assert.True(fileSystem.WriteFile("b", Bytes(100, 2)));
            Assert.True(fileSystem.WriteFile("c", Bytes(100, 3)));
            fileSystem.Shutdown();
            m_Open.Remove(fileSystem);

            string path = PathOf("leftover.dat");
            byte[] bytes = File.ReadAllBytes(path);
            if (interruptedDelete)
            {
                // c's name record is cleared while block 2 still claims slot 2.
                bytes[NameTable + 2 * 256] = 0;
            }
            else
            {
                // Block 2 claims a's slot 0, as between writing a new block and freeing the old one.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(BlockTable + 24), 0);
            }

            File.WriteAllBytes(path, bytes);
            VirtualFileSystem? loaded = TryLoad("leftover.dat", FileSystemAccess.ReadWrite, out string? error, out _);
            Assert.True(loaded != null, error);
            // Missing in both cases, for different reasons: either its name record is empty, or no
            // block claims its name slot.
            Assert.False(loaded!.HasFile("c"));

            // Too large for the block given up at load, so it goes to a new block, after it in slot order, while
            // taking the name slot the left-over record still claims.
            string name = interruptedDelete ? "d" : "a";
            Assert.True(loaded.WriteFile(name, Bytes(10000, 6)));
            // This reload is the real check. If the left-over record kept its claim on disk, it
            // would come before the new block in slot order and could take the name, giving old
            // bytes back.
            VirtualFileSystem reopened = Reopen(loaded);
            Assert.Equal(Bytes(10000, 6), reopened.ReadFile(name));
            Assert.Equal(Bytes(100, 2), reopened.ReadFile("b"));
            // After the cut-short delete, "a", "b" and "d" exist. After the cut-short overwrite,
            // "a" was only replaced, so "a" and "b" are left.
            Assert.Equal(interruptedDelete ? 3 : 2, reopened.FileCount);
        }
    }
}
