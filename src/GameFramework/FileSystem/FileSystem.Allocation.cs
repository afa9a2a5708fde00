/*
 * Hands out and takes back runs of clusters in the container's host file, and keeps the header,
 * block and name records on disk in step with the tables in memory. A block comes from AllocBlock,
 * which reuses free space or grows the file; ProcessWriteFile then ties it to a name and releases
 * the block it replaces. FreeBlock merges released clusters with free neighbours. m_BlockDatas
 * holds the records by index, while m_FreeBlockIndexes groups the free ones by length, with key 0
 * for empty slots. The record writers share s_CachedBytes and move the stream position, and they
 * need the offsets set by CalcOffsets.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace GameFramework.FileSystem
{
    public sealed partial class FileSystem
    {
        /// <summary>
        /// Expects blockIndex to come from AllocBlock, so its record still counts as free on disk.
        /// Writing the name slot into that record is what makes the file exist after a reload.
        /// </summary>
        private void ProcessWriteFile(string name, bool hasFile, int oldBlockIndex, int blockIndex, int length)
        {
            BlockData blockData = m_BlockDatas[blockIndex];
            if (hasFile)
            {
                BlockData oldBlockData = m_BlockDatas[oldBlockIndex];
                // The new block takes over the old one's name slot, so the name record needs no
                // rewrite. The exact file length replaces the cluster-rounded length that
                // AllocBlock stored.
                m_BlockDatas[blockIndex] = new BlockData(oldBlockData.StringIndex, blockData.ClusterIndex, length);
                WriteBlockData(blockIndex);
                m_FileDatas[name] = blockIndex;
                // Must come after the new record is written: an interruption in between leaves two
                // blocks naming one slot, which LoadCore can resolve, whereas the reverse order
                // could leave none.
                FreeBlock(oldBlockIndex);
            }
            else
            {
                // The name record goes to disk before the block that refers to it, so a stored
                // block does not point at a slot whose name is still to be written.
                int stringIndex = AllocString(name);
                m_BlockDatas[blockIndex] = new BlockData(stringIndex, blockData.ClusterIndex, length);
                WriteBlockData(blockIndex);
                m_FileDatas.Add(name, blockIndex);
            }
        }

        /// <summary>
        /// Turns a used block into free space, rounding its length up to whole clusters. The caller
        /// must already have pointed m_FileDatas elsewhere or dropped the name, since only block
        /// tables change here.
        /// </summary>
        private void FreeBlock(int blockIndex)
        {
            BlockData blockData = m_BlockDatas[blockIndex].Free();
            if (blockData.Length == 0)
            {
                // A zero-length file owns no clusters, so its slot returns to the key 0 group that
                // GetEmptyBlockIndex draws from.
                blockData = BlockData.Empty;
            }

            m_BlockDatas[blockIndex] = blockData;
            m_FreeBlockIndexes.Add(blockData.Length, blockIndex);
            // Merging needs the block already listed under its length, and may enlarge it; its
            // record is therefore written only afterwards, once, with the final extent.
            TryCombineFreeBlocks(blockIndex);
            WriteBlockData(blockIndex);
        }

        private int AllocString(string value)
        {
            // With the queue empty, the used slots run from 0 without gaps, so the count is the
            // next unused slot. LoadCore queues the gaps it finds to keep this true.
            int stringIndex = m_FreeStringIndexes.Count > 0 ? m_FreeStringIndexes.Dequeue() : m_StringDatas.Count;
            StringData stringData;
            if (m_FreeStringDatas.Count > 0)
            {
                stringData = m_FreeStringDatas.Dequeue();
            }
            else
            {
                byte[] bytes = new byte[StringData.MaxByteCount];
                Utility.Random.GetRandomBytes(bytes);
                stringData = new StringData(0, bytes);
            }

            stringData = stringData.SetString(value, m_HeaderData.EncryptBytes);
            m_StringDatas.Add(stringIndex, stringData);
            WriteStringData(stringIndex, stringData);
            return stringIndex;
        }

        /// <summary>
        /// Returns the index of a block with room for length bytes, or -1 when no slot or space can
        /// be had. The block has left m_FreeBlockIndexes although its record still reads as free,
        /// so the caller must either use it or give it back.
        /// </summary>
        private int AllocBlock(int length)
        {
            // An empty file needs a record but no clusters.
            if (length <= 0)
            {
                return GetEmptyBlockIndex();
            }

            if (length > MaxFileLength)
            {
                return -1;
            }

            length = (int)GetUpBoundClusterOffset(length);

            int lengthFound = -1;
            GameFrameworkLinkedListRange<int> lengthRange = default;
            foreach (KeyValuePair<int, GameFrameworkLinkedListRange<int>> freeBlockIndexes in m_FreeBlockIndexes)
            {
                if (freeBlockIndexes.Key < length)
                {
                    continue;
                }

                // Best fit, whatever order the keys come in: with free runs of 5, 3 and 8 clusters
                // and a request for 2, lengthFound goes from 5 to 3 and the 8 is skipped.
                if (lengthFound >= 0 && lengthFound < freeBlockIndexes.Key)
                {
                    continue;
                }

                lengthFound = freeBlockIndexes.Key;
                lengthRange = freeBlockIndexes.Value;
            }

            if (lengthFound >= 0)
            {
                // A split needs a slot for the remainder: an empty slot of length 0 or a slot never used.
                if (lengthFound > length && !m_FreeBlockIndexes.Contains(0) && m_BlockDatas.Count >= MaxBlockCount)
                {
                    return -1;
                }

                int blockIndex = lengthRange.Terminal.Previous!.Value;
                m_FreeBlockIndexes.Remove(lengthFound, blockIndex);
                if (lengthFound > length)
                {
                    BlockData blockData = m_BlockDatas[blockIndex];
                    m_BlockDatas[blockIndex] = new BlockData(blockData.ClusterIndex, length);
                    // The shortened block is written before the remainder. An interruption here
                    // loses track of some clusters, while the opposite order would leave
                    // overlapping records, which LoadCore rejects.
                    WriteBlockData(blockIndex);

                    int deltaLength = lengthFound - length;
                    int anotherBlockIndex = GetEmptyBlockIndex();
                    // A run of 5 clusters from cluster 10, split for 3, keeps 10 to 12 and leaves
                    // a free block of 2 starting at 13.
                    m_BlockDatas[anotherBlockIndex] = new BlockData(blockData.ClusterIndex + GetUpBoundClusterCount(length), deltaLength);
                    m_FreeBlockIndexes.Add(deltaLength, anotherBlockIndex);
                    WriteBlockData(anotherBlockIndex);
                }

                return blockIndex;
            }
            else
            {
                // The slot is reserved before the file grows, so running out of slots leaves the
                // host length untouched. The failure paths below put it back under key 0.
                int blockIndex = GetEmptyBlockIndex();
                if (blockIndex < 0)
                {
                    return -1;
                }

                // The host file may end off a cluster boundary (a foreign writer); the block starts on the next one.
                long clusterIndex = GetUpBoundClusterCount(m_Stream.Length);
                // Cluster indexes are stored as int, so growth stops before the cast below could
                // wrap.
                if (clusterIndex + length / ClusterSize > int.MaxValue)
                {
                    m_FreeBlockIndexes.Add(0, blockIndex);
                    return -1;
                }

                try
                {
                    // The file grows before the record is written, because LoadCore refuses a
                    // record that reaches past the end of the host file.
                    m_Stream.SetLength(clusterIndex * ClusterSize + length);
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is NotSupportedException || exception is GameFrameworkException)
                {
                    m_FreeBlockIndexes.Add(0, blockIndex);
                    return -1;
                }

                m_BlockDatas[blockIndex] = new BlockData((int)clusterIndex, length);
                WriteBlockData(blockIndex);
                return blockIndex;
            }
        }

        /// <summary>
        /// Reuses an empty slot, or appends one and stores the larger count in the header; returns
        /// -1 at MaxBlockCount. The slot is no longer listed as free, so the caller has to fill it
        /// or add it back.
        /// </summary>
        private int GetEmptyBlockIndex()
        {
            if (m_FreeBlockIndexes.TryGetValue(0, out GameFrameworkLinkedListRange<int> lengthRange))
            {
                int blockIndex = lengthRange.First.Value;
                m_FreeBlockIndexes.Remove(0, blockIndex);
                return blockIndex;
            }

            if (m_BlockDatas.Count < MaxBlockCount)
            {
                int blockIndex = m_BlockDatas.Count;
                m_BlockDatas.Add(BlockData.Empty);
                WriteHeaderData();
                return blockIndex;
            }

            return -1;
        }

        /// <summary>
        /// Grows a free block over the free runs touching it on either side. The block must already
        /// be listed in m_FreeBlockIndexes, and the caller must write its record afterwards, as
        /// only the absorbed slots are written here.
        /// </summary>
        private void TryCombineFreeBlocks(int freeBlockIndex)
        {
            BlockData freeBlockData = m_BlockDatas[freeBlockIndex];
            if (freeBlockData.Using || freeBlockData.Length <= 0)
            {
                return;
            }

            int previousFreeBlockIndex = -1;
            int nextFreeBlockIndex = -1;
            int nextBlockDataClusterIndex = freeBlockData.ClusterIndex + GetUpBoundClusterCount(freeBlockData.Length);
            // The scan only remembers indexes; the changes wait until after the loop because this
            // collection is being enumerated. Blocks do not overlap, so at most one can touch each
            // side, and the block itself matches neither test.
            foreach (KeyValuePair<int, GameFrameworkLinkedListRange<int>> blockIndexes in m_FreeBlockIndexes)
            {
                if (blockIndexes.Key <= 0)
                {
                    continue;
                }

                int blockDataClusterCount = GetUpBoundClusterCount(blockIndexes.Key);
                foreach (int blockIndex in blockIndexes.Value)
                {
                    BlockData blockData = m_BlockDatas[blockIndex];
                    if (blockData.ClusterIndex + blockDataClusterCount == freeBlockData.ClusterIndex)
                    {
                        previousFreeBlockIndex = blockIndex;
                    }
                    else if (blockData.ClusterIndex == nextBlockDataClusterIndex)
                    {
                        nextFreeBlockIndex = blockIndex;
                    }
                }
            }

            if (previousFreeBlockIndex < 0 && nextFreeBlockIndex < 0)
            {
                return;
            }

            // The absorbed slots are written as empty before the grown block is written, so the records on disk
            // never claim the same clusters twice.
            m_FreeBlockIndexes.Remove(freeBlockData.Length, freeBlockIndex);
            if (previousFreeBlockIndex >= 0)
            {
                BlockData previousFreeBlockData = m_BlockDatas[previousFreeBlockIndex];
                m_FreeBlockIndexes.Remove(previousFreeBlockData.Length, previousFreeBlockIndex);
                // Freeing clusters 7 to 8 beside free runs 4 to 6 and 9 gives a start of 4 and 5
                // clusters here, then 6 clusters after the next step.
                freeBlockData = new BlockData(previousFreeBlockData.ClusterIndex, previousFreeBlockData.Length + freeBlockData.Length);
                m_BlockDatas[previousFreeBlockIndex] = BlockData.Empty;
                m_FreeBlockIndexes.Add(0, previousFreeBlockIndex);
                WriteBlockData(previousFreeBlockIndex);
            }

            if (nextFreeBlockIndex >= 0)
            {
                BlockData nextFreeBlockData = m_BlockDatas[nextFreeBlockIndex];
                m_FreeBlockIndexes.Remove(nextFreeBlockData.Length, nextFreeBlockIndex);
                freeBlockData = new BlockData(freeBlockData.ClusterIndex, freeBlockData.Length + nextFreeBlockData.Length);
                m_BlockDatas[nextFreeBlockIndex] = BlockData.Empty;
                m_FreeBlockIndexes.Add(0, nextFreeBlockIndex);
                WriteBlockData(nextFreeBlockIndex);
            }

            m_BlockDatas[freeBlockIndex] = freeBlockData;
            m_FreeBlockIndexes.Add(freeBlockData.Length, freeBlockIndex);
        }

        /// <summary>
        /// Lays the block table after the header, then the name table, then file data from the next
        /// cluster boundary. With 100 blocks the name table starts at 20 + 12 * 100 = 1220. The
        /// sums use long so large capacities cannot wrap before the check, and on false the offsets
        /// stay unchanged.
        /// </summary>
        private bool CalcOffsets()
        {
            long blockDataOffset = HeaderData.Size;
            long stringDataOffset = blockDataOffset + (long)BlockData.Size * m_HeaderData.MaxBlockCount;
            long fileDataOffset = GetUpBoundClusterOffset(stringDataOffset + (long)StringData.Size * m_HeaderData.MaxFileCount);
            if (fileDataOffset > int.MaxValue)
            {
                return false;
            }

            m_BlockDataOffset = (int)blockDataOffset;
            m_StringDataOffset = (int)stringDataOffset;
            m_FileDataOffset = (int)fileDataOffset;
            return true;
        }

        /// <summary>
        /// Takes the count from m_BlockDatas, so it has to run after a slot is appended.
        /// </summary>
        private void WriteHeaderData()
        {
            m_HeaderData = m_HeaderData.SetBlockCount(m_BlockDatas.Count);
            m_HeaderData.Write(s_CachedBytes);
            m_Stream.Position = 0L;
            m_Stream.Write(s_CachedBytes, 0, HeaderData.Size);
        }

        private void WriteBlockData(int blockIndex)
        {
            m_BlockDatas[blockIndex].Write(s_CachedBytes);
            m_Stream.Position = m_BlockDataOffset + (long)BlockData.Size * blockIndex;
            m_Stream.Write(s_CachedBytes, 0, BlockData.Size);
        }

        private void WriteStringData(int stringIndex, StringData stringData)
        {
            stringData.Write(s_CachedBytes);
            m_Stream.Position = m_StringDataOffset + (long)StringData.Size * stringIndex;
            m_Stream.Write(s_CachedBytes, 0, StringData.Size);
        }

        private static long GetClusterOffset(int clusterIndex)
        {
            return (long)ClusterSize * clusterIndex;
        }

        /// <summary>
        /// Rounds up: 0 bytes need 0 clusters, ClusterSize bytes need 1 and one byte more needs 2.
        /// Widening to long keeps the addition from overflowing near int.MaxValue.
        /// </summary>
        private static int GetUpBoundClusterCount(int length)
        {
            return (int)(((long)length - 1 + ClusterSize) / ClusterSize);
        }

        private static long GetUpBoundClusterCount(long length)
        {
            return (length - 1 + ClusterSize) / ClusterSize;
        }

        private static long GetUpBoundClusterOffset(long offset)
        {
            return (offset - 1 + ClusterSize) / ClusterSize * ClusterSize;
        }
    }
}
