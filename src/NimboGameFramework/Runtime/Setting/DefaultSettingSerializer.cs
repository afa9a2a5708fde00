using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>The versioned format of "setting.dat": header "GFS", a version byte, then the body of that version.</summary>
    public sealed class DefaultSettingSerializer : GameFrameworkSerializer<DefaultSetting>
    {
        private static readonly byte[] s_Header = new byte[] { (byte)'G', (byte)'F', (byte)'S' };

        protected override byte[] GetHeader() => s_Header;
    }
}
