using System;

namespace GameFramework.FileSystem
{
    /// <summary>What a container may do with its host file.</summary>
    [Flags]
    public enum FileSystemAccess : byte
    {
        Unspecified = 0,
        Read = 1,
        Write = 2,
        ReadWrite = 3,
    }
}
