using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Threading;
using System.Threading.Tasks;

namespace Tempo
{
    /// <summary>
    /// The WebSocket network service: a server that accepts WebSocket upgrades on an <see cref="HttpListener"/>, a
    /// client that opens connections with <see cref="Create"/>, or both. The platform's WebSocket and listener continue
    /// on pool threads; they only post to <see cref="ThreadSynchronizationContext"/>, and every callback
    /// (<see cref="AService.AcceptCallback"/>, <see cref="AService.ReadCallback"/>, <see cref="AService.ErrorCallback"/>)
    /// runs on the thread that calls <see cref="Update"/>. <see cref="AService.ConnectedCallback"/> and
    /// <see cref="AService.ActivityCallback"/> are never raised: a client channel's <see cref="AChannel.IsConnected"/> shows its state.
    /// </summary>
    public class WService : AService
    {
        private const int AccessDeniedErrorCode = 5;

        private uint idGenerater = 300000000;
        private HttpListener? httpListener;
        private readonly Dictionary<uint, WChannel> channels = new Dictionary<uint, WChannel>();
        private readonly List<WChannel> _errorChannelsCache = new List<WChannel>();

        /// <summary>The service's main-loop queue; null once the service is disposed.</summary>
        public ThreadSynchronizationContext? ThreadSynchronizationContext;

        /// <summary>
        /// A listening (and connecting) service: every prefix (such as "http://127.0.0.1:8080/") goes to a new listener,
        /// which is started at once. A prefix the listener refuses fails the constructor; a listener that fails to
        /// start is logged and the service keeps working as a client.
        /// </summary>
        public WService(IEnumerable<string> prefixs, NetType netType)
            : this(prefixs, netType, listener => listener.Start())
        {
        }

        /// <summary>A client-only service: no listener.</summary>
        public WService(NetType netType)
        {
            NetType = netType;
            ThreadSynchronizationContext = new ThreadSynchronizationContext();
        }

        /// <summary>As the listening constructor, with the listener's start replaced (tests refuse it this way).</summary>
        internal WService(IEnumerable<string> prefixs, NetType netType, Action<HttpListener> startListener)
        {
            NetType = netType;
            ThreadSynchronizationContext = new ThreadSynchronizationContext();
            HttpListener listener = new HttpListener();
            try
            {
                foreach (string prefix in prefixs)
                {
                    listener.Prefixes.Add(prefix);
                }
            }
            catch
            {
                listener.Close();
                throw;
            }

            httpListener = listener;
            AcceptTask = StartAcceptAsync(listener, startListener);
        }

        /// <summary>The accept loop, which nobody awaits; faulted with the access-denied hint when the start was refused.</summary>
        internal Task? AcceptTask { get; }

        /// <summary>Whether the listener is up and accepting.</summary>
        internal bool IsListening => httpListener?.IsListening == true;

        public int ChannelCount => channels.Count;

        /// <summary>The channel with that id, or null; the owner reaches a created channel this way to call its <see cref="WChannel.Connect"/>.</summary>
        public WChannel? Get(uint id) => channels.TryGetValue(id, out WChannel? channel) ? channel : null;

        /// <summary>
        /// Outer services only: registers a client channel towards <paramref name="address"/> under <paramref name="id"/>;
        /// nothing starts until its <see cref="WChannel.Connect"/>. An id already registered fails with the dictionary's
        /// duplicate-key error, leaving the registered channel alone.
        /// </summary>
        public override void Create(uint id, IPEndPoint address)
        {
            if (NetType != NetType.Outer)
            {
                throw new NotSupportedException(ThrowHelper.CreateOnlyOuter);
            }

            WChannel channel = new WChannel(id, new System.Net.WebSockets.ClientWebSocket(), address, this);
            try
            {
                channels.Add(id, channel);
            }
            catch
            {
                channel.Dispose();
                throw;
            }
        }

        /// <summary><see cref="Create"/> unless the id is registered already.</summary>
        protected void Get(uint id, IPEndPoint address)
        {
            if (!channels.ContainsKey(id))
            {
                Create(id, address);
            }
        }

        /// <summary>Sends on that channel; an unknown id does nothing and the buffer stays with the caller.</summary>
        public override void Send(uint channelId, MemoryBuffer memoryBuffer)
        {
            if (channels.TryGetValue(channelId, out WChannel? channel))
            {
                channel.Send(memoryBuffer);
            }
        }

        public override (uint, uint) GetChannelConn(uint channelId)
        {
            if (!channels.ContainsKey(channelId))
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ChannelNotFound, channelId));
            }

            return (channelId, channelId);
        }

        /// <summary>Has no effect on WebSocket.</summary>
        public override void ChangeAddress(uint channelId, IPEndPoint ipEndPoint)
        {
        }

        public override bool IsDisposed() => ThreadSynchronizationContext == null;

        /// <summary>
        /// Raises <see cref="AService.ErrorCallback"/>, forgets and disposes the channel (its closing handshake may block
        /// for up to a second). Only a registered channel is removed, so a channel reported twice (its own posted
        /// removal after an error sweep, say) raises the callback once.
        /// </summary>
        public override void Remove(AChannel channel, int error = 0)
        {
            if (channel is not WChannel wChannel || IsDisposed())
            {
                return;
            }

            if (!channels.TryGetValue(wChannel.Id, out WChannel? registered) || !ReferenceEquals(registered, wChannel))
            {
                return;
            }

            if (error == 0)
            {
                error = wChannel.Error;
            }

            ErrorCallback?.Invoke(wChannel, error);
            wChannel.Error = error;
            channels.Remove(wChannel.Id);
            wChannel.Dispose();
        }

        /// <summary>Runs what the pool threads posted (at most 8192 actions), then removes the channels whose Error is set.</summary>
        /// <summary>
        /// For owners whose loop has nothing else to do between network events (servers, tools): blocks until something
        /// was posted for <see cref="Update"/> (a message, an accept, a removal) or <paramref name="millisecondsTimeout"/>
        /// passed; true when there is work. False at once on a disposed service.
        /// </summary>
        public bool WaitForWork(int millisecondsTimeout) => ThreadSynchronizationContext?.WaitForWork(millisecondsTimeout) ?? false;

        public override void Update()
        {
            ThreadSynchronizationContext?.Update();

            _errorChannelsCache.Clear();
            foreach (WChannel channel in channels.Values)
            {
                if (channel.Error != 0)
                {
                    _errorChannelsCache.Add(channel);
                }
            }

            foreach (WChannel channel in _errorChannelsCache)
            {
                Remove(channel);
            }

            _errorChannelsCache.Clear();
        }

        /// <summary>Removes every channel (one <see cref="AService.ErrorCallback"/> each), drops what is still queued and closes the listener.</summary>
        public override void Dispose()
        {
            if (IsDisposed())
            {
                return;
            }

            base.Dispose();
            foreach (WChannel channel in new List<WChannel>(channels.Values))
            {
                Remove(channel);
            }

            ThreadSynchronizationContext = null;
            HttpListener? listener = httpListener;
            httpListener = null;
            listener?.Close();
        }

        /// <summary>The id of the next accepted channel; atomic, as upgrades finish on several threads at once.</summary>
        private uint GetId => Interlocked.Increment(ref idGenerater);

        /// <summary>Posts to the context when the service still has one; afterwards what is posted is dropped.</summary>
        internal bool Post(Action action)
        {
            ThreadSynchronizationContext? context = ThreadSynchronizationContext;
            if (context == null)
            {
                return false;
            }

            context.Post(action);
            return true;
        }

        private async Task StartAcceptAsync(HttpListener listener, Action<HttpListener> startListener)
        {
            try
            {
                startListener(listener);
            }
            catch (HttpListenerException e) when (e.ErrorCode == AccessDeniedErrorCode)
            {
                throw new Exception(AccessDeniedHint(listener), e);
            }
            catch (Exception e)
            {
                Log.Error(e);
                return;
            }

            while (httpListener != null && listener.IsListening)
            {
                try
                {
                    HttpListenerContext context = await listener.GetContextAsync().ConfigureAwait(false);
                    _ = Task.Run(() => UpgradeAsync(context));
                }
                catch (Exception e)
                {
                    // Closing the listener at disposal ends the wait with an error; that is the normal way out.
                    if (httpListener == null || !listener.IsListening)
                    {
                        return;
                    }

                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ListenerError, ThrowHelper.OneLine(e)));
                }
            }
        }

        // The reservation must name the very prefixes and the user that runs the process; granting a wildcard
        // prefix to everyone would be both the wrong fix and an unsafe one.
        private static string AccessDeniedHint(HttpListener listener)
        {
            string user = Environment.UserDomainName + "\\" + Environment.UserName;
            List<string> commands = new List<string>();
            foreach (string prefix in listener.Prefixes)
            {
                commands.Add(string.Format(CultureInfo.InvariantCulture, ThrowHelper.UrlAclCommand, prefix, user));
            }

            return string.Format(CultureInfo.InvariantCulture, ThrowHelper.AccessDenied, string.Join(" & ", commands));
        }

        private async Task UpgradeAsync(HttpListenerContext context)
        {
            try
            {
                ListenerNoDelay.TryApply(context);
                System.Net.WebSockets.HttpListenerWebSocketContext webSocketContext = await context.AcceptWebSocketAsync(null).ConfigureAwait(false);
                WChannel channel = new WChannel(GetId, webSocketContext, this);
                channel.RemoteAddress = context.Request.RemoteEndPoint;

                // The registration is queued before the channel starts receiving, so the owner always hears of the
                // channel (AcceptCallback) before any of its messages or its removal.
                if (!Post(() => Register(channel)))
                {
                    // The service went away during the upgrade: nobody would ever dispose this connection.
                    webSocketContext.WebSocket.Abort();
                    webSocketContext.WebSocket.Dispose();
                    return;
                }

                channel.StartRecv();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.AcceptError, ThrowHelper.OneLine(e)));

                // A request that is no WebSocket upgrade gets its answer and its connection back, not a hang.
                try
                {
                    context.Response.StatusCode = 400;
                    context.Response.Close();
                }
                catch (Exception)
                {
                }
            }
        }

        private void Register(WChannel channel)
        {
            if (channel.IsDisposed)
            {
                return;
            }

            // A connecting channel the owner created may hold the id already; the accepted one moves on.
            while (channel.Id == 0 || channels.ContainsKey(channel.Id))
            {
                channel.Id = GetId;
            }

            channels.Add(channel.Id, channel);
            AcceptCallback!(channel, channel.RemoteAddress!);
        }
    }
}
