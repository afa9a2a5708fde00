using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tempo
{
    /// <summary>
    /// One WebSocket connection of a <see cref="WService"/>: a client connection (<see cref="ChannelType.Connect"/>,
    /// started by <see cref="Connect"/>) or one the service's listener accepted. Each application message travels as
    /// one binary WebSocket message. The platform's tasks continue on pool threads; received messages, errors, buffer
    /// returns and the removal are posted to the service's context and reach the owner in <see cref="WService.Update"/>.
    /// </summary>
    /// <remarks>
    /// Sends are copied when they are made and queue in order behind the one send in flight. Received messages are
    /// gathered up to the net type's wire limit (32768 bytes on <see cref="NetType.Outer"/>, 1048576 on
    /// <see cref="NetType.Inner"/>); a larger one closes the channel with <see cref="ErrorCore.ERR_WebsocketMessageTooBig"/>.
    /// </remarks>
    public sealed partial class WChannel : AChannel
    {
        private const int CloseWaitMs = 1000;
        private const int OuterMaxMessageSize = 32768;

        /// <summary>The owning service; never replaced.</summary>
        public readonly WService Service;

        private WebSocket? webSocket;
        private readonly CancellationTokenSource cancellationTokenSource = new CancellationTokenSource();
        private readonly byte[] recvBuffer = new byte[65535];
        private bool isSending;
        private readonly object sendLock = new object();

        // Guarded by sendLock together with isSending.
        private readonly Queue<Outgoing> sendQueue = new Queue<Outgoing>();

        // The one close frame this end sends: the answer to the peer's close (from the receiving thread) or the close
        // at disposal (main loop). The two race, since the removal the receive posts may run before its answer, and a
        // second close frame meets a connection the peer has already dropped. Guarded by closeLock.
        private readonly object closeLock = new object();
        private Task? closeFrame;

        /// <summary>A client channel towards <paramref name="ipEndPoint"/>; nothing starts until <see cref="Connect"/>.</summary>
        public WChannel(uint id, ClientWebSocket webSocket, IPEndPoint ipEndPoint, WService service)
        {
            Id = id;
            Service = service;
            ChannelType = ChannelType.Connect;
            this.webSocket = webSocket;
            RemoteAddress = ipEndPoint;
            IsConnected = false;
        }

        /// <summary>An accepted channel over an upgraded request; open at once. The service starts its receiving once the registration is queued.</summary>
        public WChannel(uint id, HttpListenerWebSocketContext webSocketContext, WService service)
        {
            Id = id;
            Service = service;
            ChannelType = ChannelType.Accept;
            webSocket = webSocketContext.WebSocket;
            IsConnected = true;
        }

        /// <summary>
        /// 0: each end of a WebSocket connection knows only its own id, so keying the keystream by id would leave the
        /// peer unable to unscramble; both ends use the same key instead.
        /// </summary>
        public override long EncryptionKey => 0;

        public override NetType NetType => Service.NetType;

        public override AService GetService() => Service;

        public override MemoryBuffer Fetch(int size = 0) => Service.Fetch(size);

        public override void Recycle(MemoryBuffer buffer) => Service.Recycle(buffer);

        public override void Close(int error = 0) => Service.Remove(this, error);

        private int MaxMessageSize => NetType == NetType.Inner ? NetConfig.InnerMaxMessageSize : OuterMaxMessageSize;

        /// <summary>Queues the start of the connect, which runs in the service's next <see cref="WService.Update"/>.</summary>
        public void Connect()
        {
            Service.Post(() => ConnectAsync().ContinueWith(ObserveFault, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously));
        }

        /// <summary>From any thread: records the error, stops sending and receiving and queues the channel's removal with that code; only the first error counts.</summary>
        public void OnError(int error)
        {
            // The first failure is the one reported; a send failing after the receive saw the close changes nothing.
            if (Error != 0)
            {
                return;
            }

            Error = error;
            IsConnected = false;
            Service.Post(() => Service.Remove(this, error));
        }

        /// <summary>
        /// Stops the channel's tasks and closes the WebSocket with status 1000 "Dispose", waiting for the peer's answer
        /// at most a second; raises nothing (the service's Remove already did).
        /// </summary>
        public override void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }

            Id = 0;
            IsConnected = false;
            WebSocket? socket = webSocket;

            // The close goes first: cancelling a pending receive aborts the connection outright, which would turn
            // a clean closing handshake into a reset at the peer. An answer already on its way is waited for instead.
            bool answering = false;
            try
            {
                Task? close;
                lock (closeLock)
                {
                    answering = closeFrame != null;
                    if (!answering && socket != null && (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived))
                    {
                        closeFrame = socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Dispose", CancellationToken.None);
                    }

                    close = closeFrame;
                }

                if (close != null && !close.Wait(CloseWaitMs))
                {
                    _ = close.ContinueWith(ObserveFault, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                }
            }
            catch (Exception e) when (!answering)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.CloseError, ThrowHelper.OneLine(e)));
            }
            catch (Exception)
            {
                // The answer to the peer's close failed: the connection is going anyway.
            }

            try
            {
                cancellationTokenSource.Cancel();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.CancelError, ThrowHelper.OneLine(e)));
            }

            socket?.Dispose();
            webSocket = null;
            cancellationTokenSource.Dispose();
        }

        private static void ObserveFault(Task task) => _ = task.Exception;

        private async Task ConnectAsync()
        {
            if (webSocket is not ClientWebSocket client)
            {
                throw new InvalidOperationException(ThrowHelper.ConnectOnlyClient);
            }

            try
            {
                IPEndPoint remote = RemoteAddress!;
                string host = remote.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + remote.Address + "]" : remote.Address.ToString();
                Uri uri = new Uri(string.Format(CultureInfo.InvariantCulture, ThrowHelper.Url, host, remote.Port));
                await client.ConnectAsync(uri, cancellationTokenSource.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                if (!IsDisposed && !IsCancelled)
                {
                    OnError(ErrorCore.ERR_WebsocketConnectError);
                }

                return;
            }

            if (IsDisposed)
            {
                return;
            }

            IsConnected = true;
            StartRecv();
        }

        // Read off the main loop: the source is disposed (and reads then fail) once the channel is.
        private bool IsCancelled
        {
            get
            {
                try
                {
                    return cancellationTokenSource.IsCancellationRequested;
                }
                catch (ObjectDisposedException)
                {
                    return true;
                }
            }
        }

        /// <summary>A copied message waiting to be sent; the pooled array goes back after the send, the buffer (for <see cref="Send"/>) to the service's pool.</summary>
        private readonly struct Outgoing
        {
            public readonly byte[] Array;
            public readonly int Length;
            public readonly MemoryBuffer? ToRecycle;

            public Outgoing(byte[] array, int length, MemoryBuffer? toRecycle)
            {
                Array = array;
                Length = length;
                ToRecycle = toRecycle;
            }

            public void Release(WService service)
            {
                ArrayPool<byte>.Shared.Return(Array);
                MemoryBuffer? buffer = ToRecycle;
                if (buffer != null)
                {
                    service.Post(() => service.Recycle(buffer));
                }
            }
        }
    }
}
