namespace NimboGameFramework.Extension
{
    /// <summary>Where a pooled texture came from, which decides how it is given back.</summary>
    public enum TextureLoad
    {
        FromFileSystem = 0,
        FromNet = 1,
        FromResource = 2,
    }
}
