using System.IO;
using Assets.GameFramework.GameFramework.Network;

namespace GameFramework.Network
{
    /// <summary>The message framing of a network channel: header length, heartbeat, serialization.</summary>
    public interface INetworkChannelHelper
    {
        int PacketHeaderLength { get; }

        void Initialize(INetworkChannel networkChannel);

        void Shutdown();

        void PrepareForConnecting();

        bool SendHeartBeat();

        bool Serialize(MsgPacket packet, Stream destination);

        /// <param name="buffer">The received bytes.</param>
        /// <param name="readLen">How many of its bytes were read.</param>
        /// <param name="customErrorData">Set when the data is bad in a way the helper reports itself.</param>
        MsgPacket? DeserializePacket(TypeArray<byte> buffer, int readLen, out object? customErrorData);
    }
}
