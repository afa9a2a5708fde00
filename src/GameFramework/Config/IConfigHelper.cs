namespace GameFramework.Config
{
    /// <summary>Reads config assets, tab text or binary pairs, into the config module.</summary>
    public interface IConfigHelper : IDataProviderHelper<IConfigManager>
    {
    }
}
