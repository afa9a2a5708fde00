using System;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tempo
{
    public sealed partial class TChannel
    {
        // The largest Inner message a sender may frame: 16 under the receivers' limit.
        private const int InnerMaxSendMessage = NetConfig.InnerMaxMessageSize - 16;

        // Chunks gathered into one socket send (64 KiB): the platform describes that many spans to the kernel without
        // allocating, and one send then carries many small frames or a large one in a single call.
        internal const int MaxSendSegments = 8;

        /// <summary>Socket sends started. Tests only.</summary>
        internal int SendOperationsForTests { get; private set; }

        /// <summary>Frames the bytes from the buffer's position to its end and queues them, then returns the buffer to the service's pool.</summary>
        public override void Send(MemoryBuffer buffer)
        {
            SendNoRecycle(buffer);
            Recycle(buffer);
        }

        /// <summary>
        /// Frames the bytes from the buffer's position to its end and queues them; the buffer is neither moved nor
        /// changed and stays with the caller, who may reuse it at once. Sends made while connecting wait for the connect.
        /// </summary>
        public override void SendNoRecycle(MemoryBuffer buffer)
        {
            if (IsDisposed)
            {
                ThrowHelper.ThrowTChannelDisposedSend();
            }

            long length = buffer.Length;
            long position = buffer.Position;
            long count = length - position;

            // A position past the end would frame a negative length, which the peer could never parse.
            ArgumentOutOfRangeException.ThrowIfNegative(count, nameof(buffer));
            if (Service.NetType == NetType.Inner)
            {
                if (count > NetConfig.InnerMaxMessageSize)
                {
                    ThrowHelper.ThrowTcpSendTooLarge(true, count, NetConfig.InnerMaxMessageSize);
                }

                if (count > InnerMaxSendMessage)
                {
                    ThrowHelper.ThrowTcpSendTooLargeInner(length, position);
                }

                BinaryPrimitives.WriteInt32LittleEndian(sendCache, (int)count);
                sendBuffer.Write(sendCache, 0, PacketParser.InnerPacketSizeLength);
            }
            else
            {
                if (count > Packet.MaxMessageSize)
                {
                    ThrowHelper.ThrowTcpSendTooLarge(false, count, Packet.MaxMessageSize);
                }

                BinaryPrimitives.WriteUInt16LittleEndian(sendCache, (ushort)count);
                sendBuffer.Write(sendCache, 0, PacketParser.OuterPacketSizeLength);
            }

            sendBuffer.Write(buffer.GetBuffer(), buffer.Origin + (int)position, (int)count);
            if (!isSending)
            {
                Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartSend, ChannelId = Id });
            }
        }

        /// <summary>Starts the socket connect (from the service's queue).</summary>
        public void ConnectAsync()
        {
            SocketAsyncEventArgs args = outArgs!;
            args.RemoteEndPoint = RemoteAddress;
            if (socket!.ConnectAsync(args))
            {
                return;
            }

            OnConnectComplete(args);
        }

        /// <summary>Finishes a connect: on success the first send and receive are queued and ConnectedCallback raised.</summary>
        public void OnConnectComplete(SocketAsyncEventArgs e)
        {
            if (socket == null)
            {
                return;
            }

            if (e.SocketError != SocketError.Success)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, TempoTexts.TcpConnectFailed, e.SocketError));
                OnError((int)e.SocketError);
                return;
            }

            e.RemoteEndPoint = null;
            IsConnected = true;
            Service.ConnectedCallback?.Invoke(this);
            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartSend, ChannelId = Id });
            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartRecv, ChannelId = Id });
        }

        /// <summary>
        /// Flushes the send ring until a send is pending or nothing is left (from the service's queue); each send takes
        /// the held bytes of up to <see cref="MaxSendSegments"/> chunks at once.
        /// </summary>
        public void StartSend()
        {
            if (!IsConnected || isSending)
            {
                return;
            }

            while (socket != null)
            {
                if (sendBuffer.Length == 0)
                {
                    break;
                }

                try
                {
                    isSending = true;
                    SocketAsyncEventArgs args = outArgs!;
                    sendBuffer.GatherFront(sendSegments, MaxSendSegments);
                    if (sendSegments.Count == 1)
                    {
                        ArraySegment<byte> only = sendSegments[0];
                        if (args.BufferList != null)
                        {
                            args.BufferList = null;
                        }

                        args.SetBuffer(only.Array, only.Offset, only.Count);
                    }
                    else
                    {
                        if (args.Buffer != null)
                        {
                            args.SetBuffer(null, 0, 0);
                        }

                        args.BufferList = sendSegments;
                    }

                    SendOperationsForTests++;
                    if (socket.SendAsync(args))
                    {
                        return;
                    }

                    HandleSend(args);
                }
                catch (Exception e)
                {
                    isSending = false;
                    ThrowHelper.ThrowTcpSendSetupError(sendBuffer.First.Length, sendBuffer.FirstIndex, e);
                }
            }

            isSending = false;
        }

        /// <summary>Handles a send that completed on an IO thread, queues the next flush and raises ActivityCallback.</summary>
        public void OnSendComplete(SocketAsyncEventArgs e)
        {
            HandleSend(e);
            isSending = false;
            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartSend, ChannelId = Id });
            Service.ActivityCallback?.Invoke(this);
        }

        private void HandleSend(SocketAsyncEventArgs e)
        {
            if (socket == null)
            {
                return;
            }

            if (e.SocketError != SocketError.Success)
            {
                OnError((int)e.SocketError);
                return;
            }

            if (e.BytesTransferred == 0)
            {
                OnError(ErrorCore.ERR_PeerDisconnect);
                return;
            }

            sendBuffer.Consume(e.BytesTransferred);
        }
    }
}
