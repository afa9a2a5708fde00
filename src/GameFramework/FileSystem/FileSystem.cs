/*
 * Serves reads, writes, renames and deletes of named files from in-memory tables and one host
 * stream. Create or Load yields an instance with its tables ready. m_FileDatas maps a name to a
 * slot in m_BlockDatas, and that block gives the clusters, the length and the index of its name
 * record in m_StringDatas. Public operations check access and arguments first, then look the name
 * up, and only then move data. They share the stream's single position, so it is set just before
 * each transfer. After Shutdown the tables are empty and the stream is closed.
 */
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
        /// <summary>
        /// Writes no byte order mark and throws on malformed input. A lenient encoder would put the
        /// same replacement character for different bad names and so make them equal.
        /// </summary>
        private static readonly UTF8Encoding s_StrictUtf8 = new UTF8Encoding(false, true);

        private readonly string m_FullPath;
        private readonly FileSystemAccess m_Access;
        private readonly FileSystemStream m_Stream;
        /// <summary>
        /// Name to slot in m_BlockDatas. Names compare ordinally, so "A" and "a" are two files.
        /// </summary>
        private readonly Dictionary<string, int> m_FileDatas;
        /// <summary>
        /// The position in this list is the block index kept by m_FileDatas and m_FreeBlockIndexes,
        /// so entries must not be shifted.
        /// </summary>
        private readonly List<BlockData> m_BlockDatas;
        /// <summary>
        /// Keyed by free length; several slots may have the same length, hence many values to one
        /// key.
        /// </summary>
        private readonly GameFrameworkMultiDictionary<int, int> m_FreeBlockIndexes;
        /// <summary>
        /// Name records in use, keyed by the StringIndex that a block holds.
        /// </summary>
        private readonly SortedDictionary<int, StringData> m_StringDatas;
        /// <summary>
        /// DeleteFile puts the index of a released name record here and the cleared record itself
        /// in m_FreeStringDatas.
        /// </summary>
        private readonly Queue<int> m_FreeStringIndexes;
        private readonly Queue<StringData> m_FreeStringDatas;

        private HeaderData m_HeaderData;
        private int m_BlockDataOffset;
        private int m_StringDataOffset;
        /// <summary>
        /// Where file data begins. Create uses it as the length of an empty container, which has
        /// tables but no data yet.
        /// </summary>
        private int m_FileDataOffset;

        /// <summary>
        /// Stores its arguments and makes empty tables without reading or writing the stream. The
        /// header stays at its default, so Create or Load must fill it before the instance is
        /// handed out.
        /// </summary>
        private FileSystem(string fullPath, FileSystemAccess access, FileSystemStream stream)
        {
            if (string.IsNullOrEmpty(fullPath))
            {
                ThrowHelper.Throw(ThrowHelper.FullPathInvalid);
            }

            if (access == FileSystemAccess.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.AccessInvalid);
            }

            if (stream == null)
            {
                ThrowHelper.Throw(ThrowHelper.StreamInvalid);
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
                ThrowHelper.Throw(ThrowHelper.MaxFileCountInvalid);
            }

            if (maxBlockCount <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.MaxBlockCountInvalid);
            }

            // A file occupies one block slot, so a file limit above the block limit could not be
            // reached: 10 files with 8 blocks is refused.
            if (maxFileCount > maxBlockCount)
            {
                ThrowHelper.Throw(ThrowHelper.MaxFileCountLargerThanMaxBlockCount);
            }

            FileSystem fileSystem = new FileSystem(fullPath, access, stream);
            fileSystem.m_HeaderData = HeaderData.CreateNew(maxFileCount, maxBlockCount);
            // The offsets are worked out before the header is written, so capacities that fail
            // here leave no header behind. Shutdown also closes the stream, so the caller need not
            // close it after a null result; a refused Load leaves that to the caller.
            if (!fileSystem.CalcOffsets())
            {
                fileSystem.Shutdown();
                return null;
            }

            try
            {
                fileSystem.WriteHeaderData();
                // The header is the one record written; the tables get their room by setting the
                // host file's length to where file data starts.
                stream.SetLength(fileSystem.m_FileDataOffset);
                stream.Flush();
                return fileSystem;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is NotSupportedException || exception is GameFrameworkException)
            {
                // A host file that cannot be written ends as null with the stream closed. Other
                // exception types pass through to the caller.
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
            return Load(fullPath, access, stream, false, out error);
        }

        /// <summary>
        /// As <see cref="Load(string, FileSystemAccess, FileSystemStream, out string?)"/>; <paramref name="justCreated"/>
        /// also accepts a header with no block in use, which only a container this process has just made may have.
        /// </summary>
        internal static FileSystem? Load(string fullPath, FileSystemAccess access, FileSystemStream stream, bool justCreated, out string? error)
        {
            // The constructor runs outside the try, so bad arguments throw, while a bad host file
            // gives null and a reason.
            FileSystem fileSystem = new FileSystem(fullPath, access, stream);
            try
            {
                // Null means the container was accepted; any text is the reason it was refused.
                error = fileSystem.LoadCore(justCreated);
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

        /// <summary>
        /// The lookup behind the read methods and SaveAsFile. An unknown name gives a default
        /// FileInfo, which they recognise by IsValid. The result is a snapshot: writing the same
        /// name again uses a newly allocated block, so an offset must not be kept across writes.
        /// </summary>
        public FileInfo GetFileInfo(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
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
            // Sized from the same dictionary that is walked below, so the array is filled exactly.
            // The order is the dictionary's and is not sorted by name or position.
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
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            // Old entries are dropped, so a caller can reuse one list and still get just the
            // current files.
            results.Clear();
            foreach (KeyValuePair<string, int> fileData in m_FileDatas)
            {
                BlockData blockData = m_BlockDatas[fileData.Value];
                results.Add(new FileInfo(fileData.Key, GetClusterOffset(blockData.ClusterIndex), blockData.Length));
            }
        }

        /// <summary>
        /// Answered from memory and without an access check, so a write-only container can be asked
        /// too.
        /// </summary>
        public bool HasFile(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
            }

            return m_FileDatas.ContainsKey(name);
        }

        /// <summary>
        /// An unknown name gives null and an empty file gives an empty array, so the two can be
        /// told apart here, unlike in the overloads that return a count.
        /// </summary>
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
                ThrowHelper.Throw(ThrowHelper.BufferInvalid);
            }

            // A buffer smaller than the file is no error: a 10-byte file read into 4 bytes gives
            // the first 4 and returns 4.
            return ReadFile(name, buffer, 0, buffer.Length);
        }

        public int ReadFile(string name, byte[] buffer, int startIndex)
        {
            if (buffer == null)
            {
                ThrowHelper.Throw(ThrowHelper.BufferInvalid);
            }

            // A start index past the end makes the length negative, which CheckRange then rejects:
            // 8 bytes with start index 9 gives -1.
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

            // The smaller of file length and requested length is read, so the rest of the buffer
            // is left as it was. An unknown name, an empty file and a zero length all return 0;
            // HasFile tells the first from the others.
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
                ThrowHelper.Throw(ThrowHelper.StreamInvalid);
            }

            if (!stream.CanWrite)
            {
                ThrowHelper.Throw(ThrowHelper.StreamNotWritable);
            }

            FileInfo fileInfo = GetFileInfo(name);
            // Returning here leaves both streams where they were, as there is nothing to copy for
            // an unknown or empty file.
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
            // Made after the clamp, so the array may be shorter than asked. For a 10-byte file,
            // offset 8 with length 5 gives 2 bytes, and offset 12 gives an empty array rather than
            // null.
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
            // A null buffer goes on with length 0, so the full overload reports it through
            // CheckRange instead of failing here on the Length property.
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
            // The buffer is checked against the length asked for, before clamping. A 4-byte buffer
            // with length 10 therefore throws even if the file has just 3 bytes left.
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
                ThrowHelper.Throw(ThrowHelper.StreamInvalid);
            }

            if (!stream.CanWrite)
            {
                ThrowHelper.Throw(ThrowHelper.StreamNotWritable);
            }

            CheckSegment(offset, length);
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return 0;
            }

            // Clamped before the position is set, so the transfer cannot run on past this file's
            // stored length into whatever lies behind it.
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
                ThrowHelper.Throw(ThrowHelper.BufferInvalid);
            }

            return WriteFile(name, buffer, 0, buffer.Length);
        }

        public bool WriteFile(string name, byte[] buffer, int startIndex)
        {
            if (buffer == null)
            {
                ThrowHelper.Throw(ThrowHelper.BufferInvalid);
            }

            return WriteFile(name, buffer, startIndex, buffer.Length - startIndex);
        }

        public bool WriteFile(string name, byte[] buffer, int startIndex, int length)
        {
            CheckWritable();
            CheckNameForWrite(name);
            CheckRange(buffer, startIndex, length);

            bool hasFile = m_FileDatas.TryGetValue(name, out int oldBlockIndex);
            // Replacing a file adds no name, so a container at its file limit still accepts
            // overwrites.
            if (!hasFile && m_FileDatas.Count >= MaxFileCount)
            {
                return false;
            }

            // The new content gets a block of its own while the old one still belongs to the name,
            // so an overwrite needs free room beside the old data. If no block is found, the old
            // content is still there under its name.
            int blockIndex = AllocBlock(length);
            if (blockIndex < 0)
            {
                return false;
            }

            // An empty file moves no data but still gets a block and a name record.
            if (length > 0)
            {
                m_Stream.Position = GetClusterOffset(m_BlockDatas[blockIndex].ClusterIndex);
                m_Stream.Write(buffer, startIndex, length);
            }

            // Called after the data is written, so the records do not point to content that is
            // still missing. oldBlockIndex is 0 when hasFile is false, and 0 is also a real slot,
            // so it means something only together with hasFile.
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
                ThrowHelper.Throw(ThrowHelper.StreamInvalid);
            }

            if (!stream.CanRead)
            {
                ThrowHelper.Throw(ThrowHelper.StreamNotReadable);
            }

            // Only what lies after the source's current position is stored: length 100 at position
            // 40 stores 60 bytes. The source must support Length and Position.
            long streamLength = stream.Length - stream.Position;
            // A position beyond the end gives a negative count, and a count above int.MaxValue
            // would not survive the cast below. Both are refused before a block is taken.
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

            // Receives the count really copied, which may be less than the size the block was
            // allocated for.
            ProcessWriteFile(name, hasFile, oldBlockIndex, blockIndex, length);
            m_Stream.Flush();
            return true;
        }

        public bool WriteFile(string name, string filePath)
        {
            if (string.IsNullOrEmpty(filePath))
            {
                ThrowHelper.Throw(ThrowHelper.FilePathInvalid);
            }

            // WriteFile with a stream makes these checks again. Doing them here lets a wrong
            // access or name throw before the source is looked at or opened.
            CheckWritable();
            CheckNameForWrite(name);
            // A pipe or a device would block the open or never end: only regular files are taken in.
            if (!File.Exists(filePath) || HostFile.IsKnownNotRegular(filePath))
            {
                return false;
            }

            // A missing or non-regular source returns false, but an open that fails throws. The
            // share mode lets others read the source while refusing writers, as its length is
            // taken once before copying.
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
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
            }

            if (string.IsNullOrEmpty(filePath))
            {
                ThrowHelper.Throw(ThrowHelper.FilePathInvalid);
            }

            // Looked up before the target is touched, so an unknown name neither creates nor
            // truncates a file on disk.
            FileInfo fileInfo = GetFileInfo(name);
            if (!fileInfo.IsValid)
            {
                return false;
            }

            try
            {
                string? directory = System.IO.Path.GetDirectoryName(filePath);
                // A bare file name such as "a.txt" has an empty directory part and a root path has
                // none; there is no folder to make in either case.
                if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                // Create mode empties an existing target. It runs for an empty file too, which
                // therefore still leaves an empty target.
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
                ThrowHelper.Throw(ThrowHelper.OldNameInvalid);
            }

            if (string.IsNullOrEmpty(newName))
            {
                ThrowHelper.Throw(ThrowHelper.NewNameInvalid);
            }

            // The new name is going to be stored and must meet every limit. The old one only has
            // to match a stored name, so the null and empty test is enough for it.
            CheckNameForWrite(newName);
            // Must come before the test for a taken name, which would otherwise refuse an existing
            // file its own name. Nothing is written; the result just tells whether the file
            // exists.
            if (string.Equals(oldName, newName, StringComparison.Ordinal))
            {
                return m_FileDatas.ContainsKey(oldName);
            }

            // A taken name is refused, not replaced. Without this test two blocks would carry the
            // same name on disk, and the Add below would throw.
            if (m_FileDatas.ContainsKey(newName))
            {
                return false;
            }

            if (!m_FileDatas.TryGetValue(oldName, out int blockIndex))
            {
                return false;
            }

            // Only the name record changes. The block keeps its string index and clusters, so
            // renaming costs the same for a file of any size.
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
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
            }

            if (!m_FileDatas.TryGetValue(name, out int blockIndex))
            {
                return false;
            }

            m_FileDatas.Remove(name);

            // The name record goes first: a crash before the block record is rewritten leaves a used block with an
            // empty name, which loading treats as free.
            int stringIndex = m_BlockDatas[blockIndex].StringIndex;
            // Clearing sets the length to 0 and keeps the other bytes. The record is queued with
            // its index for reuse and also written out, so memory and disk agree that it is empty.
            StringData stringData = m_StringDatas[stringIndex].Clear();
            m_FreeStringIndexes.Enqueue(stringIndex);
            m_FreeStringDatas.Enqueue(stringData);
            m_StringDatas.Remove(stringIndex);
            WriteStringData(stringIndex, stringData);

            // The block goes last because its record was needed above to find the string index.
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

        /// <summary>
        /// Empties the tables and offsets but leaves the stream open and the header in place, so
        /// FileCount drops to 0 while MaxFileCount still answers. Load relies on the stream staying
        /// open for its caller.
        /// </summary>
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

        /// <summary>
        /// Reads from the current position, which the caller must have set. A stream may return
        /// fewer bytes than asked before its end, so the loop goes on: 4096 bytes may arrive as
        /// 3000 and then 1096. The result is below length only when the stream ends first.
        /// </summary>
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

        /// <summary>
        /// Tests the one flag, so ReadWrite passes (3 &amp; 1 is 1) and Write alone throws (2 &amp;
        /// 1 is 0).
        /// </summary>
        private void CheckReadable()
        {
            if ((m_Access & FileSystemAccess.Read) != FileSystemAccess.Read)
            {
                ThrowHelper.Throw(ThrowHelper.FileSystemNotReadable);
            }
        }

        /// <summary>
        /// The counterpart for the write flag: Read alone throws, since 1 &amp; 2 is 0.
        /// </summary>
        private void CheckWritable()
        {
            if ((m_Access & FileSystemAccess.Write) != FileSystemAccess.Write)
            {
                ThrowHelper.Throw(ThrowHelper.FileSystemNotWritable);
            }
        }

        // Every limit of a name is checked before anything is allocated for it.
        private static void CheckNameForWrite(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.NameInvalid);
            }

            // A quick test before encoding: a UTF-16 char needs at least one UTF-8 byte on
            // average, so more than 255 chars cannot fit. Passing it is not enough: 100 chars of 3
            // bytes each make 300 bytes and fail the byte test below.
            if (name.Length > byte.MaxValue)
            {
                ThrowHelper.ThrowNameTooLong(name);
            }

            int byteCount;
            try
            {
                // Counts without building the array. An unpaired surrogate makes the strict
                // encoder throw, and the catch turns that into the usual invalid-name error.
                byteCount = s_StrictUtf8.GetByteCount(name);
            }
            catch (EncoderFallbackException)
            {
                throw ThrowHelper.Error(ThrowHelper.NameInvalid);
            }

            if (byteCount > StringData.MaxByteCount)
            {
                ThrowHelper.ThrowStringTooLong(name);
            }
        }

        private static void CheckRange(byte[] buffer, int startIndex, int length)
        {
            if (buffer == null)
            {
                ThrowHelper.Throw(ThrowHelper.BufferInvalid);
            }

            // Subtracting avoids the overflow that startIndex + length could have, and length is
            // known not to be negative by then. With 10 bytes, start 8 and length 5, 8 > 5 throws;
            // start 10 with length 0 is allowed.
            if (startIndex < 0 || length < 0 || startIndex > buffer.Length - length)
            {
                ThrowHelper.Throw(ThrowHelper.StartIndexOrLengthInvalid);
            }
        }

        /// <summary>
        /// Refuses negative values only. Values beyond the end of the file are not errors, as
        /// ClampSegment cuts them down once the file is known.
        /// </summary>
        private static void CheckSegment(int offset, int length)
        {
            if (offset < 0)
            {
                ThrowHelper.Throw(ThrowHelper.IndexInvalid);
            }

            if (length < 0)
            {
                ThrowHelper.Throw(ThrowHelper.LengthInvalid);
            }
        }

        /// <summary>
        /// Fits a checked segment into the file. The offset is limited first so that the remaining
        /// length cannot be negative. For a 10-byte file, offset 8 and length 5 become 8 and 2,
        /// while offset 12 and length 5 become 10 and 0.
        /// </summary>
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
    }
}
