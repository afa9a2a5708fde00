using GameFramework.FileSystem;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of file-system helpers: a component on the "FileSystem Helper" object that opens host files.</summary>
    public abstract class FileSystemHelperBase : Component, IFileSystemHelper
    {
        public abstract FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew);
    }
}
