using System;
using System.Buffers.Binary;
using System.Collections.Generic;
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

        // A body at least this long, handed over with Send, leaves from its own buffer instead of a copy in the ring.
        // Only up to the pool's largest bucket: a larger buffer stays in use until its send completed, so it could not
        // carry the next large body received meanwhile, and each would cost an allocation instead of a copy.
        private const int HandOverBodyBytes = 8192;

        // Bodies handed over with Send, in order, each behind the ring bytes framed before it; the head one may be
        // partly sent. Ring bytes are counted since the channel began, so each body knows where it sits in the stream.
        private readonly Queue<HandedOver> handedOver = new Queue<HandedOver>();
        private long ringWritten;
        private long ringSent;
        private int headBodySent;
        private int opRingBytes;

        private readonly struct HandedOver
        {
            public HandedOver(long ringOffset, MemoryBuffer buffer, int start, int count)
            {
                RingOffset = ringOffset;
                Buffer = buffer;
                Start = start;
                Count = count;
            }

            public long RingOffset { get; }

            public MemoryBuffer Buffer { get; }

            public int Start { get; }

            public int Count { get; }
        }

        /// <summary>
        /// Frames the bytes from the buffer's position to its end and queues them, then returns the buffer to the
        /// service's pool; a large body is sent from the buffer itself, which returns to the pool once it left.
        /// </summary>
        public override void Send(MemoryBuffer buffer)
        {
            if (Frame(buffer, handOver: true))
            {
                return;
            }

            Recycle(buffer);
        }

        /// <summary>
        /// Frames the bytes from the buffer's position to its end and queues them; the buffer is neither moved nor
        /// changed and stays with the caller, who may reuse it at once. Sends made while connecting wait for the connect.
        /// </summary>
        public override void SendNoRecycle(MemoryBuffer buffer) => Frame(buffer, handOver: false);

        // True when the channel took the buffer over (to send its body from it).
        private bool Frame(MemoryBuffer buffer, bool handOver)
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

            int prefix = Service.NetType == NetType.Inner ? PacketParser.InnerPacketSizeLength : PacketParser.OuterPacketSizeLength;
            ringWritten += prefix;
            bool taken = handOver && count >= HandOverBodyBytes && count <= LargestBucket;
            if (taken)
            {
                handedOver.Enqueue(new HandedOver(ringWritten, buffer, buffer.Origin + (int)position, (int)count));
            }
            else
            {
                sendBuffer.Write(buffer.GetBuffer(), buffer.Origin + (int)position, (int)count);
                ringWritten += count;
            }

            if (!isSending)
            {
                Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartSend, ChannelId = Id });
            }

            return taken;
        }

        // The next bytes of the stream: ring bytes up to the head handed-over body, then that body's rest.
        private void GatherSend()
        {
            if (handedOver.Count == 0)
            {
                opRingBytes = sendBuffer.GatherFront(sendSegments, MaxSendSegments, int.MaxValue);
                return;
            }

            HandedOver head = handedOver.Peek();
            int ringBefore = (int)(head.RingOffset - ringSent);
            opRingBytes = ringBefore > 0 ? sendBuffer.GatherFront(sendSegments, MaxSendSegments - 1, ringBefore) : 0;
            if (ringBefore > 0)
            {
                if (opRingBytes < ringBefore)
                {
                    return;
                }
            }
            else
            {
                sendSegments.Clear();
            }

            sendSegments.Add(new ArraySegment<byte>(head.Buffer.GetBuffer(), head.Start + headBodySent, head.Count - headBodySent));
        }

        // Bytes that left: ring bytes first (they precede the body in the send), then the head body's.
        private void SentBytes(int count)
        {
            int fromRing = Math.Min(count, opRingBytes);
            sendBuffer.Consume(fromRing);
            ringSent += fromRing;
            count -= fromRing;
            if (count == 0)
            {
                return;
            }

            headBodySent += count;
            HandedOver head = handedOver.Peek();
            if (headBodySent == head.Count)
            {
                handedOver.Dequeue();
                headBodySent = 0;
                Recycle(head.Buffer);
            }
        }

        private bool HasUnsent => sendBuffer.Length > 0 || handedOver.Count > 0;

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
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, ThrowHelper.TcpConnectFailed, e.SocketError));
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
                if (!HasUnsent)
                {
                    break;
                }

                try
                {
                    isSending = true;
                    SocketAsyncEventArgs args = outArgs!;
                    GatherSend();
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

            SentBytes(e.BytesTransferred);
        }
    }
}
