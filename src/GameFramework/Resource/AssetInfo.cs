namespace GameFramework.Resource
{
    /// <summary>One asset of the catalogue: its resource and the assets it depends on, in load order.</summary>
    internal sealed class AssetInfo
    {
        public AssetInfo(string assetName, ResourceName resourceName, string[] dependencyAssetNames)
        {
            AssetName = assetName;
            ResourceName = resourceName;
            DependencyAssetNames = dependencyAssetNames;
        }

        public string AssetName { get; }

        public ResourceName ResourceName { get; }

        public string[] DependencyAssetNames { get; }
    }
}
