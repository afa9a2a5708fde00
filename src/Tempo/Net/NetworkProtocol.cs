namespace Tempo
{
    /// <summary>The transports, for the owner's configuration.</summary>
    public enum NetworkProtocol
    {
        TCP = 0,
        KCP = 1,
        Websocket = 2,
        UDP = 3,
    }
}
