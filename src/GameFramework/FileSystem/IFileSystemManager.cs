using System.Collections.Generic;

namespace GameFramework.FileSystem
{
    /// <summary>The file-system module: the open containers by full path ('/' separators).</summary>
    public interface IFileSystemManager
    {
        int Count { get; }

        void SetFileSystemHelper(IFileSystemHelper fileSystemHelper);

        bool HasFileSystem(string fullPath);

        IFileSystem? GetFileSystem(string fullPath);

        /// <summary>Creates a new container (replacing any host file at the path); the access must include writing.</summary>
        IFileSystem CreateFileSystem(string fullPath, FileSystemAccess access, int maxFileCount, int maxBlockCount);

        /// <summary>Opens an existing container; a damaged or truncated host file is refused.</summary>
        IFileSystem LoadFileSystem(string fullPath, FileSystemAccess access);

        /// <summary>Closes and forgets the container, deleting its host file when asked.</summary>
        void DestroyFileSystem(IFileSystem fileSystem, bool deletePhysicalFile);

        IFileSystem[] GetAllFileSystems();

        void GetAllFileSystems(List<IFileSystem> results);
    }
}
