using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tempo
{
    /// <summary>
    /// One KCP connection carried in MSG datagrams of a <see cref="KService"/>. The connecting side sends SYNs until
    /// the ACK arrives and only then creates its KCP object; the accepting side creates it at once and counts as
    /// connected from its first datagram. Messages sent before that wait in a queue (at most
    /// <see cref="MaxWaitQueueSize"/>). Messages over <see cref="MaxKcpMessageSize"/> bytes travel as a split header and
    /// pieces and are joined again on receipt; whole messages come out through the service's
    /// <see cref="AService.ReadCallback"/>. Closing sends three FINs (none when the peer closed first). Everything runs
    /// on the owner's main loop.
    /// </summary>
    public sealed partial class KChannel : AChannel
    {
        /// <summary>The largest message sent as one KCP message, and the size of a split message's pieces.</summary>
        public static int MaxKcpMessageSize = 1200;

        /// <summary>First four bytes of a split header; the next four are the total length.</summary>
        public const int KcpFragMagic = 1262702662;

        public const int SendCacheSize = 2048;
        public const int KCP_INTERVAL = 5;

        /// <summary>Capacity of the queue of messages sent before the connection exists.</summary>
        public const int MaxWaitQueueSize = 256;

        private const int SplitHeaderSize = 8;
        private const int OuterMaxMessageSize = 32768;
        private const int OuterMtu = 470;
        private const int InnerMtu = 1400;
        private const int ConnectRetryMs = 300;
        private const int PendingCloseRetryMs = 10;
        private const int SendFailureLogEvery = 50;

        /// <summary>The owning service; none on a channel built without one.</summary>
        public readonly KService Service = null!;

        private Kcp? kcp;
        private Queue<MemoryBuffer>? waitSendMessages;
        private int _consecutiveSendFailures;
        private byte[]? sendCache;
        private readonly KcpCallback _outputCallback;

        /// <summary>Most KCP segments (in flight plus queued) a connected channel may have waiting when it sends.</summary>
        private readonly int maxWaitSize = Kcp.OneM;

        private long lastConnectTime = long.MaxValue;

        /// <summary>A connecting channel towards <paramref name="remoteEndPoint"/> (not copied); sends its first SYN at once.</summary>
        public KChannel(uint localConn, IPEndPoint remoteEndPoint, KService kService) : this()
        {
            Service = kService;
            Id = localConn;
            ChannelType = ChannelType.Connect;
            RemoteAddress = remoteEndPoint;
            CreateTime = kService.TimeNow;
            LastActivityMs = TimeInfo.Instance!.ClientFrameTime();
            Connect(CreateTime);
        }

        /// <summary>An accepting channel; it owns <paramref name="remoteEndPoint"/>, a pooled endpoint it gives back when disposed.</summary>
        public KChannel(uint localConn, uint remoteConn, IPEndPoint remoteEndPoint, KService kService) : this()
        {
            Service = kService;
            ChannelType = ChannelType.Accept;
            RemoteAddress = remoteEndPoint;
            Id = localConn;
            RemoteConn = remoteConn;
            kcp = new Kcp(Id, _outputCallback);
            InitKcp();
            CreateTime = kService.TimeNow;
            LastActivityMs = TimeInfo.Instance!.ClientFrameTime();
        }

        /// <summary>Only the common part: no service, <see cref="AChannel.Id"/> 0.</summary>
        public KChannel()
        {
            StableId = -1;
            sendCache = ArrayPool<byte>.Shared.Rent(SendCacheSize);
            waitSendMessages = QueueMemoryBufferPool.Rent();
            _outputCallback = Output;
        }

        /// <summary>The service's <see cref="KService.TimeNow"/> at construction; the handshake limits count from it.</summary>
        public uint CreateTime { get; }

        /// <summary>The peer's channel id; 0 until known.</summary>
        public uint RemoteConn { get; set; }

        /// <summary>The address text the client put in its SYN (accepting side), or none.</summary>
        public string? RealAddress { get; set; }

        public uint LocalConn => Id;

        /// <summary>Both ends know both ids, so the keystream key is their exclusive or.</summary>
        public override long EncryptionKey => Id ^ RemoteConn;

        public override NetType NetType => Service.NetType;

        public uint KcpWaitSendCount => kcp?.WaitSendCount ?? 0;

        public bool HasPendingData => (kcp != null && kcp.HasPendingOrUnackedData) || (waitSendMessages != null && waitSendMessages.Count > 0);

        public int WaitQueueCount => waitSendMessages?.Count ?? 0;

        /// <summary>The KCP object; none before the ACK on a connecting channel and after disposal.</summary>
        internal Kcp? KcpForTests => kcp;

        public override AService GetService() => Service;

        public override MemoryBuffer Fetch(int size = 0) => Service.Fetch(size);

        public override void Recycle(MemoryBuffer buffer) => Service.Recycle(buffer);

        public override void Close(int error = 0) => Service.Remove(this, error);

        public void OnError(int error) => Service.Remove(this, error);

        /// <summary>Does nothing: sends go to <see cref="AChannel.RemoteAddress"/> itself. Kept for callers that bind to it.</summary>
        public void UpdateCachedSocketAddress(IPEndPoint? endPoint)
        {
        }

        /// <summary>Called by the service when this channel is due or had traffic.</summary>
        public void Update(uint timeNow, byte[] output)
        {
            if (Id == 0)
            {
                return;
            }

            if (!IsConnected && ChannelType == ChannelType.Connect)
            {
                Connect(timeNow);
                return;
            }

            if (kcp == null)
            {
                return;
            }

            try
            {
                kcp.Update(timeNow, output);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                OnError(ErrorCore.ERR_SocketError);
                return;
            }

            if (Id == 0)
            {
                return;
            }

            if (PendingClose)
            {
                if (TimeInfo.Instance!.ClientFrameTime() - PendingCloseStartMs < PendingCloseTimeoutMs && kcp.WaitSendCount > 0)
                {
                    Service.AddToUpdate(timeNow + PendingCloseRetryMs, Id);
                }
                else
                {
                    OnError(PendingCloseError);
                }

                return;
            }

            Service.AddToUpdate(kcp.Check(timeNow), Id);
        }

        /// <summary>On the ACK, after the service set <see cref="RemoteConn"/>: creates KCP, reports the connection, sends what waited.</summary>
        public void HandleConnnect()
        {
            if (IsConnected)
            {
                return;
            }

            kcp = new Kcp(RemoteConn, _outputCallback);
            InitKcp();
            IsConnected = true;
            Service.ConnectedCallback?.Invoke(this);
            DrainWaitingMessages();
        }

        /// <summary>Sends the queued messages in order; stops if one of those sends closes the channel.</summary>
        internal void DrainWaitingMessages()
        {
            while (Id != 0 && waitSendMessages != null && waitSendMessages.TryDequeue(out MemoryBuffer? buffer))
            {
                RekeyQueuedMessage(buffer);
                Send(buffer);
            }
        }

        // The codec scrambles an Outer message with the channel key when it is encoded. Before its ACK a connecting
        // channel does not know the peer's id, so what it queued carries the key of its own id alone; the peer
        // unscrambles with both ids, so those messages are re-keyed on their way out.
        private void RekeyQueuedMessage(MemoryBuffer buffer)
        {
            if (NetType != NetType.Outer || ChannelType != ChannelType.Connect || RemoteConn == 0)
            {
                return;
            }

            int position = (int)buffer.Position;
            int size = (int)buffer.Length - position;
            if (size < 3)
            {
                return;
            }

            byte[] bytes = buffer.GetBuffer();
            Encrypt.StreamDecrypt(bytes, position + 2, size - 2, Id);
            Encrypt.StreamEncrypt(bytes, position + 2, size - 2, EncryptionKey);
        }

        public override void Send(MemoryBuffer buffer)
        {
            if (Id == 0)
            {
                Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelSendDisposed, buffer?.Length ?? 0));
                Service?.Recycle(buffer);
                return;
            }

            if (IsConnected)
            {
                if (kcp == null)
                {
                    ThrowHelper.ThrowKChannelKcpZero();
                }

                if (KcpWaitSendCount <= maxWaitSize)
                {
                    KcpSend(buffer);
                    Service.Recycle(buffer);
                    return;
                }

                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelWaitSendTooLarge, KcpWaitSendCount, Id, RemoteConn));
                Service.Recycle(buffer);
                OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
                return;
            }

            if (waitSendMessages!.Count < MaxWaitQueueSize)
            {
                waitSendMessages.Enqueue(buffer);
                return;
            }

            Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelWaitQueueFull, waitSendMessages.Count, Id, RemoteConn));
            Service.Recycle(buffer);
            OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
        }

        public override void SendNoRecycle(MemoryBuffer buffer)
        {
            if (Id == 0)
            {
                return;
            }

            if (IsConnected)
            {
                if (kcp == null)
                {
                    ThrowHelper.ThrowKChannelKcpZero();
                }

                if (KcpWaitSendCount <= maxWaitSize)
                {
                    KcpSend(buffer);
                    return;
                }

                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelWaitSendTooLarge, KcpWaitSendCount, Id, RemoteConn));
                OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
                return;
            }

            if (waitSendMessages!.Count < MaxWaitQueueSize)
            {
                waitSendMessages.Enqueue(buffer);
                return;
            }

            Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelWaitQueueFullNoRecycle, waitSendMessages.Count, Id, RemoteConn));
            OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
        }

        /// <summary>Copies of every message not yet acknowledged or not yet sent, for a caller that moves them to another connection.</summary>
        public List<byte[]> GetAllPendingMessages()
        {
            List<byte[]>? list = null;
            try
            {
                list = ObjectPool.Instance?.Fetch<List<byte[]>>();
            }
            catch (Exception)
            {
                list = null;
            }

            list ??= new List<byte[]>(16);
            try
            {
                if (kcp != null && kcp.HasPendingOrUnackedData)
                {
                    foreach (Kcp.ReassembledMessage message in kcp.GetAllPendingMessages())
                    {
                        if (message.IsComplete && message.Data.Length > 0)
                        {
                            list.Add(message.Data);
                        }
                    }
                }

                if (waitSendMessages != null)
                {
                    foreach (MemoryBuffer buffer in waitSendMessages)
                    {
                        if (buffer.Length > 0)
                        {
                            list.Add(buffer.GetBuffer().AsSpan(0, (int)buffer.Length).ToArray());
                        }
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error(ThrowHelper.KChannelPendingError + e.Message);
            }

            return list;
        }

        /// <summary>Gives a list from <see cref="GetAllPendingMessages"/> back.</summary>
        public static void ReturnPendingMessages(List<byte[]>? list)
        {
            if (list == null)
            {
                return;
            }

            list.Clear();
            ObjectPool.Instance?.Recycle(list);
        }

        public override void Dispose()
        {
            if (Id == 0)
            {
                return;
            }

            uint localConn = Id;
            uint remoteConn = RemoteConn;
            Id = 0;
            if (waitSendMessages != null)
            {
                while (waitSendMessages.TryDequeue(out MemoryBuffer? buffer))
                {
                    Service.Recycle(buffer);
                }
            }

            RecycleSplitReadMemory();
            IsConnected = false;
            if (Error != ErrorCore.ERR_PeerDisconnect)
            {
                try
                {
                    Service.Disconnect(localConn, remoteConn, Error, RemoteAddress, 3);
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                }
            }

            kcp?.Dispose();
            kcp = null;
            if (sendCache != null)
            {
                ArrayPool<byte>.Shared.Return(sendCache);
                sendCache = null;
            }

            QueueMemoryBufferPool.Return(waitSendMessages);
            waitSendMessages = null;
            if (ChannelType == ChannelType.Accept)
            {
                IPEndPointPool.Return(RemoteAddress);
            }
        }

        private void Connect(uint timeNow)
        {
            if (IsConnected)
            {
                return;
            }

            if (lastConnectTime != long.MaxValue && unchecked((int)(timeNow - (uint)lastConnectTime)) < ConnectRetryMs)
            {
                Service.AddToUpdate(unchecked((uint)lastConnectTime + ConnectRetryMs), Id);
                return;
            }

            try
            {
                if (KService.IsConnectHandshakeTimedOut(timeNow, CreateTime))
                {
                    OnError(ErrorCore.ERR_KcpConnectTimeout);
                    return;
                }

                byte[] syn = sendCache!;
                syn[0] = KcpProtocalType.SYN;
                BinaryPrimitives.WriteUInt32LittleEndian(syn.AsSpan(1), Id);
                BinaryPrimitives.WriteUInt32LittleEndian(syn.AsSpan(5), RemoteConn);
                Service.Transport!.Send(syn, 0, 9, RemoteAddress!, ChannelType.Connect);
                lastConnectTime = timeNow;
                Service.AddToUpdate(unchecked(timeNow + ConnectRetryMs), Id);
            }
            catch (SocketException e)
            {
                if (KService.ShouldRetryConnectAfterSocketException(timeNow, CreateTime))
                {
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelConnectRetry, e.SocketErrorCode));
                    lastConnectTime = timeNow;
                    Service.AddToUpdate(unchecked(timeNow + ConnectRetryMs), Id);
                    return;
                }

                Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelConnectGiveUp, e.SocketErrorCode));
                OnError(ErrorCore.ERR_KcpConnectTimeout);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                OnError(ErrorCore.ERR_SocketCantSend);
            }
        }

        private void InitKcp()
        {
            switch (NetType)
            {
                case NetType.Outer:
                    kcp!.SetNoDelay(1, KCP_INTERVAL, 2, 1);
                    kcp.SetMtu(OuterMtu);
                    kcp.SetWindowSize(256, 256);
                    kcp.SetMinrto(30);
                    break;
                case NetType.Inner:
                    kcp!.SetNoDelay(1, KCP_INTERVAL, 2, 1);
                    kcp.SetMtu(InnerMtu);
                    kcp.SetWindowSize(8192, 8192);
                    kcp.SetMinrto(30);
                    break;
            }
        }

        private void Output(byte[] bytes, int count)
        {
            if (Id == 0 || !IsConnected)
            {
                return;
            }

            if (count == 0)
            {
                Log.Error(ThrowHelper.KChannelOutputZero);
                return;
            }

            IKcpTransport? transport = Service.Transport;
            if (transport == null)
            {
                return;
            }

            try
            {
                bytes[0] = KcpProtocalType.MSG;
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(1), RemoteConn);
                transport.Send(bytes, 0, count + 5, RemoteAddress!, ChannelType);
                _consecutiveSendFailures = 0;
            }
            catch (SocketException e)
            {
                _consecutiveSendFailures++;
                if (_consecutiveSendFailures == 1 || _consecutiveSendFailures % SendFailureLogEvery == 0)
                {
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelOutputSendFailed, _consecutiveSendFailures, e.SocketErrorCode, Id));
                }
            }
            catch (ObjectDisposedException)
            {
                // The service closed its socket; KCP output after that has nowhere to go.
            }
            catch (Exception e)
            {
                _consecutiveSendFailures++;
                if (_consecutiveSendFailures == 1)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelOutputError, e.Message, Id));
                }
            }
        }
    }
}
