namespace GameFramework.Resource
{
    /// <summary>The versioned format of the PackageVersionList files with magic "GFP"; the format callbacks are registered at start-up.</summary>
    public sealed class PackageVersionListSerializer : GameFrameworkSerializer<PackageVersionList>
    {
        private static readonly byte[] s_Header = new byte[] { (byte)'G', (byte)'F', (byte)'P' };

        protected override byte[] GetHeader() => s_Header;

        /// <summary>The header error text shows the magic bytes as decimal numbers.</summary>
        protected override string FormatHeaderByte(byte value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
