namespace GameFramework.Resource
{
    /// <summary>How a resource is read. The three binary types are read as bytes and never loaded as assets.</summary>
    public enum LoadType : byte
    {
        LoadFromFile = 0,
        LoadFromMemory = 1,
        LoadFromMemoryAndQuickDecrypt = 2,
        LoadFromMemoryAndDecrypt = 3,
        LoadFromBinary = 4,
        LoadFromBinaryAndQuickDecrypt = 5,
        LoadFromBinaryAndDecrypt = 6,
    }
}
