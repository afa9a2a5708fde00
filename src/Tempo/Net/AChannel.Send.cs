using System;

namespace Tempo
{
    public abstract partial class AChannel
    {
        /// <summary>
        /// Encodes and sends a message, which is consumed (disposed) in every case. Dropped when
        /// <see cref="SuppressClientReplies"/> is set. A codec failure propagates after the buffer was recycled.
        /// </summary>
        public void Send(MessageObject? message)
        {
            if (message == null)
            {
                return;
            }

            if (SuppressClientReplies)
            {
                message.Dispose();
                return;
            }

            ushort opcode = OpcodeType.Instance!.GetOpcode(message.GetType());
            bool markReply = true;
            Func<AChannel, ushort, MessageObject, bool>? hook = ChannelSendHooks.ShouldMarkReply;
            if (hook != null)
            {
                try
                {
                    markReply = hook(this, opcode, message);
                }
                catch
                {
                    // A failing hook must not stop the send: it counts as "mark".
                    markReply = true;
                }
            }

            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(this, message, out _);
            OnSendCallback?.Invoke(NetType, (int)buffer.Length);
            Send(buffer);
            if (markReply)
            {
                IsRet = true;
            }
        }

        /// <summary>
        /// Encodes and sends a message, leaving the buffer to the transport's caller path, when
        /// <see cref="ChannelSendHooks.CanSendNoRecycleMessage"/> allows it; otherwise the message is disposed.
        /// A failing hook propagates and the message is then neither sent nor disposed.
        /// </summary>
        public void SendNoRecycle(MessageObject? message)
        {
            if (message == null)
            {
                return;
            }

            ushort opcode = OpcodeType.Instance!.GetOpcode(message.GetType());
            Func<AChannel, ushort, MessageObject, bool>? hook = ChannelSendHooks.CanSendNoRecycleMessage;
            if (hook == null || hook(this, opcode, message))
            {
                SendNoRecycle(MessageSerializeHelper.ToMemoryBuffer(this, message, out _));
                return;
            }

            message.Dispose();
        }

        /// <summary>
        /// Sends <paramref name="message"/> (when given) and starts a deferred close with <paramref name="error"/>.
        /// Only transports that drain their queues act on it; elsewhere it waits for the owner's close.
        /// Needs <see cref="TimeInfo"/>.
        /// </summary>
        public virtual void SendThenClose(MessageObject? message, int error = 0)
        {
            if (message != null)
            {
                Send(message);
            }

            PendingClose = true;
            PendingCloseError = error;
            PendingCloseStartMs = TimeInfo.Instance!.ClientFrameTime();
        }
    }
}
