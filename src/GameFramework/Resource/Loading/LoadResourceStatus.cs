namespace GameFramework.Resource
{
    /// <summary>The outcome of a load, as given to failure callbacks.</summary>
    public enum LoadResourceStatus : byte
    {
        Success = 0,
        NotExist = 1,
        NotReady = 2,
        DependencyError = 3,
        TypeError = 4,
        AssetError = 5,
    }
}
