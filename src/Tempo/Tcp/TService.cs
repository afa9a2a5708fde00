using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// The TCP network service: a listener that accepts connections, a client that dials them with
    /// <see cref="Create"/>, or both. Socket completions arrive on IO threads and are only queued into
    /// <see cref="Queue"/>; every channel step, every callback and every state change happens on the owner's main
    /// loop in <see cref="Update"/>, called once per frame after <see cref="TimeInfo.Update"/>.
    /// </summary>
    /// <remarks>
    /// Frames carry a little-endian length prefix, unsigned 16-bit on <see cref="NetType.Outer"/> and signed 32-bit on
    /// <see cref="NetType.Inner"/>; both ends must use the same net type. The service enforces no connect or idle
    /// time-out and no connection cap: that is the owner's job.
    /// </remarks>
    public sealed class TService : AService
    {
        /// <summary>A connect time-out for owners that want one; the service itself never times a connect out.</summary>
        public const int ConnectTimeoutTime = 5000;

        private readonly long startTime;
        private readonly Dictionary<uint, TChannel> idChannels = new Dictionary<uint, TChannel>();
        private readonly List<TChannel> _errorChannelsCache = new List<TChannel>();
        private readonly SocketAsyncEventArgs innArgs = new SocketAsyncEventArgs();
        private Socket? acceptor;

        // Set when accepting must start again at the next Update: after a failed accept (so an accept that keeps
        // failing at once cannot keep one Update draining forever) or after an unexpected completion kind.
        private int acceptRestartPending;

        private readonly WorkSignal signal = new WorkSignal();

        /// <summary>Written by IO threads and channels, drained by <see cref="Update"/>.</summary>
        public readonly ConcurrentQueue<TArgs> Queue = new ConcurrentQueue<TArgs>();

        /// <summary>A bounded pool of byte arrays (largest 2048 bytes) offered to callers; the service does not use it.</summary>
        public readonly ArrayPool<byte> byteArrayPool = ArrayPool<byte>.Create(2048, 3000);

        /// <summary>A listening service bound to <paramref name="ipEndPoint"/>; fails with "TCP 绑定失败: {0}" when binding fails.</summary>
        public TService(IPEndPoint ipEndPoint, NetType netType)
        {
            NetType = netType;
            startTime = ClockNow();
            acceptor = new Socket(ipEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            acceptor.ReceiveBufferSize = NetConfig.SocketReceiveBuffer;
            acceptor.SendBufferSize = NetConfig.SocketSendBuffer;
            innArgs.Completed += OnComplete;
            try
            {
                acceptor.Bind(ipEndPoint);
            }
            catch (Exception e)
            {
                acceptor.Dispose();
                acceptor = null;
                innArgs.Dispose();
                ThrowHelper.ThrowTcpBindFailed(ipEndPoint, e);
            }

            acceptor.Listen(NetConfig.TcpListenBacklog);
            AcceptAsync();
        }

        /// <summary>A client-only service; <paramref name="addressFamily"/> is not used, each connection takes its endpoint's family.</summary>
        public TService(AddressFamily addressFamily, NetType netType)
        {
            NetType = netType;
            startTime = ClockNow();
        }

        /// <summary>Milliseconds since the service was made, truncated to 32 bits.</summary>
        public uint TimeNow => (uint)(ClockNow() - startTime);

        public int ChannelCount => idChannels.Count;

        /// <summary>
        /// For owners whose loop has nothing else to do between network events (servers, tools): blocks the owner's
        /// thread until a socket operation completed and waits for <see cref="Update"/>, or until
        /// <paramref name="millisecondsTimeout"/> passed; true when there is work. Such a loop then costs no CPU while idle
        /// and answers as soon as data arrives, where a fixed sleep would add its length to every exchange.
        /// </summary>
        public bool WaitForWork(int millisecondsTimeout) => signal.Wait(Queue, millisecondsTimeout);

        /// <summary>The listener's bound endpoint (useful after binding port 0); null for a client-only or disposed service.</summary>
        public IPEndPoint? LocalEndPoint => acceptor?.LocalEndPoint as IPEndPoint;

        public TChannel? Get(uint id) => idChannels.TryGetValue(id, out TChannel? channel) ? channel : null;

        /// <summary>Outer services only: registers a connecting channel with that id; the connect starts at the next <see cref="Update"/>.</summary>
        public override void Create(uint id, IPEndPoint address)
        {
            if (NetType != NetType.Outer)
            {
                ThrowHelper.ThrowTcpCreateOnlyOuter();
            }

            // The same buffers as the listener's, which its accepted sockets inherit: a burst of large messages then
            // leaves in few sends that complete at once instead of waiting on a small default buffer.
            Socket socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveBufferSize = NetConfig.SocketReceiveBuffer,
                SendBufferSize = NetConfig.SocketSendBuffer,
            };
            TChannel channel;
            try
            {
                channel = new TChannel(id, socket, address, this);
                idChannels.Add(id, channel);
            }
            catch
            {
                socket.Dispose();
                throw;
            }

            channel.Connect();
        }

        /// <summary>Sends on that channel; an unknown id does nothing and the buffer stays with the caller.</summary>
        public override void Send(uint channelId, MemoryBuffer memoryBuffer)
        {
            if (idChannels.TryGetValue(channelId, out TChannel? channel))
            {
                channel.Send(memoryBuffer);
            }
        }

        public override (uint, uint) GetChannelConn(uint channelId)
        {
            if (!idChannels.ContainsKey(channelId))
            {
                ThrowHelper.ThrowTcpChannelNotFound(channelId);
            }

            return (channelId, channelId);
        }

        /// <summary>Has no effect on TCP.</summary>
        public override void ChangeAddress(uint channelId, IPEndPoint ipEndPoint)
        {
        }

        /// <summary>True when there is no listener and no channel.</summary>
        public override bool IsDisposed() => acceptor == null && idChannels.Count == 0;

        public override void Remove(AChannel channel, int error = 0)
        {
            if (channel is not TChannel tChannel || IsDisposed())
            {
                return;
            }

            // Only the registered channel is removed, so a second Close of the same channel raises no second callback.
            if (!idChannels.TryGetValue(tChannel.Id, out TChannel? registered) || !ReferenceEquals(registered, tChannel))
            {
                return;
            }

            if (error == 0)
            {
                error = tChannel.Error;
            }

            ErrorCallback?.Invoke(tChannel, error);
            idChannels.Remove(tChannel.Id);
            tChannel.Dispose();
        }

        public override void Update()
        {
            if (Interlocked.Exchange(ref acceptRestartPending, 0) != 0 && acceptor != null)
            {
                AcceptAsync();
            }

            while (Queue.TryDequeue(out TArgs entry))
            {
                SocketAsyncEventArgs? e = entry.SocketAsyncEventArgs;
                if (e != null)
                {
                    SocketAsyncOperation kind = e.LastOperation;
                    if (kind == SocketAsyncOperation.Accept)
                    {
                        OnAcceptComplete(e.SocketError, e.AcceptSocket);
                        continue;
                    }

                    if (!idChannels.TryGetValue(entry.ChannelId, out TChannel? target))
                    {
                        continue;
                    }

                    switch (kind)
                    {
                        case SocketAsyncOperation.Connect:
                            target.OnConnectComplete(e);
                            break;
                        case SocketAsyncOperation.Receive:
                            target.OnRecvComplete(e);
                            break;
                        case SocketAsyncOperation.Send:
                            target.OnSendComplete(e);
                            break;
                        default:
                            ThrowHelper.ThrowTcpOperationKind(kind);
                            break;
                    }

                    continue;
                }

                if (!idChannels.TryGetValue(entry.ChannelId, out TChannel? channel))
                {
                    continue;
                }

                switch (entry.Op)
                {
                    case TcpOp.Connect:
                        channel.ConnectAsync();
                        break;
                    case TcpOp.StartRecv:
                        channel.StartRecv();
                        break;
                    case TcpOp.StartSend:
                        channel.StartSend();
                        break;
                }
            }

            // Channels whose Error was set without a removal (by the owner, for instance) go now, reporting that Error.
            _errorChannelsCache.Clear();
            foreach (TChannel channel in idChannels.Values)
            {
                if (channel.Error != 0)
                {
                    _errorChannelsCache.Add(channel);
                }
            }

            foreach (TChannel channel in _errorChannelsCache)
            {
                Remove(channel);
            }

            _errorChannelsCache.Clear();
        }

        /// <summary>Removes every channel (one <see cref="AService.ErrorCallback"/> each, with its own Error) and closes the listener.</summary>
        public override void Dispose()
        {
            if (IsDisposed())
            {
                return;
            }

            base.Dispose();
            foreach (TChannel channel in new List<TChannel>(idChannels.Values))
            {
                Remove(channel);
            }

            if (acceptor != null)
            {
                acceptor.Close();
                acceptor = null;
            }

            innArgs.Dispose();
        }

        private static long ClockNow()
        {
            TimeInfo? time = TimeInfo.Instance;
            return time != null ? time.FrameTime : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }

        private void AcceptAsync()
        {
            innArgs.AcceptSocket = null;
            if (!acceptor!.AcceptAsync(innArgs))
            {
                OnComplete(this, innArgs);
            }
        }

        // IO thread: never throw here, an exception on an IO thread ends the process.
        private void OnComplete(object? sender, SocketAsyncEventArgs e)
        {
            if (e.LastOperation != SocketAsyncOperation.Accept)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpSocketError, e.LastOperation));
                Volatile.Write(ref acceptRestartPending, 1);
                return;
            }

            PostCompletion(new TArgs { SocketAsyncEventArgs = e });
        }

        /// <summary>IO threads: queues a completed operation and wakes an owner blocked in <see cref="WaitForWork"/>.</summary>
        internal void PostCompletion(TArgs entry)
        {
            Queue.Enqueue(entry);
            signal.Pulse();
        }

        private void OnAcceptComplete(SocketError socketError, Socket? acceptSocket)
        {
            if (acceptor == null)
            {
                acceptSocket?.Dispose();
                return;
            }

            if (socketError != SocketError.Success)
            {
                acceptSocket?.Dispose();
                Volatile.Write(ref acceptRestartPending, 1);
                return;
            }

            if (acceptSocket != null)
            {
                TChannel? made = null;
                try
                {
                    made = new TChannel(NetServices.CreateAcceptChannelId(), acceptSocket, this);
                    idChannels.Add(made.Id, made);
                    AcceptCallback!(made, made.RemoteAddress!);
                }
                catch (Exception exception)
                {
                    // Nothing propagates from here; a socket without a channel would leak, a channel already added stays.
                    if (made == null)
                    {
                        acceptSocket.Dispose();
                    }
                    else if (!idChannels.TryGetValue(made.Id, out TChannel? registered) || !ReferenceEquals(registered, made))
                    {
                        made.Dispose();
                    }

                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpAcceptSwallowed, exception));
                }
            }

            if (acceptor == null)
            {
                return;
            }

            AcceptAsync();
        }
    }
}
