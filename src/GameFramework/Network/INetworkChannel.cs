/*
 * Describes one connection as game code and the network events see it: handlers are registered by
 * message id, Connect opens the link, Send passes bytes under an id, and the properties expose
 * counters and heartbeat state.
 */
using System;
using System.Net;
using System.Net.Sockets;

namespace GameFramework.Network
{
    /// <summary>One connection of the network module, with its handlers and heartbeat.</summary>
    public interface INetworkChannel
    {
        string Name { get; }

        Socket? Socket { get; }

        bool Connected { get; }

        ServiceType ServiceType { get; }

        AddressFamily AddressFamily { get; }

        int SendPacketCount { get; }

        int SentPacketCount { get; }

        int ReceivePacketCount { get; }

        int ReceivedPacketCount { get; }

        bool ResetHeartBeatElapseSecondsWhenReceivePacket { get; set; }

        int MissHeartBeatCount { get; }

        float HeartBeatInterval { get; set; }

        float HeartBeatElapseSeconds { get; }

        void RegisterHandler(IPacketHandler handler);

        void RegisterHandler(int id, EventHandler<MsgPacket> handler);

        /// <summary>Makes <paramref name="handler"/> the only handler of <paramref name="id"/>.</summary>
        void RegisterHandlerOne(int id, EventHandler<MsgPacket> handler);

        /// <summary>
        /// Delegates compare by target and method, so keep the registered one; a second lambda with
        /// the same body is not equal to it.
        /// </summary>
        void RemoveHandler(int id, EventHandler<MsgPacket> handler);

        void SetPacketIDToType(Type[] types);

        void Connect(IPAddress ipAddress, int port);

        void Connect(IPAddress ipAddress, int port, object? userData);

        void Close();

        void Send(Enum msgID, byte[] data);

        /// <summary>
        /// Ids here span 0 to 65535, although handlers register under an int.
        /// </summary>
        void Send(ushort msgID, byte[] data);
    }
}
