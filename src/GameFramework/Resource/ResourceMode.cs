namespace GameFramework.Resource
{
    /// <summary>Whether resources come only with the package or are also updated from a server.</summary>
    public enum ResourceMode : byte
    {
        Unspecified = 0,
        Package = 1,
        Updatable = 2,
        UpdatableWhilePlaying = 3,
    }
}
