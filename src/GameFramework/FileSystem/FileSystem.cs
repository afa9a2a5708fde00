using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.FileSystem
{
    /// <summary>
    /// One container: many small named files in one host file laid out as a 20-byte header, a table of 12-byte
    /// block records, a table of 256-byte name records and cluster-aligned data (4096-byte clusters). Every change
    /// rewrites the touched records at once, ordered so that a crash never leaves two blocks over the same clusters.
    /// Loading checks every record against the host file's length, so a damaged file is refused instead of read
    /// out of bounds. Main thread only.
    /// </summary>
    public sealed partial class FileSystem : IFileSystem
    {
        private const int ClusterSize = 1024 * 4;
        private const int CachedBytesLength = 0x1000;

        // The longest file whose whole clusters still have a 32-bit length.
        private const int MaxFileLength = int.MaxValue / ClusterSize * ClusterSize;

        // One scratch buffer shared by all containers; big enough for a name record, the largest record.
        private static readonly byte[] s_CachedBytes = new byte[CachedBytesLength];
        private static readonly UTF8Encoding s_StrictUtf8 = new UTF8Encoding(false, true);

        private readonly string m_FullPath;
        private readonly FileSystemAccess m_Access;
        private readonly FileSystemStream m_Stream;
        private readonly Dictionary<string, int> m_FileDatas;
        private readonly List<BlockData> m_BlockDatas;
        private readonly GameFrameworkMultiDictionary<int, int> m_FreeBlockIndexes;
        private readonly SortedDictionary<int, StringData> m_StringDatas;
        private readonly Queue<int> m_FreeStringIndexes;
        private readonly Queue<StringData> m_FreeStringDatas;

        private HeaderData m_HeaderData;
        private int m_BlockDataOffset;
        private int m_StringDataOffset;
        private int m_FileDataOffset;

        private FileSystem(string fullPath, FileSystemAccess access, FileSystemStream stream)
        {
            if (string.IsNullOrEmpty(fullPath))
            {
                throw new GameFrameworkException("Full path is invalid.");
            }

            if (access == FileSystemAccess.Unspecified)
            {
                throw new GameFrameworkException("Access is invalid.");
            }

            if (stream == null)
            {
                throw new GameFrameworkException("Stream is invalid.");
            }

            m_FullPath = fullPath;
            m_Access = access;
            m_Stream = stream;
            m_FileDatas = new Dictionary<string, int>(StringComparer.Ordinal);
            m_BlockDatas = new List<BlockData>();
            m_FreeBlockIndexes = new GameFrameworkMultiDictionary<int, int>();
            m_StringDatas = new SortedDictionary<int, StringData>();
            m_FreeStringIndexes = new Queue<int>();
            m_FreeStringDatas = new Queue<StringData>();
            m_HeaderData = default;
        }

        public string FullPath => m_FullPath;

        public FileSystemAccess Access => m_Access;

        public int FileCount => m_FileDatas.Count;

        public int MaxFileCount => m_HeaderData.MaxFileCount;

        /// <summary>Block slots in use so far (the header's count).</summary>
        internal int BlockCount => m_BlockDatas.Count;

        internal int MaxBlockCount => m_HeaderData.MaxBlockCount;

        /// <summary>The host file's length.</summary>
        internal long HostLength => m_Stream.Length;

        /// <summary>Free block lengths (0 for empty slots) with their slots; for tests.</summary>
        internal List<KeyValuePair<int, int>> GetFreeBlocks()
        {
            List<KeyValuePair<int, int>> results = new List<KeyValuePair<int, int>>();
            foreach (KeyValuePair<int, GameFrameworkLinkedListRange<int>> pair in m_FreeBlockIndexes)
            {
                foreach (int blockIndex in pair.Value)
                {
                    results.Add(new KeyValuePair<int, int>(pair.Key, blockIndex));
                }
            }

            return results;
        }

        /// <summary>Makes a new, empty container in <paramref name="stream"/>; null when the host file cannot be written.</summary>
        public static FileSystem? Create(string fullPath, FileSystemAccess access, FileSystemStream stream, int maxFileCount, int maxBlockCount)
        {
            if (maxFileCount <= 0)
            {
                throw new GameFrameworkException("Max file count is invalid.");
            }

            if (maxBlockCount <= 0)
            {
                throw new GameFrameworkException("Max block count is invalid.");
            }

            if (maxFileCount > maxBlockCount)
            {
                throw new GameFrameworkException("Max file count can not larger than max block count.");
            }

            FileSystem fileSystem = new FileSystem(fullPath, access, stream);
            fileSystem.m_HeaderData = HeaderData.CreateNew(maxFileCount, maxBlockCount);
            if (!fileSystem.CalcOffsets())
            {
                fileSystem.Shutdown();
                return null;
            }

            try
            {
                fileSystem.WriteHeaderData();
                stream.SetLength(fileSystem.m_FileDataOffset);
                stream.Flush();
                return fileSystem;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is NotSupportedException || exception is GameFrameworkException)
            {
                fileSystem.Shutdown();
                return null;
            }
        }

        /// <summary>Opens the container in <paramref name="stream"/>; null when it does not validate.</summary>
        public static FileSystem? Load(string fullPath, FileSystemAccess access, FileSystemStream stream)
        {
            return Load(fullPath, access, stream, out _);
        }

        /// <summary>Opens the container in <paramref name="stream"/>; null with the reason when it does not validate.</summary>
        internal static FileSystem? Load(string fullPath, FileSystemAccess access, FileSystemStream stream, out string? error)
        {
            FileSystem fileSystem = new FileSystem(fullPath, access, stream);
            try
            {
                error = fileSystem.LoadCore();
            }
            catch (Exception exception) when (exception is IOException || exception is NotSupportedException || exception is GameFrameworkException)
            {
                error = Utility.Text.Format("Reading the host file failed: {0}", exception.Message);
            }

            if (error != null)
            {
                // The caller owns the stream of a refused container; only our tables are dropped.
                fileSystem.ClearTables();
                return null;
            }

            return fileSystem;
        }

        public FileInfo GetFileInfo(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            if (!m_FileDatas.TryGetValue(name, out int blockIndex))
            {
                return default;
            }

            BlockData blockData = m_BlockDatas[blockIndex];
            return new FileInfo(name, GetClusterOffset(blockData.ClusterIndex), blockData.Length);
        }

        public FileInfo[] GetAllFileInfos()
        {
            int index = 0;
            FileInfo[] results = new FileInfo[m_FileDatas.Count];
            foreach (KeyValuePair<string, int> fileData in m_FileDatas)
            {
                BlockData blockData = m_BlockDatas[fileData.Value];
                results[index++] = new FileInfo(fileData.Key, GetClusterOffset(blockData.ClusterIndex), blockData.Length);
            }

            return results;
        }

        public void GetAllFileInfos(List<FileInfo> results)
        {
            if (results == null)
            {
                throw new GameFrameworkException("Results is invalid.");
            }

            results.Clear();
            foreach (KeyValuePair<string, int> fileData in m_FileDatas)
            {
                BlockData blockData = m_BlockDatas[fileData.Value];
                results.Add(new FileInfo(fileData.Key, GetClusterOffset(blockData.ClusterIndex), blockData.Length));
            }
        }

        public bool HasFile(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            return m_FileDatas.ContainsKey(name);
        }

        public byte[]? ReadFile(string name)
        {
            CheckReadable();
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return null;
            }

            byte[] buffer = new byte[fileInfo.Length];
            if (fileInfo.Length > 0)
            {
                m_Stream.Position = fileInfo.Offset;
                ReadFully(buffer, 0, fileInfo.Length);
            }

            return buffer;
        }

        public int ReadFile(string name, byte[] buffer)
        {
            if (buffer == null)
            {
                throw new GameFrameworkException("Buffer is invalid.");
            }

            return ReadFile(name, buffer, 0, buffer.Length);
        }

        public int ReadFile(string name, byte[] buffer, int startIndex)
        {
            if (buffer == null)
            {
                throw new GameFrameworkException("Buffer is invalid.");
            }

            return ReadFile(name, buffer, startIndex, buffer.Length - startIndex);
        }

        public int ReadFile(string name, byte[] buffer, int startIndex, int length)
        {
            CheckReadable();
            CheckRange(buffer, startIndex, length);
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return 0;
            }

            int readLength = Math.Min(fileInfo.Length, length);
            if (readLength <= 0)
            {
                return 0;
            }

            m_Stream.Position = fileInfo.Offset;
            return ReadFully(buffer, startIndex, readLength);
        }

        public int ReadFile(string name, Stream stream)
        {
            CheckReadable();
            if (stream == null)
            {
                throw new GameFrameworkException("Stream is invalid.");
            }

            if (!stream.CanWrite)
            {
                throw new GameFrameworkException("Stream is not writable.");
            }

            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid || fileInfo.Length <= 0)
            {
                return 0;
            }

            m_Stream.Position = fileInfo.Offset;
            return m_Stream.Read(stream, fileInfo.Length);
        }

        public byte[]? ReadFileSegment(string name, int length)
        {
            return ReadFileSegment(name, 0, length);
        }

        public byte[]? ReadFileSegment(string name, int offset, int length)
        {
            CheckReadable();
            CheckSegment(offset, length);
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return null;
            }

            ClampSegment(fileInfo, ref offset, ref length);
            byte[] buffer = new byte[length];
            if (length > 0)
            {
                m_Stream.Position = fileInfo.Offset + offset;
                ReadFully(buffer, 0, length);
            }

            return buffer;
        }

        public int ReadFileSegment(string name, byte[] buffer)
        {
            return ReadFileSegment(name, 0, buffer, 0, buffer?.Length ?? 0);
        }

        public int ReadFileSegment(string name, byte[] buffer, int length)
        {
            return ReadFileSegment(name, 0, buffer, 0, length);
        }

        public int ReadFileSegment(string name, byte[] buffer, int startIndex, int length)
        {
            return ReadFileSegment(name, 0, buffer, startIndex, length);
        }

        public int ReadFileSegment(string name, int offset, byte[] buffer)
        {
            return ReadFileSegment(name, offset, buffer, 0, buffer?.Length ?? 0);
        }

        public int ReadFileSegment(string name, int offset, byte[] buffer, int length)
        {
            return ReadFileSegment(name, offset, buffer, 0, length);
        }

        public int ReadFileSegment(string name, int offset, byte[] buffer, int startIndex, int length)
        {
            CheckReadable();
            CheckRange(buffer, startIndex, length);
            CheckSegment(offset, length);
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return 0;
            }

            ClampSegment(fileInfo, ref offset, ref length);
            if (length <= 0)
            {
                return 0;
            }

            m_Stream.Position = fileInfo.Offset + offset;
            return ReadFully(buffer, startIndex, length);
        }

        public int ReadFileSegment(string name, Stream stream, int length)
        {
            return ReadFileSegment(name, 0, stream, length);
        }

        public int ReadFileSegment(string name, int offset, Stream stream, int length)
        {
            CheckReadable();
            if (stream == null)
            {
                throw new GameFrameworkException("Stream is invalid.");
            }

            if (!stream.CanWrite)
            {
                throw new GameFrameworkException("Stream is not writable.");
            }

            CheckSegment(offset, length);
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return 0;
            }

            ClampSegment(fileInfo, ref offset, ref length);
            if (length <= 0)
            {
                return 0;
            }

            m_Stream.Position = fileInfo.Offset + offset;
            return m_Stream.Read(stream, length);
        }

        public bool WriteFile(string name, byte[] buffer)
        {
            if (buffer == null)
            {
                throw new GameFrameworkException("Buffer is invalid.");
            }

            return WriteFile(name, buffer, 0, buffer.Length);
        }

        public bool WriteFile(string name, byte[] buffer, int startIndex)
        {
            if (buffer == null)
            {
                throw new GameFrameworkException("Buffer is invalid.");
            }

            return WriteFile(name, buffer, startIndex, buffer.Length - startIndex);
        }

        public bool WriteFile(string name, byte[] buffer, int startIndex, int length)
        {
            CheckWritable();
            CheckNameForWrite(name);
            CheckRange(buffer, startIndex, length);

            bool hasFile = m_FileDatas.TryGetValue(name, out int oldBlockIndex);
            if (!hasFile && m_FileDatas.Count >= MaxFileCount)
            {
                return false;
            }

            int blockIndex = AllocBlock(length);
            if (blockIndex < 0)
            {
                return false;
            }

            if (length > 0)
            {
                m_Stream.Position = GetClusterOffset(m_BlockDatas[blockIndex].ClusterIndex);
                m_Stream.Write(buffer, startIndex, length);
            }

            ProcessWriteFile(name, hasFile, oldBlockIndex, blockIndex, length);
            m_Stream.Flush();
            return true;
        }

        public bool WriteFile(string name, Stream stream)
        {
            CheckWritable();
            CheckNameForWrite(name);
            if (stream == null)
            {
                throw new GameFrameworkException("Stream is invalid.");
            }

            if (!stream.CanRead)
            {
                throw new GameFrameworkException("Stream is not readable.");
            }

            long streamLength = stream.Length - stream.Position;
            if (streamLength < 0L || streamLength > int.MaxValue)
            {
                return false;
            }

            int length = (int)streamLength;
            bool hasFile = m_FileDatas.TryGetValue(name, out int oldBlockIndex);
            if (!hasFile && m_FileDatas.Count >= MaxFileCount)
            {
                return false;
            }

            int blockIndex = AllocBlock(length);
            if (blockIndex < 0)
            {
                return false;
            }

            if (length > 0)
            {
                m_Stream.Position = GetClusterOffset(m_BlockDatas[blockIndex].ClusterIndex);
                // A source that ends early stores what it gave; the block was sized for more and keeps its clusters.
                length = m_Stream.Write(stream, length);
            }

            ProcessWriteFile(name, hasFile, oldBlockIndex, blockIndex, length);
            m_Stream.Flush();
            return true;
        }

        public bool WriteFile(string name, string filePath)
        {
            if (string.IsNullOrEmpty(filePath))
            {
                throw new GameFrameworkException("File path is invalid.");
            }

            CheckWritable();
            CheckNameForWrite(name);
            if (!File.Exists(filePath))
            {
                return false;
            }

            using (FileStream fileStream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                return WriteFile(name, fileStream);
            }
        }

        public bool SaveAsFile(string name, string filePath)
        {
            CheckReadable();
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            if (string.IsNullOrEmpty(filePath))
            {
                throw new GameFrameworkException("File path is invalid.");
            }

            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return false;
            }

            try
            {
                string? directory = System.IO.Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                using (FileStream fileStream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    if (fileInfo.Length > 0)
                    {
                        m_Stream.Position = fileInfo.Offset;
                        m_Stream.Read(fileStream, fileInfo.Length);
                    }
                }

                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                return false;
            }
        }

        public bool RenameFile(string oldName, string newName)
        {
            CheckWritable();
            if (string.IsNullOrEmpty(oldName))
            {
                throw new GameFrameworkException("Old name is invalid.");
            }

            if (string.IsNullOrEmpty(newName))
            {
                throw new GameFrameworkException("New name is invalid.");
            }

            CheckNameForWrite(newName);
            if (string.Equals(oldName, newName, StringComparison.Ordinal))
            {
                return m_FileDatas.ContainsKey(oldName);
            }

            if (m_FileDatas.ContainsKey(newName))
            {
                return false;
            }

            if (!m_FileDatas.TryGetValue(oldName, out int blockIndex))
            {
                return false;
            }

            int stringIndex = m_BlockDatas[blockIndex].StringIndex;
            StringData stringData = m_StringDatas[stringIndex].SetString(newName, m_HeaderData.EncryptBytes);
            m_StringDatas[stringIndex] = stringData;
            WriteStringData(stringIndex, stringData);
            m_FileDatas.Remove(oldName);
            m_FileDatas.Add(newName, blockIndex);
            m_Stream.Flush();
            return true;
        }

        public bool DeleteFile(string name)
        {
            CheckWritable();
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            if (!m_FileDatas.TryGetValue(name, out int blockIndex))
            {
                return false;
            }

            m_FileDatas.Remove(name);

            // The name record goes first: a crash before the block record is rewritten leaves a used block with an
            // empty name, which loading treats as free.
            int stringIndex = m_BlockDatas[blockIndex].StringIndex;
            StringData stringData = m_StringDatas[stringIndex].Clear();
            m_FreeStringIndexes.Enqueue(stringIndex);
            m_FreeStringDatas.Enqueue(stringData);
            m_StringDatas.Remove(stringIndex);
            WriteStringData(stringIndex, stringData);

            FreeBlock(blockIndex);
            m_Stream.Flush();
            return true;
        }

        /// <summary>Closes the host file and forgets every table.</summary>
        internal void Shutdown()
        {
            m_Stream.Close();
            ClearTables();
        }

        private void ClearTables()
        {
            m_FileDatas.Clear();
            m_BlockDatas.Clear();
            m_FreeBlockIndexes.Clear();
            m_StringDatas.Clear();
            m_FreeStringIndexes.Clear();
            m_FreeStringDatas.Clear();
            m_BlockDataOffset = 0;
            m_StringDataOffset = 0;
            m_FileDataOffset = 0;
        }

        private string? LoadCore()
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
            string? error = m_HeaderData.Validate();
            if (error != null)
            {
                return error;
            }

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
            long firstDataCluster = m_FileDataOffset / ClusterSize;
            long hostClusters = hostLength / ClusterSize;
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

                if (!blockData.Using && blockData.Length % ClusterSize != 0)
                {
                    return Utility.Text.Format("Free block record {0} has the length {1}, not a whole number of clusters.", i, blockData.Length);
                }

                if (blockData.Length > 0)
                {
                    long clusterCount = GetUpBoundClusterCount((long)blockData.Length);
                    if (blockData.ClusterIndex < firstDataCluster || blockData.ClusterIndex + clusterCount > hostClusters)
                    {
                        return Utility.Text.Format("Block record {0} (cluster {1}, length {2}) lies outside the data of the {3}-byte host file.", i, blockData.ClusterIndex, blockData.Length, hostLength);
                    }

                    extents.Add((blockData.ClusterIndex, blockData.ClusterIndex + clusterCount, i));
                }

                blocks[i] = blockData;
            }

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

                            if (!m_FileDatas.TryAdd(name, i))
                            {
                                return Utility.Text.Format("The name '{0}' is stored twice.", name);
                            }

                            m_StringDatas.Add(blockData.StringIndex, stringData);
                        }
                    }
                }

                m_BlockDatas.Add(blockData);
                if (!blockData.Using)
                {
                    m_FreeBlockIndexes.Add(blockData.Length, i);
                }
            }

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
                foreach (int blockIndex in recoveredBlockIndexes)
                {
                    WriteBlockData(blockIndex);
                }

                m_Stream.Flush();
            }

            return null;
        }

        private void ProcessWriteFile(string name, bool hasFile, int oldBlockIndex, int blockIndex, int length)
        {
            BlockData blockData = m_BlockDatas[blockIndex];
            if (hasFile)
            {
                BlockData oldBlockData = m_BlockDatas[oldBlockIndex];
                m_BlockDatas[blockIndex] = new BlockData(oldBlockData.StringIndex, blockData.ClusterIndex, length);
                WriteBlockData(blockIndex);
                m_FileDatas[name] = blockIndex;
                FreeBlock(oldBlockIndex);
            }
            else
            {
                int stringIndex = AllocString(name);
                m_BlockDatas[blockIndex] = new BlockData(stringIndex, blockData.ClusterIndex, length);
                WriteBlockData(blockIndex);
                m_FileDatas.Add(name, blockIndex);
            }
        }

        private void FreeBlock(int blockIndex)
        {
            BlockData blockData = m_BlockDatas[blockIndex].Free();
            if (blockData.Length == 0)
            {
                blockData = BlockData.Empty;
            }

            m_BlockDatas[blockIndex] = blockData;
            m_FreeBlockIndexes.Add(blockData.Length, blockIndex);
            TryCombineFreeBlocks(blockIndex);
            WriteBlockData(blockIndex);
        }

        private int AllocString(string value)
        {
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

        private int AllocBlock(int length)
        {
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
                    WriteBlockData(blockIndex);

                    int deltaLength = lengthFound - length;
                    int anotherBlockIndex = GetEmptyBlockIndex();
                    m_BlockDatas[anotherBlockIndex] = new BlockData(blockData.ClusterIndex + GetUpBoundClusterCount(length), deltaLength);
                    m_FreeBlockIndexes.Add(deltaLength, anotherBlockIndex);
                    WriteBlockData(anotherBlockIndex);
                }

                return blockIndex;
            }
            else
            {
                int blockIndex = GetEmptyBlockIndex();
                if (blockIndex < 0)
                {
                    return -1;
                }

                // The host file may end off a cluster boundary (a foreign writer); the block starts on the next one.
                long clusterIndex = GetUpBoundClusterCount(m_Stream.Length);
                if (clusterIndex + length / ClusterSize > int.MaxValue)
                {
                    m_FreeBlockIndexes.Add(0, blockIndex);
                    return -1;
                }

                try
                {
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

        private int ReadFully(byte[] buffer, int startIndex, int length)
        {
            int total = 0;
            while (total < length)
            {
                int bytesRead = m_Stream.Read(buffer, startIndex + total, length - total);
                if (bytesRead <= 0)
                {
                    break;
                }

                total += bytesRead;
            }

            return total;
        }

        private void CheckReadable()
        {
            if ((m_Access & FileSystemAccess.Read) != FileSystemAccess.Read)
            {
                throw new GameFrameworkException("File system is not readable.");
            }
        }

        private void CheckWritable()
        {
            if ((m_Access & FileSystemAccess.Write) != FileSystemAccess.Write)
            {
                throw new GameFrameworkException("File system is not writable.");
            }
        }

        // Every limit of a name is checked before anything is allocated for it.
        private static void CheckNameForWrite(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            if (name.Length > byte.MaxValue)
            {
                throw new GameFrameworkException(Utility.Text.Format("Name '{0}' is too long.", name));
            }

            int byteCount;
            try
            {
                byteCount = s_StrictUtf8.GetByteCount(name);
            }
            catch (EncoderFallbackException)
            {
                throw new GameFrameworkException("Name is invalid.");
            }

            if (byteCount > StringData.MaxByteCount)
            {
                throw new GameFrameworkException(Utility.Text.Format("String '{0}' is too long.", name));
            }
        }

        private static void CheckRange(byte[] buffer, int startIndex, int length)
        {
            if (buffer == null)
            {
                throw new GameFrameworkException("Buffer is invalid.");
            }

            if (startIndex < 0 || length < 0 || startIndex > buffer.Length - length)
            {
                throw new GameFrameworkException("Start index or length is invalid.");
            }
        }

        private static void CheckSegment(int offset, int length)
        {
            if (offset < 0)
            {
                throw new GameFrameworkException("Index is invalid.");
            }

            if (length < 0)
            {
                throw new GameFrameworkException("Length is invalid.");
            }
        }

        private static void ClampSegment(FileInfo fileInfo, ref int offset, ref int length)
        {
            if (offset > fileInfo.Length)
            {
                offset = fileInfo.Length;
            }

            int leftLength = fileInfo.Length - offset;
            if (length > leftLength)
            {
                length = leftLength;
            }
        }

        private static long GetClusterOffset(int clusterIndex)
        {
            return (long)ClusterSize * clusterIndex;
        }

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
