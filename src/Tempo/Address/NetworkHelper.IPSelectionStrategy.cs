namespace Tempo
{
    public static partial class NetworkHelper
    {
        /// <summary>How <see cref="GetBestIPAddress(IPSelectionStrategy)"/> picks among this host's IPv4 addresses; configuration texts are the upper-case names with underscores.</summary>
        public enum IPSelectionStrategy
        {
            /// <summary>Like <see cref="PreferPrivate"/>.</summary>
            Auto = 0,
            PreferPrivate = 1,
            PreferPublic = 2,
            PrivateOnly = 3,
            PublicOnly = 4,
        }
    }
}
