using System;

namespace Tempo
{
    // The eight ways of giving the bytes to Send, Input and Receive. Array forms check their range, so a wrong
    // length can never make the protocol read or write outside the array; pointer forms trust the caller.
    public sealed unsafe partial class Kcp
    {
        /// <summary>Send over the whole array: the bytes queued, or -1 (negative length), -2 (too many fragments).</summary>
        public int Send(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            fixed (byte* p = buffer)
            {
                return SendCore(p, buffer.Length);
            }
        }

        /// <summary>From index 0, <paramref name="length"/> bytes.</summary>
        public int Send(byte[] buffer, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            CheckRange(buffer.Length, length, false);
            fixed (byte* p = buffer)
            {
                return SendCore(p, length);
            }
        }

        /// <summary>From <paramref name="offset"/>, which must be an index of the array.</summary>
        public int Send(byte[] buffer, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if ((uint)offset >= (uint)buffer.Length)
            {
                ThrowHelper.ThrowKcpOffsetOutsideArray();
            }

            CheckRange(buffer.Length - offset, length, false);
            fixed (byte* p = &buffer[offset])
            {
                return SendCore(p, length);
            }
        }

        public int Send(ReadOnlySpan<byte> buffer)
        {
            fixed (byte* p = buffer)
            {
                return SendCore(p, buffer.Length);
            }
        }

        public int Send(ReadOnlyMemory<byte> buffer) => Send(buffer.Span);

        public int Send(ArraySegment<byte> buffer) => Send(buffer.AsSpan());

        public int Send(byte* buffer, int length) => SendCore(buffer, length);

        public int Send(byte* buffer, int offset, int length) => SendCore(buffer + offset, length);

        private int SendCore(byte* buffer, int length)
        {
            int result = IKCP.ikcp_send(Live, buffer, length);
            GC.KeepAlive(this);
            return result;
        }

        /// <summary>Input over the whole array: 0, or -1, -2, -3 for a refused datagram.</summary>
        public int Input(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            fixed (byte* p = buffer)
            {
                return InputCore(p, buffer.Length);
            }
        }

        /// <summary>From index 0, <paramref name="length"/> bytes.</summary>
        public int Input(byte[] buffer, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            CheckRange(buffer.Length, length, false);
            fixed (byte* p = buffer)
            {
                return InputCore(p, length);
            }
        }

        /// <summary>From <paramref name="offset"/>, which must be an index of the array.</summary>
        public int Input(byte[] buffer, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if ((uint)offset >= (uint)buffer.Length)
            {
                ThrowHelper.ThrowKcpOffsetOutsideArray();
            }

            CheckRange(buffer.Length - offset, length, false);
            fixed (byte* p = &buffer[offset])
            {
                return InputCore(p, length);
            }
        }

        public int Input(ReadOnlySpan<byte> buffer)
        {
            fixed (byte* p = buffer)
            {
                return InputCore(p, buffer.Length);
            }
        }

        public int Input(ReadOnlyMemory<byte> buffer) => Input(buffer.Span);

        public int Input(ArraySegment<byte> buffer) => Input(buffer.AsSpan());

        public int Input(byte* buffer, int length) => InputCore(buffer, length);

        public int Input(byte* buffer, int offset, int length) => InputCore(buffer + offset, length);

        private int InputCore(byte* buffer, int length)
        {
            int result = IKCP.ikcp_input(Live, buffer, length);
            GC.KeepAlive(this);
            return result;
        }

        /// <summary>Receive over the whole array: the message size, or -1 (nothing queued), -2 (incomplete), -3 (too small).</summary>
        public int Receive(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            fixed (byte* p = buffer)
            {
                return ReceiveCore(p, buffer.Length);
            }
        }

        /// <summary>From index 0, capacity |<paramref name="length"/>|; a negative length peeks.</summary>
        public int Receive(byte[] buffer, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            CheckRange(buffer.Length, length, true);
            fixed (byte* p = buffer)
            {
                return ReceiveCore(p, length);
            }
        }

        /// <summary>From <paramref name="offset"/>, which must be an index of the array.</summary>
        public int Receive(byte[] buffer, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if ((uint)offset >= (uint)buffer.Length)
            {
                ThrowHelper.ThrowKcpOffsetOutsideArray();
            }

            CheckRange(buffer.Length - offset, length, true);
            fixed (byte* p = &buffer[offset])
            {
                return ReceiveCore(p, length);
            }
        }

        public int Receive(Span<byte> buffer)
        {
            fixed (byte* p = buffer)
            {
                return ReceiveCore(p, buffer.Length);
            }
        }

        public int Receive(Memory<byte> buffer) => Receive(buffer.Span);

        public int Receive(ArraySegment<byte> buffer) => Receive(buffer.AsSpan());

        public int Receive(byte* buffer, int length) => ReceiveCore(buffer, length);

        public int Receive(byte* buffer, int offset, int length) => ReceiveCore(buffer + offset, length);

        private int ReceiveCore(byte* buffer, int length)
        {
            int result = IKCP.ikcp_recv(Live, buffer, length);
            GC.KeepAlive(this);
            return result;
        }

        /// <summary>
        /// Refuses a length that reaches past the <paramref name="available"/> bytes. A negative length is passed on
        /// untouched for Send and Input (the protocol refuses it) and is a peek of |length| for Receive.
        /// </summary>
        private static void CheckRange(int available, int length, bool receive)
        {
            long reach = receive && length < 0 ? -(long)length : length;
            if (reach > available)
            {
                ThrowHelper.ThrowKcpRangeOutsideArray(nameof(length));
            }
        }
    }
}
