using System;
using System.Globalization;
using System.Net;

namespace Tempo
{
    /// <summary>
    /// Base of every transport's service: owns the sockets, the channels and a buffer pool, and is pumped once per
    /// frame on the owner's main loop with <see cref="Update"/>. Connections, activity, received messages and
    /// errors come back through the five callbacks, all raised on that loop.
    /// </summary>
    /// <remarks>
    /// <see cref="Remove"/> contract for every transport: a null channel, a channel of another transport or a call
    /// on a disposed service does nothing; an error of 0 means the channel's own <see cref="AChannel.Error"/>;
    /// otherwise the service forgets the channel, raises <see cref="ErrorCallback"/> once and disposes the channel.
    /// </remarks>
    public abstract partial class AService : IDisposable
    {
        /// <summary>A new accepted channel exists; its remote endpoint is passed.</summary>
        public Action<AChannel, IPEndPoint>? AcceptCallback;

        /// <summary>A connecting channel completed its handshake or connect.</summary>
        public Action<AChannel>? ConnectedCallback;

        /// <summary>A channel's send completed (raised by transports that report it).</summary>
        public Action<AChannel>? ActivityCallback;

        /// <summary>One received application message, from position 0; the buffer now belongs to the callback, which recycles it.</summary>
        public Action<AChannel, MemoryBuffer>? ReadCallback;

        /// <summary>Once per removed channel with the effective error, before the channel is disposed.</summary>
        public Action<AChannel, int>? ErrorCallback;

        /// <summary>An identifier for the owner; the service never reads it.</summary>
        public long Id { get; set; }

        public NetType NetType { get; protected set; }

        public virtual void Dispose()
        {
        }

        /// <summary>One pump of the service, on the owner's main loop.</summary>
        public abstract void Update();

        /// <summary>Closes and forgets a channel (see the class remarks).</summary>
        public abstract void Remove(AChannel channel, int error = 0);

        public abstract bool IsDisposed();

        /// <summary>Opens a connecting channel with that id towards <paramref name="address"/>.</summary>
        public abstract void Create(uint id, IPEndPoint address);

        /// <summary>Sends a wire message on the channel with that id.</summary>
        public abstract void Send(uint channelId, MemoryBuffer memoryBuffer);

        /// <summary>The local and remote connection ids of a channel; transports without such ids do not support it.</summary>
        public virtual (uint, uint) GetChannelConn(uint channelId)
        {
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.DefaultChannelConn, channelId));
        }

        /// <summary>Points a channel at a new remote endpoint; does nothing unless the transport supports it.</summary>
        public virtual void ChangeAddress(uint channelId, IPEndPoint ipEndPoint)
        {
        }
    }
}
