namespace Main.SDK
{
    /// <summary>Which store SDK the package was built for (package meta-data "tarvo.sdk_type").</summary>
    public enum SDKType
    {
        Official = 0,
        StoreHub = 1,
        Channel = 2,
        Arcade = 3,
    }
}
