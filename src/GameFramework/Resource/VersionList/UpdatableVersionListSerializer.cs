namespace GameFramework.Resource
{
    /// <summary>The versioned format of the UpdatableVersionList files with magic "GFU"; the format callbacks are registered at start-up.</summary>
    public sealed class UpdatableVersionListSerializer : GameFrameworkSerializer<UpdatableVersionList>
    {
        private static readonly byte[] s_Header = new byte[] { (byte)'G', (byte)'F', (byte)'U' };

        protected override byte[] GetHeader() => s_Header;

        /// <summary>The header error text shows the magic bytes as decimal numbers.</summary>
        protected override string FormatHeaderByte(byte value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
