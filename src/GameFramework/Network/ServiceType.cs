namespace GameFramework.Network
{
    /// <summary>How a network channel talks to its server.</summary>
    public enum ServiceType : byte
    {
        Tcp = 0,
        TcpWithSyncReceive = 1,
    }
}
