namespace GameFramework.Network
{
    /// <summary>The address family of a network channel's socket.</summary>
    public enum AddressFamily : byte
    {
        Unknown = 0,
        IPv4 = 1,
        IPv6 = 2,
    }
}
