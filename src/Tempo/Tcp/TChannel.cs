using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace Tempo
{
    /// <summary>
    /// One TCP connection of a <see cref="TService"/>, dialled (<see cref="ChannelType.Connect"/>) or accepted. Sends
    /// are framed into a send ring (a body of 8 to 64 KiB given with <see cref="Send"/> stays in its own buffer) and
    /// flushed with asynchronous socket sends that each gather up to 64 KiB across chunks; received bytes gather in a
    /// receive ring, a body longer than the ring's free tail is received straight into its message buffer, and a
    /// <see cref="PacketParser"/> cuts them into messages, each handed to the service's
    /// <see cref="AService.ReadCallback"/>. The bytes on the wire are the same as with one chunk per send. Everything runs on the owner's main loop inside <see cref="TService.Update"/>;
    /// IO threads only queue completions. A failure closes the channel through the service, which raises
    /// <see cref="AService.ErrorCallback"/> once with an <see cref="ErrorCore"/> code or, for a failed socket operation,
    /// the socket error number (10061 refused, 10054 reset, on every platform).
    /// </summary>
    public sealed partial class TChannel : AChannel
    {
        /// <summary>The owning service; never replaced.</summary>
        public readonly TService Service;

        private Socket? socket;
        private SocketAsyncEventArgs? innArgs = new SocketAsyncEventArgs();
        private SocketAsyncEventArgs? outArgs = new SocketAsyncEventArgs();
        private readonly CircularBuffer recvBuffer = new CircularBuffer();
        private readonly CircularBuffer sendBuffer = new CircularBuffer();
        private bool isSending;
        private readonly PacketParser parser;
        private readonly byte[] sendCache = new byte[18];

        // The send ring's chunks handed to one socket send, and whether the receive in flight writes into a message
        // buffer rather than the ring.
        private readonly List<ArraySegment<byte>> sendSegments = new List<ArraySegment<byte>>(TChannel.MaxSendSegments);
        private bool recvDirect;

        // One buffer above the pool's largest bucket, kept back from Recycle and Send (where the pool would drop it)
        // for the next large body: large Inner messages then cost no allocation per message.
        private MemoryBuffer? spareLarge;

        /// <summary>A connecting channel towards <paramref name="ipEndPoint"/>; <see cref="Connect"/> queues the connect.</summary>
        public TChannel(uint id, Socket socket, IPEndPoint ipEndPoint, TService service)
        {
            ChannelType = ChannelType.Connect;
            Id = id;
            Service = service;
            this.socket = socket;
            this.socket.NoDelay = true;
            parser = new PacketParser(recvBuffer, service) { BodyFetch = FetchBody };
            innArgs!.Completed += OnComplete;
            outArgs!.Completed += OnComplete;
            RemoteAddress = ipEndPoint;
            IsConnected = false;
            isSending = false;
            LastActivityMs = TimeInfo.Instance!.FrameTime;
        }

        /// <summary>An accepted channel over a connected socket; its first send and receive are queued at once.</summary>
        public TChannel(uint id, Socket socket, TService service)
        {
            ChannelType = ChannelType.Accept;
            Id = id;
            Service = service;
            this.socket = socket;
            this.socket.NoDelay = true;
            parser = new PacketParser(recvBuffer, service) { BodyFetch = FetchBody };
            innArgs!.Completed += OnComplete;
            outArgs!.Completed += OnComplete;
            RemoteAddress = (IPEndPoint?)socket.RemoteEndPoint;
            IsConnected = true;
            isSending = false;
            LastActivityMs = TimeInfo.Instance!.FrameTime;

            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartSend, ChannelId = Id });
            Service.Queue.Enqueue(new TArgs { Op = TcpOp.StartRecv, ChannelId = Id });
        }

        /// <summary>
        /// 0: each end of a TCP connection knows only its own id, so keying the keystream by id would leave the peer
        /// unable to unscramble; both ends use the same key instead.
        /// </summary>
        public override long EncryptionKey => 0;

        public override NetType NetType => Service.NetType;

        public override AService GetService() => Service;

        /// <summary>Queues the connect, which starts at the next drain of the service's queue.</summary>
        public void Connect()
        {
            Service.Queue.Enqueue(new TArgs { Op = TcpOp.Connect, ChannelId = Id });
        }

        /// <summary>Does nothing: all work is driven by the service's queue.</summary>
        public void Update()
        {
        }

        public override MemoryBuffer Fetch(int size = 0) => Service.Fetch(size);

        public override void Recycle(MemoryBuffer buffer)
        {
            if (!KeepLarge(buffer))
            {
                Service.Recycle(buffer);
            }
        }

        private MemoryBuffer FetchBody(int size)
        {
            MemoryBuffer? spare = spareLarge;
            if (spare != null && size > LargestBucket && spare.Capacity >= size)
            {
                spareLarge = null;
                return spare;
            }

            return Service.Fetch(size);
        }

        private static int LargestBucket => AService.PoolBuckets[AService.PoolBuckets.Length - 1];

        // Only a buffer the pool would drop, whose array can be received into, and larger than the one kept already.
        private bool KeepLarge(MemoryBuffer? buffer)
        {
            if (buffer == null || IsDisposed || buffer.Capacity <= LargestBucket || !buffer.TryGetBuffer(out _) || (spareLarge != null && spareLarge.Capacity >= buffer.Capacity))
            {
                return false;
            }

            buffer.Seek(0, System.IO.SeekOrigin.Begin);
            buffer.SetLength(0);
            spareLarge = buffer;
            return true;
        }

        public override void Close(int error = 0) => Service.Remove(this, error);

        /// <summary>Sets <see cref="AChannel.Error"/> and has the service remove the channel with that code.</summary>
        public void OnError(int error)
        {
            Error = error;
            Service.Remove(this, error);
        }

        /// <summary>Releases the socket and the operation records; raises nothing (the service's Remove already did).</summary>
        public override void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }

            Id = 0;
            spareLarge = null;
            socket?.Close();
            innArgs?.Dispose();
            outArgs?.Dispose();
            socket = null;
            innArgs = null;
            outArgs = null;
        }

        // Any IO thread: only queue, everything else happens in the service's Update.
        private void OnComplete(object? sender, SocketAsyncEventArgs e)
        {
            Service.PostCompletion(new TArgs { ChannelId = Id, SocketAsyncEventArgs = e });
        }
    }
}
