/*
 * Turns a finished download into an installed resource in two steps. Verify checks the downloaded
 * bytes against the listed lengths and CRC32 hashes, inflating gzip data into a stage file where
 * the listing has separate compressed values. Promote then moves either the stage or the download
 * itself onto the resource path, depending on the result. Between the two, CanAcceptVerifyResult
 * lets a caller drop results of an outdated attempt. Cancellation is polled through a delegate,
 * and a cancelled or failed check deletes its stage. OfficialMatches applies similar tests to a
 * file that is already installed.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using GameFramework.Download;

namespace GameFramework.Resource
{
    /// <summary>
    /// Checks a finished download against the updatable list, decompresses it into a per-attempt stage, and moves the
    /// result onto the resource path. Safe on any thread as long as each caller brings its own CRC state.
    /// </summary>
    public static class ResourceDownloadCommit
    {
        /// <summary>
        /// Phase names to pass to ObserveBackgroundIO, which hands them to the observer unchanged,
        /// so an observer that compares strings depends on the exact values.
        /// </summary>
        public const string PhaseVerify = "verify";
        public const string PhasePendingWrite = "pending_write";
        public const string PhasePublishPending = "publish_pending";
        public const string PhasePromote = "promote";
        public const string PhaseFailureCleanup = "failure_cleanup";
        public const string PhaseCheckpointWrite = "checkpoint_write";
        public const string PhaseCheckpointPublish = "checkpoint_publish";
        public const string PhaseCheckpointStampWrite = "checkpoint_stamp_write";
        public const string PhaseCleanup = "cleanup";

        /// <summary>Tests only: sees every disk phase before it starts (a crash test kills the process here).</summary>
        internal static Action<string, string>? s_Observer;

        /// <summary>
        /// Runs the full check without a cancel delegate and with the default stage path for
        /// attempt 0, 0.
        /// </summary>
        public static ResourceDownloadVerifyResult Verify(string resourcePath, int length, int hashCode, int compressedLength, int compressedHashCode, byte loadType, Utility.Verifier.IsolatedCrc32? crc) =>
            Verify(resourcePath, length, hashCode, compressedLength, compressedHashCode, loadType, crc, null, null);

        public static ResourceDownloadVerifyResult Verify(string resourcePath, int length, int hashCode, int compressedLength, int compressedHashCode, byte loadType, Utility.Verifier.IsolatedCrc32? crc, string? stagePath, Func<bool>? isCanceled)
        {
            if (crc == null)
            {
                return ResourceDownloadVerifyResult.Fail("CRC instance is invalid.", stagePath);
            }

            if (string.IsNullOrEmpty(resourcePath))
            {
                return ResourceDownloadVerifyResult.Fail("Resource path is invalid.", stagePath);
            }

            // Concurrent attempts on one resource need their own stagePath; the fallback name
            // depends on the resource path alone.
            string stage = string.IsNullOrEmpty(stagePath) ? DownloadTempFile.GetAttemptStagePath(resourcePath, 0, 0) : stagePath;
            Func<bool> canceled = isCanceled ?? (() => false);
            try
            {
                // Polled before any disk access, so an attempt that is already stale costs no file
                // read.
                if (canceled())
                {
                    return CancelAndDeleteStage(stage);
                }

                string downloadPath = DownloadTempFile.GetPath(resourcePath);
                if (!File.Exists(downloadPath))
                {
                    return ResourceDownloadVerifyResult.Fail(Utility.Text.Format("Resource download file is missing '{0}'.", downloadPath), stage);
                }

                using FileStream download = FileOperations.OpenRead(downloadPath, 65536, FileOptions.SequentialScan);
                // The length test is cheap and rejects a truncated or oversized download before
                // any byte is hashed.
                if (download.Length != compressedLength)
                {
                    return ResourceDownloadVerifyResult.Fail(Utility.Text.Format("Resource compressed length error, need '{0}', downloaded '{1}'.", compressedLength, download.Length), stage);
                }

                // Equal lengths and hashes mean the listing has no separate compressed form. The
                // download is then hashed in place, no stage is written, and loadType decides how
                // the bytes are read.
                if (length == compressedLength && hashCode == compressedHashCode)
                {
                    if (!TryHash(download, hashCode, loadType, crc, canceled, out bool match, out int actual))
                    {
                        return CancelAndDeleteStage(stage);
                    }

                    return match
                        ? ResourceDownloadVerifyResult.Ok(false, false, stage)
                        : ResourceDownloadVerifyResult.Fail(Utility.Text.Format("Resource hash code error, need '{0}', downloaded '{1}'.", hashCode, actual), stage);
                }

                // The bytes 1F 8B open a gzip stream. ReadByte gives -1 at the end, so an empty or
                // one-byte file counts as not gzip.
                int b0 = download.ReadByte();
                int b1 = download.ReadByte();
                bool gzip = b0 == 0x1F && b1 == 0x8B;
                // The probe moved the stream by up to two bytes, and the hash must start at byte
                // 0.
                download.Position = 0;
                if (!gzip)
                {
                    // The listing has a compressed form but the bytes are not gzip, so they are
                    // judged by the compressed hash and stay in the download file as they are.
                    if (!crc.TryCompute(download, canceled, out int storedHash))
                    {
                        return CancelAndDeleteStage(stage);
                    }

                    return storedHash == compressedHashCode
                        ? ResourceDownloadVerifyResult.Ok(true, false, stage)
                        : ResourceDownloadVerifyResult.Fail(Utility.Text.Format("Resource compressed hash code error, need '{0}', downloaded '{1}'.", compressedHashCode, storedHash), stage);
                }

                InflateOutcome outcome = InflateOnce(download, stage, length, canceled, out int compressedHash, out int plainHash, out long inflated);
                if (outcome == InflateOutcome.Canceled)
                {
                    return CancelAndDeleteStage(stage);
                }

                // The outcomes keep the order of a check before decompression: the downloaded bytes' hash first.
                string? error = null;
                if (compressedHash != compressedHashCode)
                {
                    error = Utility.Text.Format("Resource compressed hash code error, need '{0}', downloaded '{1}'.", compressedHashCode, compressedHash);
                }
                else if (outcome == InflateOutcome.Failed)
                {
                    // Reached only when the compressed hash matched, so a damaged download is
                    // reported as a hash error even though it usually fails to inflate too.
                    error = Utility.Text.Format("Unable to decompress resource '{0}'.", resourcePath);
                }
                else if (inflated != length)
                {
                    // The inflated count stops at length + 1: with a listed length of 100, a
                    // stream that inflates to 5000 bytes is reported as 101.
                    error = Utility.Text.Format("Resource length error, need '{0}', downloaded '{1}'.", length, inflated);
                }
                else if (plainHash != hashCode)
                {
                    error = Utility.Text.Format("Resource hash code error, need '{0}', downloaded '{1}'.", hashCode, plainHash);
                }

                if (error != null)
                {
                    // InflateOnce has already closed the stage, so it can be deleted here. The
                    // download file is left in place.
                    DownloadTempFile.TryDelete(stage);
                    return ResourceDownloadVerifyResult.Fail(error, stage);
                }

                return ResourceDownloadVerifyResult.Ok(false, true, stage);
            }
            catch (Exception exception)
            {
                // The download stream is disposed before this handler runs. If the attempt has
                // been cancelled meanwhile, the exception is reported as a cancellation and its
                // message is dropped.
                DownloadTempFile.TryDelete(stage);
                return canceled() ? ResourceDownloadVerifyResult.Cancelled(stage) : ResourceDownloadVerifyResult.Fail(exception.Message, stage);
            }
        }

        /// <summary>Whether the file already at the resource path is a valid copy (stored as downloaded, or plain). Errors give false.</summary>
        public static bool OfficialMatches(string resourcePath, int length, int hashCode, int compressedLength, int compressedHashCode, byte loadType, Utility.Verifier.IsolatedCrc32? crc)
        {
            if (crc == null || string.IsNullOrEmpty(resourcePath))
            {
                return false;
            }

            try
            {
                var info = new FileInfo(resourcePath);
                if (!info.Exists)
                {
                    return false;
                }

                using FileStream stream = FileOperations.OpenRead(resourcePath, 65536, FileOptions.SequentialScan);
                // When the two forms differ, the installed file may be in either one, and its
                // length selects which hash to test.
                bool differs = length != compressedLength || hashCode != compressedHashCode;
                if (differs && stream.Length == compressedLength)
                {
                    // This answer is final: a file of the compressed length that misses the
                    // compressed hash is not tried as plain.
                    return crc.Compute(stream) == compressedHashCode;
                }

                if (stream.Length != length)
                {
                    return false;
                }

                // Without a cancel delegate the whole file is hashed; both a completed pass and a
                // match are needed for true.
                return TryHash(stream, hashCode, loadType, crc, null, out bool match, out _) && match;
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>Moves the verified bytes onto the resource path and removes the attempt's leftovers.</summary>
        public static void Promote(string resourcePath, ResourceDownloadVerifyResult result)
        {
            // Guards the resource path: only a successful, uncancelled result may replace the file
            // there.
            if (!result.Success || result.Canceled)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotPromoteFailedDownload);
            }

            if (string.IsNullOrEmpty(resourcePath))
            {
                ThrowHelper.Throw(ThrowHelper.ResourcePathInvalid);
            }

            // Inflated data lives in the stage; otherwise the verified download file is itself the
            // final content.
            string? source = result.UsedStageFile ? result.StagePath : DownloadTempFile.GetPath(resourcePath);
            if (string.IsNullOrEmpty(source))
            {
                ThrowHelper.Throw(ThrowHelper.PromoteSourceInvalid);
            }

            // The move comes before the cleanup because the stage may be the source. If the move
            // throws, the sidecar and the stage are not touched.
            DownloadTempFile.ReplaceAtomically(source, resourcePath);
            DownloadTempFile.DeleteSidecar(resourcePath);
            if (!string.IsNullOrEmpty(result.StagePath))
            {
                DownloadTempFile.DeleteAttemptStage(result.StagePath);
            }
        }

        public static ResourceDownloadVerifyResult CancelAndDeleteStage(string? stagePath)
        {
            // With no stage path there is nothing to delete, but the caller still gets a cancelled
            // result.
            if (!string.IsNullOrEmpty(stagePath))
            {
                DownloadTempFile.TryDelete(stagePath);
            }

            return ResourceDownloadVerifyResult.Cancelled(stagePath);
        }

        /// <summary>
        /// Accepts a result only for the attempt that is still current. A job of attempt 5 is
        /// refused once the current attempt is 6, a changed generation refuses it as well, and a
        /// current attempt of 0 refuses everything, even a job numbered 0.
        /// </summary>
        public static bool CanAcceptVerifyResult(ResourceDownloadVerifyResult result, int jobGeneration, int currentGeneration, long jobAttemptId, long currentAttemptId, bool shutdown) =>
            !shutdown && !result.Canceled && currentAttemptId != 0 && result.Success && jobAttemptId == currentAttemptId && jobGeneration == currentGeneration;

        /// <summary>Called before each disk phase of the pipeline.</summary>
        public static void ObserveBackgroundIO(string phase, string path)
        {
            // Does nothing while no observer is set. The observer runs synchronously on the
            // calling thread, so an exception from it reaches the caller.
            s_Observer?.Invoke(phase, path);
        }

        /// <summary>Protected kinds are hashed over the descrambled bytes; their stored bytes' CRC is accepted as well.</summary>
        private static bool TryHash(FileStream stream, int hashCode, byte loadType, Utility.Verifier.IsolatedCrc32 crc, Func<bool>? canceled, out bool match, out int actual)
        {
            // The return value says whether hashing ran to its end; false means cancelled. The
            // verdict is in match, and actual holds the CRC computed last.
            match = false;
            stream.Position = 0;
            if (loadType == 2 || loadType == 3 || loadType == 5 || loadType == 6)
            {
                byte[] code = new byte[4];
                // The XOR key is the expected hash itself in little-endian order: 0x01020304
                // becomes 04 03 02 01.
                BinaryPrimitives.WriteInt32LittleEndian(code, hashCode);
                // Types 2 and 5 pass QuickEncryptLength as the scramble length, while 3 and 6 pass
                // -1.
                int scramble = loadType == 2 || loadType == 5 ? Utility.Encryption.QuickEncryptLength : -1;
                if (!crc.TryComputeXor(stream, code, scramble, canceled, out actual))
                {
                    return false;
                }

                if (actual == hashCode)
                {
                    match = true;
                    return true;
                }

                // The first pass consumed the stream, so it is rewound to hash the stored bytes as
                // they are.
                stream.Position = 0;
            }

            if (!crc.TryCompute(stream, canceled, out actual))
            {
                return false;
            }

            // For protected types a mismatch reports the CRC of the stored bytes, since this pass
            // overwrote the descrambled one.
            match = actual == hashCode;
            return true;
        }

        /// <summary>
        /// Inflated means only that the loop ended without an exception; Verify still compares the
        /// length and both hashes.
        /// </summary>
        private enum InflateOutcome
        {
            Inflated,
            Failed,
            Canceled,
        }

        /// <summary>
        /// One pass over the downloaded gzip file: the reader hashes the compressed bytes on their way into the inflater,
        /// and each inflated block is hashed and written to the stage. The inflate stops at <paramref name="length"/> + 1
        /// bytes, so a small listed length with a huge inflated size costs at most that much disk; the rest of the file is
        /// still read for the compressed hash, which the caller reports first.
        /// </summary>
        private static InflateOutcome InflateOnce(FileStream download, string stage, int length, Func<bool> canceled, out int compressedHash, out int plainHash, out long inflated)
        {
            // Two separate hashes let a single read of the file check both the compressed and the
            // plain bytes.
            var compressed = new System.IO.Hashing.Crc32();
            var plain = new System.IO.Hashing.Crc32();
            // Rent may return a larger array than asked for, so the code below goes by
            // block.Length and the count read.
            byte[] block = System.Buffers.ArrayPool<byte>.Shared.Rent(65536);
            var reader = new HashingReadStream(download, compressed);
            InflateOutcome outcome = InflateOutcome.Inflated;
            inflated = 0;
            try
            {
                try
                {
                    using FileStream stageStream = FileOperations.Create(stage, FileMode.Create, FileAccess.Write, FileShare.None);
                    // The reader is still needed after the inflater is closed, to hash the rest of
                    // the file.
                    using var gz = new GZipStream(reader, CompressionMode.Decompress, leaveOpen: true);
                    using var target = new CancelCheckStream(stageStream, canceled);
                    // Computed as long because int.MaxValue + 1 would wrap negative in int and the
                    // loop would not run. The one extra byte is enough to reveal oversized data.
                    long bound = (long)length + 1;
                    while (inflated < bound)
                    {
                        // With a length of 70000 the bound is 70001, so after 65536 bytes the next
                        // read asks for at most 4465.
                        int read = gz.Read(block, 0, (int)Math.Min(block.Length, bound - inflated));
                        if (read <= 0)
                        {
                            break;
                        }

                        // The slice matters: bytes past read are left over from earlier blocks or
                        // from another user of the pooled array.
                        plain.Append(block.AsSpan(0, read));
                        target.Write(block, 0, read);
                        inflated += read;
                    }
                }
                catch (Exception)
                {
                    // A cancelled write also arrives here as an exception; the check below then
                    // turns Failed into Canceled.
                    outcome = InflateOutcome.Failed;
                }

                // Runs after success and failure alike, since the compressed hash is only
                // meaningful once the whole file has passed through the reader. A read error here
                // is not caught in this method and ends up in Verify's handler.
                if (canceled() || !reader.TryReadToEnd(block, canceled))
                {
                    outcome = InflateOutcome.Canceled;
                }
            }
            finally
            {
                // Returned only after the drain above, which reuses the same array.
                System.Buffers.ArrayPool<byte>.Shared.Return(block);
            }

            // The cast keeps the bits, so 0xFFFFFFFF becomes -1 and compares directly with the
            // listed signed hash. After a cancellation these values may cover just part of the
            // data, and Verify ignores them.
            compressedHash = (int)compressed.GetCurrentHashAsUInt32();
            plainHash = (int)plain.GetCurrentHashAsUInt32();
            return outcome;
        }

        /// <summary>Read-only view of the download that hashes every byte read through it, once, in file order.</summary>
        private sealed class HashingReadStream : Stream
        {
            /// <summary>
            /// Borrowed: disposing this wrapper leaves the download stream open, and Verify closes
            /// it.
            /// </summary>
            private readonly Stream m_Inner;
            private readonly System.IO.Hashing.Crc32 m_Hash;

            public HashingReadStream(Stream inner, System.IO.Hashing.Crc32 hash)
            {
                m_Inner = inner;
                m_Hash = hash;
            }

            public override bool CanRead => true;

            /// <summary>
            /// Seeking is refused because a jump would hash bytes twice or skip them.
            /// </summary>
            public override bool CanSeek => false;

            public override bool CanWrite => false;

            public override long Length => throw new NotSupportedException();

            public override long Position
            {
                get => throw new NotSupportedException();
                set => throw new NotSupportedException();
            }

            /// <summary>Hashes what the inflater left unread (after an early end or a failure); false when cancelled.</summary>
            public bool TryReadToEnd(byte[] block, Func<bool> canceled)
            {
                while (true)
                {
                    // Polled once per block, so a cancelled attempt stops without reading the rest
                    // of a large file.
                    if (canceled())
                    {
                        return false;
                    }

                    // The content is thrown away; calling Read is what feeds the hash. Zero bytes
                    // means the end of the file.
                    if (Read(block, 0, block.Length) <= 0)
                    {
                        return true;
                    }
                }
            }

            /// <summary>
            /// Goes through the span overload, so hashing happens in one place and a block is not
            /// counted twice.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

            public override int Read(Span<byte> buffer)
            {
                int read = m_Inner.Read(buffer);
                if (read > 0)
                {
                    // Only the bytes actually delivered are hashed, since a read may return fewer
                    // than the buffer holds.
                    m_Hash.Append(buffer.Slice(0, read));
                }

                return read;
            }

            public override void Flush()
            {
            }

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        /// <summary>Write-only target of decompression that gives up as soon as the attempt went stale.</summary>
        public sealed class CancelCheckStream : Stream
        {
            /// <summary>
            /// Not disposed by this wrapper; whoever opened the inner stream closes it, as
            /// InflateOnce does with its own using.
            /// </summary>
            private readonly Stream m_Inner;
            private readonly Func<bool> m_IsCanceled;

            public CancelCheckStream(Stream inner, Func<bool>? isCanceled)
            {
                m_Inner = inner ?? throw new ArgumentNullException(nameof(inner));
                // Without a delegate the stream acts as a plain pass-through that is not
                // cancelled.
                m_IsCanceled = isCanceled ?? (() => false);
            }

            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => m_Inner.Length;

            public override long Position
            {
                get => m_Inner.Position;
                set => throw new NotSupportedException();
            }

            public override void Flush() => m_Inner.Flush();

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            /// <summary>
            /// Forwards to the span overload, so both forms of Write make the cancel check.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // Checked before writing, so once cancellation is seen the block does not reach
                // the inner stream.
                if (m_IsCanceled())
                {
                    // Write has no return value to signal a stop, so an exception breaks out of
                    // the copy loop.
                    throw new IOException(ThrowHelper.Canceled);
                }

                m_Inner.Write(buffer);
            }
        }
    }
}
