namespace GameFramework.Resource
{
    /// <summary>Which writable folder holds downloaded resources.</summary>
    public enum ReadWritePathType : byte
    {
        Unspecified = 0,
        TemporaryCache = 1,
        PersistentData = 2,
    }
}
