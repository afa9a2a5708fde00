using System;
using GameFramework.FileSystem;

namespace NimboGameFramework.Runtime
{
    /// <summary>Opens packaged containers ("jar:" paths) from the read-only content folder and all others as ordinary files.</summary>
    public class DefaultFileSystemHelper : FileSystemHelperBase
    {
        private const string AndroidFileSystemPrefixString = "jar:";

        public override FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
        {
            if (fullPath.StartsWith(AndroidFileSystemPrefixString, StringComparison.Ordinal))
            {
                return new AndroidFileSystemStream(fullPath, access, createNew);
            }

            return new CommonFileSystemStream(fullPath, access, createNew);
        }
    }
}
