namespace Nimbo.Engine
{
    /// <summary>The operating system the game runs on.</summary>
    public enum AppPlatform
    {
        Unknown = 0,
        Windows = 1,
        MacOS = 2,
        Linux = 3,
    }
}
