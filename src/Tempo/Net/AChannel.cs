using System;
using System.Net;

namespace Tempo
{
    /// <summary>
    /// Base of every transport's channel: one connection of an <see cref="AService"/>, used on the owner's main
    /// loop. Send message objects with <see cref="Send(MessageObject)"/> (encoded by the codec, the buffer
    /// recycled by the transport) or <see cref="SendNoRecycle(MessageObject)"/> (the caller keeps the buffer).
    /// A channel ends in its service's <see cref="AService.Remove"/>; a disposed channel has <see cref="Id"/> 0.
    /// </summary>
    /// <remarks>
    /// The owner-maintained fields (rate-limit counters, reply bookkeeping, <see cref="StableId"/>,
    /// <see cref="ActiveChannelCount"/>, <see cref="PendingRemove"/>, <see cref="UserID"/> …) are plain storage:
    /// nothing in the runtime reads them.
    /// </remarks>
    public abstract partial class AChannel : IDisposable
    {
        /// <summary>Longest wait of a deferred close (<see cref="SendThenClose"/>) on transports that honour it.</summary>
        public const long PendingCloseTimeoutMs = 1000;

        /// <summary>Raised by <see cref="Send(MessageObject)"/> with the wire length of every message sent.</summary>
        public static Action<NetType, int>? OnSendCallback;

        /// <summary>A slot for the owner; the runtime never raises it.</summary>
        public static Action<NetType, int, long>? OnSendBatchCallback;

        /// <summary>A slot for the owner; the runtime never raises it.</summary>
        public static Action<NetType, int>? OnReadCallback;

        private ServerType serverType;
        private int areaId;

        /// <summary>The channel id; 0 once the channel is disposed.</summary>
        public uint Id { get; set; }

        /// <summary>Which side opened the channel.</summary>
        public ChannelType ChannelType { get; protected set; }

        /// <summary>Time of the last activity in milliseconds, kept by the transports.</summary>
        public long LastActivityMs { get; set; }

        /// <summary>The error the channel ended with; 0 while none.</summary>
        public int Error { get; set; }

        public bool IsConnected { get; set; }

        /// <summary>The peer's endpoint.</summary>
        public IPEndPoint? RemoteAddress { get; set; }

        public bool PendingClose { get; set; }

        public int PendingCloseError { get; set; }

        /// <summary>When the deferred close began, in client frame time (ms).</summary>
        public long PendingCloseStartMs { get; set; }

        /// <summary>The connection completed authentication in the login flow.</summary>
        public bool IsAuth { get; set; }

        /// <summary>The owner's attachment.</summary>
        public object? UserData { get; set; }

        public int StableId { get; set; } = -1;

        public int ActiveChannelCount { get; set; }

        public bool PendingRemove { get; set; }

        /// <summary>Set by <see cref="Send(MessageObject)"/> unless <see cref="ChannelSendHooks.ShouldMarkReply"/> says otherwise.</summary>
        public bool IsRet;

        public int UserID;

        public int PendingReplyOps;

        public int LastSatisfiedRpcRequestId;

        public int PendingTdpCallbacks;

        /// <summary>When set, <see cref="Send(MessageObject)"/> drops (and disposes) every message.</summary>
        public bool SuppressClientReplies;

        public int ThrottleMsgCount;

        public long ThrottleWindowStartMs;

        public byte ThrottlePenaltyLevel;

        public byte ThrottleViolationCount;

        public long ThrottleLastViolationMs;

        public int ThrottleRestrictedCount;

        public long ThrottleRestrictedWindowMs;

        public int ThrottleCriticalCount;

        public long ThrottleCriticalWindowMs;

        public LoginFlowState LoginState { get; set; }

        /// <summary>True exactly when <see cref="Id"/> is 0.</summary>
        public bool IsDisposed => Id == 0;

        /// <summary>The keystream key of the codec: <see cref="Id"/> widened without sign (0xFFFFFFFF is 4294967295).</summary>
        public virtual long EncryptionKey => Id;

        /// <summary>The service's net type.</summary>
        public abstract NetType NetType { get; }

        /// <summary>The kind of server at the other end, owner-maintained.</summary>
        public virtual ServerType ServerType
        {
            get => serverType;
            set => serverType = value;
        }

        /// <summary>The game area, owner-maintained.</summary>
        public virtual int AreaId
        {
            get => areaId;
            set => areaId = value;
        }

        /// <summary>The transport's service; null on the base.</summary>
        public virtual AService? GetService() => null;

        public abstract void Dispose();

        /// <summary>Sends a wire message from its position to its end; the transport recycles the buffer.</summary>
        public abstract void Send(MemoryBuffer buffer);

        /// <summary>Sends a wire message from its position to its end; the buffer stays with the caller.</summary>
        public abstract void SendNoRecycle(MemoryBuffer buffer);

        /// <summary>An empty buffer from the service's pool.</summary>
        public abstract MemoryBuffer Fetch(int size = 0);

        /// <summary>Returns a buffer to the service's pool.</summary>
        public abstract void Recycle(MemoryBuffer buffer);

        /// <summary>Closes the channel through its service's <see cref="AService.Remove"/>.</summary>
        public abstract void Close(int error = 0);
    }
}
