/*
 * Sets the contract for working with one container by file name, from lookup and listing to
 * reading, writing, renaming and deleting. Reads form two families, ReadFile for a whole file and
 * ReadFileSegment for a piece of one, and each can return a new array, fill the caller's buffer or
 * copy into a stream. WriteFile takes its bytes from a buffer, a stream or a path.
 */
using System.Collections.Generic;
using System.IO;

namespace GameFramework.FileSystem
{
    /// <summary>One container: many small named files packed into one host file.</summary>
    public interface IFileSystem
    {
        string FullPath { get; }

        FileSystemAccess Access { get; }

        int FileCount { get; }

        int MaxFileCount { get; }

        FileInfo GetFileInfo(string name);

        FileInfo[] GetAllFileInfos();

        void GetAllFileInfos(List<FileInfo> results);

        bool HasFile(string name);

        byte[]? ReadFile(string name);

        int ReadFile(string name, byte[] buffer);

        int ReadFile(string name, byte[] buffer, int startIndex);

        int ReadFile(string name, byte[] buffer, int startIndex, int length);

        int ReadFile(string name, Stream stream);

        byte[]? ReadFileSegment(string name, int length);

        byte[]? ReadFileSegment(string name, int offset, int length);

        int ReadFileSegment(string name, byte[] buffer);

        /// <summary>
        /// The trailing int is a length here, while in the ReadFile overload of the same shape it
        /// is a start index.
        /// </summary>
        int ReadFileSegment(string name, byte[] buffer, int length);

        int ReadFileSegment(string name, byte[] buffer, int startIndex, int length);

        /// <summary>
        /// An int before the buffer is the offset, so (name, 16, buffer) and (name, buffer, 16)
        /// both compile but ask for different bytes.
        /// </summary>
        int ReadFileSegment(string name, int offset, byte[] buffer);

        int ReadFileSegment(string name, int offset, byte[] buffer, int length);

        int ReadFileSegment(string name, int offset, byte[] buffer, int startIndex, int length);

        int ReadFileSegment(string name, Stream stream, int length);

        int ReadFileSegment(string name, int offset, Stream stream, int length);

        bool WriteFile(string name, byte[] buffer);

        bool WriteFile(string name, byte[] buffer, int startIndex);

        bool WriteFile(string name, byte[] buffer, int startIndex, int length);

        bool WriteFile(string name, Stream stream);

        bool WriteFile(string name, string filePath);

        bool SaveAsFile(string name, string filePath);

        bool RenameFile(string oldName, string newName);

        bool DeleteFile(string name);
    }
}
