/*
 * Turns application messages into KCP messages and back, keeping large ones within
 * MaxKcpMessageSize per KCP message. Send and SendNoRecycle end in KcpSend, which passes a message
 * to KCP whole or as a header plus pieces. On the way in, HandleRecv feeds a datagram to KCP, then
 * drains each complete KCP message, and Deliver passes finished ones to the service. The joining
 * state is readMemory with needReadSplitCount and lasts across datagrams, so pieces must arrive in
 * order with nothing between them. Errors close the channel through OnError, and Id becoming 0 is
 * the sign to stop.
 */
using System;
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;

namespace Tempo
{
    // Messages over MaxKcpMessageSize go out as an 8-byte split header (magic, total length) and pieces, and are
    // joined again here on receipt before they reach the service's read callback.
    public sealed partial class KChannel
    {
        /// <summary>
        /// The message being filled; it belongs to the channel until Deliver hands it on or
        /// RecycleSplitReadMemory gives it back.
        /// </summary>
        private MemoryBuffer? readMemory;
        /// <summary>
        /// Bytes of the split message still to come; above 0, the next KCP message is taken as a
        /// piece, never as a header.
        /// </summary>
        private int needReadSplitCount;

        /// <summary>Size check of an application message; a split header must announce more than one piece.</summary>
        internal bool IsValidApplicationMessageSize(int size, bool splitHeader)
        {
            // Both directions share this limit: an Outer message of 32768 bytes passes and one of
            // 32769 is refused.
            int limit = NetType == NetType.Inner ? NetConfig.InnerMaxMessageSize : OuterMaxMessageSize;
            if (size < 1 || size > limit)
            {
                return false;
            }

            // An 8-byte message that itself starts with the magic is sent split so the receiver cannot take it for a header.
            return !splitHeader || size > MaxKcpMessageSize || size == SplitHeaderSize;
        }

        /// <summary>Called by the service with the KCP segments of a MSG datagram.</summary>
        public void HandleRecv(byte[] date, int offset, int length)
        {
            if (Id == 0 || kcp == null)
            {
                return;
            }

            if (kcp.Input(date.AsSpan(offset, length)) < 0)
            {
                return;
            }

            // Comes after Input has accepted the data, so a rejected datagram does not confirm the
            // connection.
            Service.ConfirmChannelConnected(this);
            Service.AddToUpdate(0, Id);

            // One datagram can complete several messages, and a read callback may close the
            // channel midway. Dispose zeroes Id before it clears kcp, so testing Id also protects
            // the kcp calls below.
            while (Id != 0)
            {
                int n = kcp.PeekSize();
                if (n < 0)
                {
                    return;
                }

                // KcpSend refuses empty messages, so a zero-length one is treated as a reset by
                // the peer.
                if (n == 0)
                {
                    OnError((int)SocketError.NetworkReset);
                    return;
                }

                if (needReadSplitCount > 0)
                {
                    // A piece longer than the remainder would run past the announced total.
                    if (n > needReadSplitCount || readMemory == null)
                    {
                        // Logged before the cleanup, which clears both the buffer and the count
                        // shown here.
                        Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelRead2, Id, RemoteConn, n, needReadSplitCount, readMemory?.Length ?? 0));
                        RecycleSplitReadMemory();
                        OnError(ErrorCore.ERR_KcpSplitError);
                        return;
                    }

                    // The bytes already joined give the write position: with a total of 2500 and
                    // 1300 still missing, the next piece goes to index 1200.
                    int index = (int)readMemory.Length - needReadSplitCount;
                    int got = kcp.Receive(readMemory.GetBuffer().AsSpan(index, n));
                    if (got != n)
                    {
                        ReadNotSame(n, got);
                        return;
                    }

                    needReadSplitCount -= n;
                    if (needReadSplitCount == 0)
                    {
                        Deliver();
                    }

                    continue;
                }

                if (!IsValidApplicationMessageSize(n, false))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelRecvSizeInvalid, n, NetType, Id, RemoteConn));
                    OnError(ErrorCore.ERR_KcpSplitCountError);
                    return;
                }

                readMemory = Service.Fetch(n);
                readMemory.SetLength(n);
                readMemory.Seek(0, System.IO.SeekOrigin.Begin);
                byte[] bytes = readMemory.GetBuffer();
                int count = kcp.Receive(bytes.AsSpan(0, n));
                if (count != n)
                {
                    ReadNotSame(n, count);
                    return;
                }

                // A genuine 8-byte message starting with the magic cannot end up here, because
                // KcpSend wraps it in a header and its bytes then arrive as a piece.
                if (n == SplitHeaderSize && BinaryPrimitives.ReadInt32LittleEndian(bytes) == KcpFragMagic)
                {
                    needReadSplitCount = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
                    if (!IsValidApplicationMessageSize(needReadSplitCount, true))
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelRead3, needReadSplitCount, Id, RemoteConn));
                        RecycleSplitReadMemory();
                        OnError(ErrorCore.ERR_KcpSplitCountError);
                        return;
                    }

                    Service.Recycle(readMemory);
                    // Length is set to the full total at once, since the write position of each
                    // piece is worked out from it.
                    readMemory = Service.Fetch(needReadSplitCount);
                    readMemory.SetLength(needReadSplitCount);
                    readMemory.Seek(0, System.IO.SeekOrigin.Begin);
                    continue;
                }

                Deliver();
            }
        }

        /// <summary>
        /// Sends the bytes from Position to Length and leaves the buffer to the caller: Send
        /// recycles it afterwards, SendNoRecycle does not.
        /// </summary>
        private void KcpSend(MemoryBuffer buffer)
        {
            if (Id == 0)
            {
                return;
            }

            if (kcp == null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelKcpNull, Id));
                return;
            }

            int position = (int)buffer.Position;
            int size = (int)(buffer.Length - buffer.Position);
            if (!IsValidApplicationMessageSize(size, false))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelSendSizeInvalid, size, NetType, Id, RemoteConn));
                OnError(ErrorCore.ERR_KcpSplitCountError);
                return;
            }

            ReadOnlySpan<byte> message = buffer.GetBuffer().AsSpan(position, size);
            bool looksLikeHeader = size == SplitHeaderSize && BinaryPrimitives.ReadInt32LittleEndian(message) == KcpFragMagic;
            if (size > MaxKcpMessageSize || looksLikeHeader)
            {
                Span<byte> header = sendCache.AsSpan(0, SplitHeaderSize);
                BinaryPrimitives.WriteInt32LittleEndian(header, KcpFragMagic);
                BinaryPrimitives.WriteInt32LittleEndian(header.Slice(4), size);
                kcp.Send(header);
                // A 2500-byte message goes out as the header, then pieces of 1200, 1200 and 100
                // bytes.
                for (int sent = 0; sent < size;)
                {
                    int piece = Math.Min(MaxKcpMessageSize, size - sent);
                    kcp.Send(message.Slice(sent, piece));
                    sent += piece;
                }
            }
            else
            {
                int result = kcp.Send(message);
                if (result < 0)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelKcpSendFailed, Id, result, size));
                }
            }

            // Asks for an early Update, where KCP gets to write its output.
            Service.AddToUpdate(0, Id);
        }

        private void Deliver()
        {
            MemoryBuffer buffer = readMemory!;
            // Cleared before the callback, which owns the buffer from here on; if it closes the
            // channel, Dispose must not recycle that same buffer.
            readMemory = null;
            buffer.Seek(0, System.IO.SeekOrigin.Begin);
            try
            {
                Service.ReadCallback?.Invoke(this, buffer);
            }
            catch (Exception e)
            {
                // An exception from the callback is only logged, so HandleRecv goes on with the
                // next message.
                Log.Error(e.ToString());
            }
        }

        private void ReadNotSame(int peek, int received)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelRead1, Id, RemoteConn, peek, received));
            RecycleSplitReadMemory();
            OnError(ErrorCore.ERR_KcpReadNotSame);
        }

        /// <summary>
        /// Resets buffer and count together, so a repeated call, such as from Dispose after an
        /// error path, has nothing left to recycle.
        /// </summary>
        private void RecycleSplitReadMemory()
        {
            if (readMemory != null && Service != null)
            {
                Service.Recycle(readMemory);
            }

            readMemory = null;
            needReadSplitCount = 0;
        }
    }
}
