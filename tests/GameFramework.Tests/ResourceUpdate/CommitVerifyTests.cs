/*
 * Calls ResourceDownloadCommit.Verify directly on a ".download" file written by hand, with no
 * updater or worker in between. Download stores the served bytes beside the target path, and the
 * Verify helper passes the listed length and hash of the content together with the length and hash
 * of the served bytes. Gzip data is inflated into a stage file that remains only on success, while
 * stored data accepted by its compressed pair uses no stage. Tests alter listed values or served
 * bytes to choose the outcome.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>The verify step of a commit: its outcomes in order, one read of each download, and the inflate bound.</summary>
    public sealed class CommitVerifyTests : UpdateSideFixture
    {
        private const string Stage = ".stage.0.1";

        private static byte[] Gzip(byte[] content)
        {
            using var output = new MemoryStream();
            // The gzip stream must be disposed before ToArray, because it writes its last block
            // and trailer only then; leaveOpen keeps the output usable afterwards.
            using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            {
                gz.Write(content);
            }

            return output.ToArray();
        }

        /// <summary>
        /// The first half is random and barely compresses, the second repeats seven letters and
        /// compresses well. The same length and seed give the same bytes on each call.
        /// </summary>
        private static byte[] Content(int length, int seed)
        {
            var bytes = new byte[length];
            new Random(seed).NextBytes(bytes.AsSpan(0, length / 2));
            for (int i = length / 2; i < length; i++) bytes[i] = (byte)('a' + i % 7);
            return bytes;
        }

        /// <summary>
        /// Returns the target path without ".download", which is the form Verify expects.
        /// </summary>
        private string Download(byte[] served)
        {
            Directory.CreateDirectory(ReadWriteDir);
            string path = Rw("r.dat");
            File.WriteAllBytes(path + ".download", served);
            return path;
        }

        /// <summary>
        /// Without an explicit compressed hash the true CRC of the served bytes is used, so that
        /// check passes unless a test changes it.
        /// </summary>
        private static ResourceDownloadVerifyResult Verify(string path, int length, int hash, byte[] served, int? compressedHash = null, Func<bool>? canceled = null) =>
            ResourceDownloadCommit.Verify(path, length, hash, served.Length, compressedHash ?? Utility.Verifier.GetCrc32(served), 0, new Utility.Verifier.IsolatedCrc32(), path + Stage, canceled);

        public static IEnumerable<object[]> Outcomes()
        {
            // case, listed length change, listed hash change, compressed hash change, damage a byte in the deflate data
            yield return new object[] { "ok", 0, 0, 0, false };
            // Both faults are present at once, which proves that the compressed hash is reported
            // ahead of the inflate failure.
            yield return new object[] { "compressed hash first", 0, 0, 1, true };
            yield return new object[] { "undecompressable", 0, 0, 0, true };
            yield return new object[] { "length", 5, 0, 0, false };
            yield return new object[] { "hash", 0, 1, 0, false };
        }

        [Theory]
        [MemberData(nameof(Outcomes))]
        public void Gzip_downloads_report_their_first_failure_in_order_and_leave_no_stage(string name, int lengthChange, int hashChange, int compressedHashChange, bool damage)
        {
            byte[] content = Content(300_000, 1);
            byte[] served = Gzip(content);
            // The damage is done before the file is written and its CRC taken, so the listed
            // compressed hash fits the damaged bytes unless the row shifts it.
            if (damage)
            {
                // Inside the deflate data, past the header: the inflater fails, the file is still hashed whole.
                for (int i = 40; i < 60; i++) served[i] ^= 0x5A;
            }

            string path = Download(served);
            int hash = Utility.Verifier.GetCrc32(content) + hashChange;
            int compressedHash = Utility.Verifier.GetCrc32(served);
            ResourceDownloadVerifyResult result = Verify(path, content.Length + lengthChange, hash, served, compressedHash + compressedHashChange);

            // Each message gives the listed value first, then the real one: the "length" row reads
            // 300005 against 300000. In the last case hash already includes the added 1, so hash -
            // 1 is the content's true CRC.
            string? expected = name switch
            {
                "ok" => null,
                "compressed hash first" => Utility.Text.Format("Resource compressed hash code error, need '{0}', downloaded '{1}'.", compressedHash + 1, compressedHash),
                "undecompressable" => Utility.Text.Format("Unable to decompress resource '{0}'.", path),
                "length" => Utility.Text.Format("Resource length error, need '{0}', downloaded '{1}'.", content.Length + 5, content.Length),
                _ => Utility.Text.Format("Resource hash code error, need '{0}', downloaded '{1}'.", hash, hash - 1),
            };
            Assert.Equal(expected, result.ErrorMessage);
            Assert.Equal(expected == null, result.Success);
            Assert.False(result.Canceled);
            if (expected == null)
            {
                Assert.True(result.UsedStageFile);
                Assert.False(result.IsProtectedFile);
                // On success the stage holds the whole inflated content, ready to be promoted.
                Assert.Equal(content, File.ReadAllBytes(path + Stage));
            }
            else
            {
                Assert.False(File.Exists(path + Stage));
            }
        }

        [Theory]
        [InlineData(0, null)]
        [InlineData(1, "Resource compressed hash code error, need '{0}', downloaded '{1}'.")]
        public void Stored_downloads_are_accepted_as_protected_by_their_compressed_pair(int compressedHashChange, string? error)
        {
            byte[] served = Content(5000, 2);
            string path = Download(served);
            int compressedHash = Utility.Verifier.GetCrc32(served);
            // The listed length 4000 and hash 77 do not fit the 5000 served bytes, so only the
            // compressed length and hash can get this accepted.
            ResourceDownloadVerifyResult result = Verify(path, 4000, 77, served, compressedHash + compressedHashChange);

            Assert.Equal(error == null ? null : Utility.Text.Format(error, compressedHash + 1, compressedHash), result.ErrorMessage);
            Assert.Equal(error == null, result.Success && result.IsProtectedFile && !result.UsedStageFile);
            Assert.False(File.Exists(path + Stage));
        }

        [Fact]
        public void A_gzip_download_is_opened_once_and_its_stage_is_never_read_back()
        {
            byte[] content = Content(1_000_000, 3);
            byte[] served = Gzip(content);
            string path = Download(served);
            var reads = new List<string>();
            FileOperations.s_BeforeOperation = (kind, file) =>
            {
                // Only opens for reading are recorded, so creating the stage for writing does not
                // appear in the list.
                if (kind == FileOperationKind.OpenRead) reads.Add(Path.GetFileName(file));
            };
            try
            {
                Assert.True(Verify(path, content.Length, Utility.Verifier.GetCrc32(content), served).Success);
            }
            finally
            {
                FileOperations.Reset();
            }

            // One entry means that hashing and inflating share a single pass over the download,
            // and that the stage was not reopened to check it.
            Assert.Equal(new[] { "r.dat.download" }, reads);
            Assert.Equal(content, File.ReadAllBytes(path + Stage));
        }

        [Fact]
        public void A_resource_listed_at_100_bytes_whose_gzip_inflates_huge_fails_without_writing_past_101_bytes()
        {
            byte[] served;
            using (var output = new MemoryStream())
            {
                using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
                {
                    // One MiB of zeros written 256 times compresses to a small download, so the
                    // test stays cheap unless the inflate runs unbounded.
                    var zeros = new byte[1 << 20];
                    for (int i = 0; i < 256; i++) gz.Write(zeros); // 256 MiB inflated
                }

                served = output.ToArray();
            }

            string path = Download(served);
            string stage = path + Stage;
            long largestStage = 0;
            bool Probe()
            {
                // Asked before every stage write and once the inflate has stopped: it sees each size the stage reached.
                if (File.Exists(stage)) largestStage = Math.Max(largestStage, new FileInfo(stage).Length);
                // Probe is passed as the cancel callback but only measures; returning false lets
                // the verify run to its own end.
                return false;
            }

            // The compressed hash is left correct so that the check before the inflate passes. The
            // content hash 12345 plays no part, because the length error is reported first.
            ResourceDownloadVerifyResult result = Verify(path, 100, 12345, served, null, Probe);

            // One byte past the listed 100 is enough to prove the content too long, so the count
            // stops at 101 and not at the full inflated size.
            Assert.Equal("Resource length error, need '100', downloaded '101'.", result.ErrorMessage);
            // The lower bound of 1 shows that the probe really saw data in the stage; without it,
            // the upper bound would also hold if nothing had been measured.
            Assert.InRange(largestStage, 1, 101);
            Assert.False(File.Exists(stage));
            Assert.True(File.Exists(path + ".download"));
        }
    }
}
