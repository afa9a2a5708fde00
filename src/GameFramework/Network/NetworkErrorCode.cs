/*
 * Tells which stage of a channel's work failed, with Unknown as zero so that a cleared
 * NetworkErrorEventArgs reports it.
 */
namespace GameFramework.Network
{
    /// <summary>What went wrong on a network channel.</summary>
    public enum NetworkErrorCode : byte
    {
        Unknown = 0,
        AddressFamilyError = 1,
        SocketError = 2,
        ConnectError = 3,
        SendError = 4,
        ReceiveError = 5,
        SerializeError = 6,
        DeserializePacketHeaderError = 7,
        DeserializePacketError = 8,
    }
}
