/*
 * Rebuilds a container's tables in memory from its host file and checks the stored records on the
 * way. LoadCore reads the header, places the tables, checks the block records and their extents,
 * and only then resolves names and fills the shared tables. Blocks left behind by an interrupted
 * overwrite or delete become free space, and are written back if the container is writable. The
 * resulting free lists are what the allocation methods draw on.
 */
using System.Collections.Generic;
using System.Text;

namespace GameFramework.FileSystem
{
    public sealed partial class FileSystem
    {
        /// <summary>
        /// Returns null on success, otherwise a message saying why the container was refused. It
        /// adds to the tables without clearing them, so they must start empty, and a failure during
        /// name resolution leaves them partly filled: an instance that got an error must not be
        /// used.
        /// </summary>
        private string? LoadCore(bool justCreated)
        {
            long hostLength = m_Stream.Length;
            if (hostLength < HeaderData.Size)
            {
                return Utility.Text.Format("The host file is {0} bytes long, shorter than the {1}-byte header.", hostLength, HeaderData.Size);
            }

            m_Stream.Position = 0L;
            if (ReadFully(s_CachedBytes, 0, HeaderData.Size) != HeaderData.Size)
            {
                return "The header could not be read.";
            }

            m_HeaderData = HeaderData.Read(s_CachedBytes);
            string? error = m_HeaderData.Validate(justCreated);
            if (error != null)
            {
                return error;
            }

            // The offsets derive from the header's capacities, so this must follow Validate and
            // come before anything is read from the tables.
            if (!CalcOffsets())
            {
                return "The header's capacities give tables larger than a container can hold.";
            }

            if (hostLength < m_FileDataOffset)
            {
                return Utility.Text.Format("The host file is {0} bytes long, shorter than its {1} bytes of tables.", hostLength, m_FileDataOffset);
            }

            int blockCount = m_HeaderData.BlockCount;
            int maxFileCount = m_HeaderData.MaxFileCount;
            // The data offset was rounded up to a cluster boundary, so this division is exact.
            long firstDataCluster = m_FileDataOffset / ClusterSize;
            // Rounds down: a partial cluster at the end of the host file cannot hold a block.
            long hostClusters = hostLength / ClusterSize;
            // Records wait here until the range and overlap checks are done, so those failures
            // leave the shared tables untouched.
            BlockData[] blocks = new BlockData[blockCount];
            List<(long Start, long End, int Index)> extents = new List<(long Start, long End, int Index)>();
            m_Stream.Position = m_BlockDataOffset;
            for (int i = 0; i < blockCount; i++)
            {
                if (ReadFully(s_CachedBytes, 0, BlockData.Size) != BlockData.Size)
                {
                    return Utility.Text.Format("Block record {0} could not be read.", i);
                }

                BlockData blockData = BlockData.Read(s_CachedBytes);
                // -1 marks a free block; anything lower, or at or past the file capacity, has no
                // name slot.
                if (blockData.StringIndex < -1 || blockData.StringIndex >= maxFileCount)
                {
                    return Utility.Text.Format("Block record {0} names slot {1}, outside 0..{2}.", i, blockData.StringIndex, maxFileCount - 1);
                }

                if (blockData.ClusterIndex < 0)
                {
                    return Utility.Text.Format("Block record {0} has the negative cluster {1}.", i, blockData.ClusterIndex);
                }

                if (blockData.Length < 0)
                {
                    return Utility.Text.Format("Block record {0} has the negative length {1}.", i, blockData.Length);
                }

                if (blockData.Length > MaxFileLength)
                {
                    return Utility.Text.Format("Block record {0} has the length {1}, longer than a container can hold.", i, blockData.Length);
                }

                // Allocation matches and splits free blocks by length in whole clusters, so a
                // ragged length would break its arithmetic. Used blocks are exempt because they
                // store the exact file length.
                if (!blockData.Using && blockData.Length % ClusterSize != 0)
                {
                    return Utility.Text.Format("Free block record {0} has the length {1}, not a whole number of clusters.", i, blockData.Length);
                }

                // Empty slots and zero-length files occupy no clusters, so their cluster index is
                // not checked against the data area.
                if (blockData.Length > 0)
                {
                    long clusterCount = GetUpBoundClusterCount((long)blockData.Length);
                    if (blockData.ClusterIndex < firstDataCluster || blockData.ClusterIndex + clusterCount > hostClusters)
                    {
                        return Utility.Text.Format("Block record {0} (cluster {1}, length {2}) lies outside the data of the {3}-byte host file.", i, blockData.ClusterIndex, blockData.Length, hostLength);
                    }

                    // The end is exclusive: a file of ClusterSize + 1 bytes at cluster 10 takes
                    // two clusters and is stored as 10 to 12.
                    extents.Add((blockData.ClusterIndex, blockData.ClusterIndex + clusterCount, i));
                }

                blocks[i] = blockData;
            }

            // Once sorted by start, comparing neighbours is enough to find an overlap. Extents 10
            // to 12 and 12 to 15 merely touch and pass, but a second start of 11 would fail.
            extents.Sort((a, b) => a.Start.CompareTo(b.Start));
            for (int i = 1; i < extents.Count; i++)
            {
                if (extents[i].Start < extents[i - 1].End)
                {
                    return Utility.Text.Format("Block records {0} and {1} overlap.", extents[i - 1].Index, extents[i].Index);
                }
            }

            List<int> recoveredBlockIndexes = new List<int>();
            for (int i = 0; i < blockCount; i++)
            {
                BlockData blockData = blocks[i];
                if (blockData.Using)
                {
                    // m_StringDatas holds the slots claimed by earlier records in this loop, so a
                    // hit means a second block names the same slot.
                    if (m_StringDatas.ContainsKey(blockData.StringIndex))
                    {
                        // An overwrite interrupted between writing the new block and freeing the old one: keep the
                        // first, the other holds a complete copy and becomes free space.
                        blockData = blockData.Free();
                        recoveredBlockIndexes.Add(i);
                    }
                    else
                    {
                        m_Stream.Position = m_StringDataOffset + (long)StringData.Size * blockData.StringIndex;
                        if (ReadFully(s_CachedBytes, 0, StringData.Size) != StringData.Size)
                        {
                            return Utility.Text.Format("Name record {0} could not be read.", blockData.StringIndex);
                        }

                        StringData stringData = StringData.Read(s_CachedBytes);
                        if (stringData.IsEmpty)
                        {
                            // A delete interrupted after clearing the name: the block is free.
                            blockData = blockData.Free();
                            recoveredBlockIndexes.Add(i);
                        }
                        else
                        {
                            string name;
                            try
                            {
                                name = stringData.GetString(m_HeaderData.EncryptBytes);
                            }
                            catch (DecoderFallbackException)
                            {
                                return Utility.Text.Format("Name record {0} is not UTF-8 text.", blockData.StringIndex);
                            }

                            // Two different slots may still decode to one name. There is no
                            // telling which is current, so the load fails.
                            if (!m_FileDatas.TryAdd(name, i))
                            {
                                return Utility.Text.Format("The name '{0}' is stored twice.", name);
                            }

                            m_StringDatas.Add(blockData.StringIndex, stringData);
                        }
                    }
                }

                // Added in record order, so a block's list position equals its record number on
                // disk, which WriteBlockData relies on.
                m_BlockDatas.Add(blockData);
                if (!blockData.Using)
                {
                    // Zero-length free records land under key 0, where GetEmptyBlockIndex looks
                    // for reusable slots. Neighbouring free blocks are not merged here.
                    m_FreeBlockIndexes.Add(blockData.Length, i);
                }
            }

            // Queues the unused slots below the highest used one, relying on ascending key order.
            // With slots 1 and 4 in use, 0, 2 and 3 are queued; once those are taken, the count of
            // 5 is the next new slot in AllocString.
            int index = 0;
            foreach (KeyValuePair<int, StringData> stringData in m_StringDatas)
            {
                while (index < stringData.Key)
                {
                    m_FreeStringIndexes.Enqueue(index++);
                }

                index++;
            }

            // A left-over record still names its slot; once the slot holds another name, a later load would hand
            // that name to the left-over block. A writable container records the blocks as free at once.
            if (recoveredBlockIndexes.Count > 0 && (m_Access & FileSystemAccess.Write) == FileSystemAccess.Write)
            {
                // Without write access the recovery stays in memory and is repeated at the next
                // load.
                foreach (int blockIndex in recoveredBlockIndexes)
                {
                    WriteBlockData(blockIndex);
                }

                m_Stream.Flush();
            }

            return null;
        }
    }
}
