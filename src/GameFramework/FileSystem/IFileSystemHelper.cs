namespace GameFramework.FileSystem
{
    /// <summary>Opens the host file of a container; the engine layer supplies it.</summary>
    public interface IFileSystemHelper
    {
        /// <summary>The stream for the path, or null when it cannot be opened; <paramref name="createNew"/> makes a new empty file.</summary>
        FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew);
    }
}
