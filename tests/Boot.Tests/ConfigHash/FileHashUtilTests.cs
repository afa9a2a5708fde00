/*
 * Checks FileHashUtil against real files: hashing of single files and folders, the sorted hash
 * list with its closing total, comparison of a folder with a list, and the artifact manifest.
 * xUnit builds a new instance for each test, so the constructor and Dispose give every test its
 * own temporary root. Put lays out the input files, and Sha computes the expected digest
 * independently of the code under test. The expected texts are compared exactly, so line order,
 * line ends and messages are part of the contract.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Main;

namespace Boot.Tests.ConfigHash
{
    public sealed class FileHashUtilTests : IDisposable
    {
        /// <summary>
        /// The GUID keeps roots apart when tests run at the same time or an earlier run left its
        /// folder behind.
        /// </summary>
        private readonly string m_Root = Path.Combine(Path.GetTempPath(), "nimbo-hash-" + Guid.NewGuid().ToString("N"));

        public FileHashUtilTests() => Directory.CreateDirectory(m_Root);

        public void Dispose() => Directory.Delete(m_Root, recursive: true);

        /// <summary>
        /// Writes a file below the root, creating parent folders and replacing existing content,
        /// and returns its full path. WriteAllText emits UTF-8 without a byte order mark, so the
        /// file's bytes are exactly those Sha hashes for the same text.
        /// </summary>
        private string Put(string relative, string text)
        {
            string path = Path.Combine(m_Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// SHA-256 of the UTF-8 bytes as 64 lower-case hex digits; an upper-case result from
        /// FileHashUtil would fail the comparisons.
        /// </summary>
        private static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

        /// <summary>
        /// Creates a named pipe and returns 0 on success. Opening such a pipe for reading normally
        /// blocks until a writer appears, which is the hang the test provokes.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        [Fact]
        public async System.Threading.Tasks.Task A_pipe_as_a_hash_list_or_a_hashed_file_is_refused_unopened()
        {
            // mkfifo is reached only on Linux; elsewhere the test returns early and counts as
            // passed.
            if (!OperatingSystem.IsLinux()) return;
            string list = Path.Combine(m_Root, "hash.txt");
            string data = Path.Combine(m_Root, "d/x.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(data)!);
            // Octal 600 is 384 in decimal: read and write for the owner, so a refusal cannot come
            // from missing permissions.
            Assert.Equal(0, mkfifo(list, Convert.ToUInt32("600", 8)));
            Assert.Equal(0, mkfifo(data, Convert.ToUInt32("600", 8)));

            // Each read runs bounded, so a read that blocks on the pipe fails the test rather than hanging it.
            foreach (Action read in new Action[]
            {
                () => FileHashUtil.LoadHashesFromFile(list),
                () => FileHashUtil.GetTotalHashFromFile(list),
                () => FileHashUtil.CalculateFileHash(data),
                () => FileHashUtil.CalculateFileHashes(new[] { Path.Combine(m_Root, "d") }, new[] { ".bytes" }),
            })
            {
                System.Threading.Tasks.Task task = System.Threading.Tasks.Task.Run(read);
                // WhenAny does not rethrow the read's exception, so the outcome is judged below. A
                // read that is still blocked after 30 seconds, or that completes normally, leaves
                // IsFaulted false.
                await System.Threading.Tasks.Task.WhenAny(task, System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(30)));
                Assert.True(task.IsFaulted, "a read blocked on a pipe or did not fail");
                // IsType wants exactly IOException; a derived type such as FileNotFoundException
                // would fail. GetBaseException takes it out of the task's AggregateException.
                Assert.IsType<IOException>(task.Exception!.GetBaseException());
            }
        }

        [Fact]
        public void Hashes_are_collected_by_lower_cased_extension_skipping_lock_files_and_refusing_duplicate_names()
        {
            Put("a/one.bytes", "1");
            // The upper-case extension must match ".bytes", while the key keeps the file name's
            // own casing.
            Put("a/sub/TWO.BYTES", "2");
            // The "~$" prefix marks the lock file: it has a wanted extension, yet must be missing
            // from the result.
            Put("a/~$one.bytes", "lock");
            Put("a/three.txt", "3");
            Put("b/four.json", "4");
            // Keys are bare file names without folders, so a/sub/TWO.BYTES is found recursively
            // and stored as TWO.BYTES. The .txt file is left out because its extension is not
            // requested.
            Dictionary<string, string> hashes = FileHashUtil.CalculateFileHashes(new[] { Path.Combine(m_Root, "a"), Path.Combine(m_Root, "b") }, new[] { ".bytes", ".json" });
            Assert.Equal(new Dictionary<string, string> { ["one.bytes"] = Sha("1"), ["TWO.BYTES"] = Sha("2"), ["four.json"] = Sha("4") }, hashes);
            Assert.Equal(Sha("1"), FileHashUtil.CalculateFileHash(Path.Combine(m_Root, "a/one.bytes")));

            // Same bare name in another folder with different content. Since the folder is not in
            // the key, the two would collide, and the call throws instead of keeping one.
            Put("b/deep/one.bytes", "other");
            InvalidOperationException duplicate = Assert.Throws<InvalidOperationException>(() => FileHashUtil.CalculateFileHashes(new[] { Path.Combine(m_Root, "a"), Path.Combine(m_Root, "b") }, new[] { ".bytes" }));
            Assert.Equal("参与配置 Hash 的文件名重复，无法建立唯一版本身份: one.bytes", duplicate.Message);
            ArgumentException missing = Assert.Throws<ArgumentException>(() => FileHashUtil.CalculateFileHashes(new[] { Path.Combine(m_Root, "none") }, new[] { ".bytes" }));
            Assert.Equal("Provided path is not a directory: " + Path.Combine(m_Root, "none"), missing.Message);
        }

        [Fact]
        public void Hash_lists_are_sorted_closed_by_the_total_hash_and_read_back()
        {
            string list = Path.Combine(m_Root, "hash.txt");
            FileHashUtil.SaveHashesToFile(new Dictionary<string, string>(), list);
            // A list without entries still gets its closing total line.
            Assert.Equal("TotalHash:e3b0c442\n", File.ReadAllText(list));

            // Two keys differ only in case and both must survive, so names in the list are
            // case-sensitive.
            var hashes = new Dictionary<string, string> { ["b.bytes"] = Sha("b"), ["B.bytes"] = Sha("B"), ["a.bytes"] = Sha("a") };
            FileHashUtil.SaveHashesToFile(hashes, list);
            // The total covers the hashes alone, joined in the sorted order of their names.
            // Ordinal order puts B (66) before a (97) before b (98); a culture-aware sort would
            // change both the lines and the total.
            string total = FileHashUtil.CalculateCombinedHash(Sha("B") + Sha("a") + Sha("b"));
            Assert.Equal("B.bytes:" + Sha("B") + "\na.bytes:" + Sha("a") + "\nb.bytes:" + Sha("b") + "\nTotalHash:" + total + "\n", File.ReadAllText(list));
            Assert.Equal(total, FileHashUtil.GetTotalHashFromFile(list));
            // The TotalHash line is not returned as an entry, so the loaded dictionary equals the
            // saved one.
            Assert.Equal(hashes, FileHashUtil.LoadHashesFromFile(list));
            Assert.False(File.Exists(list + ".publishing"));

            // Covers lenient reading: CRLF line ends are accepted, a line without a colon is
            // skipped, and the later of two equal keys wins.
            File.WriteAllText(list, "x:y:z\r\nnocolon\r\nx:later\r\nTotalHash:12345678\r\n");
            Assert.Equal(new Dictionary<string, string> { ["x"] = "later" }, FileHashUtil.LoadHashesFromFile(list));
            // Only the first colon separates, so "x:y:z" gives key x and value "y:z".
            Assert.Equal("y:z", FileHashUtil.LoadHashesFromFile(Put("one.txt", "x:y:z\nTotalHash:1"))["x"]);
            Assert.Equal("12345678", FileHashUtil.GetTotalHashFromFile(list));
            // Blank lines after the total are passed over when looking for it.
            Assert.Equal("abc", FileHashUtil.GetTotalHashFromString("k:v\r\n\r\nTotalHash:abc\r\n\r\n"));
            // Loading a missing list gives an empty dictionary, whereas asking for its total
            // throws, as checked below.
            Assert.Empty(FileHashUtil.LoadHashesFromFile(Path.Combine(m_Root, "missing.txt")));

            Assert.Equal("Total hash not found in file.", Assert.Throws<InvalidOperationException>(() => FileHashUtil.GetTotalHashFromFile(Put("empty.txt", string.Empty))).Message);
            Assert.Equal("Total hash not found in file.", Assert.Throws<InvalidOperationException>(() => FileHashUtil.GetTotalHashFromFile(Path.Combine(m_Root, "missing.txt"))).Message);
            Assert.Equal("Total hash not found in provided string.", Assert.Throws<InvalidOperationException>(() => FileHashUtil.GetTotalHashFromString("k:v\n")).Message);
            Assert.Equal("Total hash not found in provided string.", Assert.Throws<InvalidOperationException>(() => FileHashUtil.GetTotalHashFromString("\r\n")).Message);
        }

        [Fact]
        public void A_failed_write_leaves_no_publishing_file_and_the_target_intact()
        {
            // A directory in the target's place makes the final move fail after the temporary file was written.
            string target = Path.Combine(m_Root, "list.txt");
            Directory.CreateDirectory(target);
            // ThrowsAny also accepts types derived from IOException, as the exact type is not part
            // of the contract.
            Assert.ThrowsAny<IOException>(() => FileHashUtil.SaveHashesToFile(new Dictionary<string, string> { ["a"] = Sha("a") }, target));
            Assert.False(File.Exists(target + ".publishing"));
            Assert.True(Directory.Exists(target));
        }

        [Fact]
        public void Comparison_reports_the_first_missing_or_differing_file()
        {
            Put("c/a.bytes", "a");
            string list = Path.Combine(m_Root, "list.txt");
            // gone.bytes is listed but not on disk, and the comparison below still succeeds: files
            // found on disk are checked against the list, not the reverse.
            FileHashUtil.SaveHashesToFile(new Dictionary<string, string> { ["a.bytes"] = Sha("a"), ["gone.bytes"] = Sha("gone") }, list);
            string[] directories = { Path.Combine(m_Root, "c") };
            Assert.True(FileHashUtil.CompareHashes(directories, new[] { ".bytes" }, list));
            Put("c/a.bytes", "changed");
            Assert.False(FileHashUtil.CompareHashes(directories, new[] { ".bytes" }, list));
            // Restores the matching content, so the unlisted new.bytes is the only cause left for
            // the next false.
            Put("c/a.bytes", "a");
            Put("c/new.bytes", "n");
            Assert.False(FileHashUtil.CompareHashes(directories, new[] { ".bytes" }, list));
        }

        [Fact]
        public void Artifact_manifest_lists_every_artifact_under_its_relative_key()
        {
            Put("srv/ConfigData/Item.bytes", "i");
            Put("srv/ConfigData/sub/Skill.bytes", "s");
            Put("srv/Actions/hit.json", "h");
            Put("srv/Walls/w1.dat", "w");
            // Has an extension that is not collected from Walls, so the manifest must not mention
            // it.
            Put("srv/Walls/ignored.txt", "x");
            string server = Path.Combine(m_Root, "srv");
            Dictionary<string, string> hashes = FileHashUtil.CalculateArtifactHashes(server);
            // Lookup ignores case although the stored keys keep the casing on disk, as the
            // manifest text shows.
            Assert.Equal(Sha("s"), hashes["configdata/SUB/skill.bytes"]);
            FileHashUtil.SaveArtifactManifest(server, "ABCDEF01");
            // The given ConfigHash heads the file, followed by the artifacts sorted by path
            // relative to the server folder, with forward slashes.
            Assert.Equal(
                "ConfigHash:ABCDEF01\nActions/hit.json:" + Sha("h") + "\nConfigData/Item.bytes:" + Sha("i") + "\nConfigData/sub/Skill.bytes:" + Sha("s") + "\nWalls/w1.dat:" + Sha("w") + "\n",
                File.ReadAllText(Path.Combine(server, "artifacts.hash")));
            Assert.False(File.Exists(Path.Combine(server, "artifacts.hash.publishing")));

            // Seven digits, nine digits, a non-hex letter, eight blanks (right length, wrong
            // characters) and null, which the message spells as "null".
            foreach (string? bad in new[] { "abcdef0", "abcdef012", "abcdefg0", "        ", null })
            {
                InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => FileHashUtil.SaveArtifactManifest(server, bad!));
                Assert.Equal("ConfigHash 必须是 8 位十六进制: " + (bad ?? "null"), error.Message);
            }

            // A prefix is compared because ArgumentException appends the parameter name to its
            // message when it is given one.
            Assert.StartsWith("配置目录不能为空", Assert.Throws<ArgumentException>(() => FileHashUtil.CalculateArtifactHashes(" ")).Message);
            // One absent artifact folder fails the whole calculation rather than giving a partial
            // result.
            Directory.Delete(Path.Combine(server, "Walls"), recursive: true);
            Assert.Equal("配置产物目录不存在: " + Path.Combine(server, "Walls"), Assert.Throws<DirectoryNotFoundException>(() => FileHashUtil.CalculateArtifactHashes(server)).Message);
        }

        [Fact]
        public void Artifact_keys_that_differ_only_in_case_are_refused()
        {
            // These two files need a case-sensitive file system; otherwise the second Put
            // overwrites the first and no duplicate exists.
            Put("srv/ConfigData/A.bytes", "1");
            Put("srv/ConfigData/a.bytes", "2");
            // Actions and Walls must exist too, or the missing folder error would be raised
            // instead.
            Put("srv/Actions/x.json", "x");
            Put("srv/Walls/w.dat", "w");
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => FileHashUtil.CalculateArtifactHashes(Path.Combine(m_Root, "srv")));
            // The prefix stops before the file name, since either spelling may be met second.
            Assert.StartsWith("配置产物相对路径重复: ConfigData/", error.Message);
        }
    }
}
