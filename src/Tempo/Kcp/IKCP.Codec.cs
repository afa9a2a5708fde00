/*
 * Converts segment headers between memory and the wire. Each encoder or decoder handles one
 * integer and returns the position just after it, so calls chain by passing each result to the
 * next. ikcp_encode_seg chains the encoders for ikcp_flush, and ikcp_input chains the decoders in
 * the same field order, so both sides must change together. Bounds are not checked here: callers
 * make sure beforehand that the bytes exist.
 */
using System;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tempo
{
    public static unsafe partial class IKCP
    {
        // Wire integers are little-endian on every host.
        internal static byte* ikcp_encode8u(byte* p, byte c)
        {
            *p = c;
            return p + 1;
        }

        internal static byte* ikcp_decode8u(byte* p, out byte c)
        {
            c = *p;
            return p + 1;
        }

        internal static byte* ikcp_encode16u(byte* p, ushort w)
        {
            // Headers follow payloads of any length, so the address may be odd; the unaligned
            // write works on hosts that demand alignment.
            Unsafe.WriteUnaligned(p, BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w));
            return p + 2;
        }

        internal static byte* ikcp_decode16u(byte* p, out ushort w)
        {
            ushort raw = Unsafe.ReadUnaligned<ushort>(p);
            w = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
            return p + 2;
        }

        internal static byte* ikcp_encode32u(byte* p, uint l)
        {
            Unsafe.WriteUnaligned(p, BitConverter.IsLittleEndian ? l : BinaryPrimitives.ReverseEndianness(l));
            return p + 4;
        }

        internal static byte* ikcp_decode32u(byte* p, out uint l)
        {
            uint raw = Unsafe.ReadUnaligned<uint>(p);
            l = BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw);
            return p + 4;
        }

        /// <summary>Writes the 24-byte header of <paramref name="seg"/>; returns the position after it.</summary>
        internal static byte* ikcp_encode_seg(byte* ptr, IKCPSEG* seg)
        {
            ptr = ikcp_encode32u(ptr, seg->conv);
            // cmd and frg keep their low 8 bits and wnd its low 16, giving 4 + 1 + 1 + 2 + 4 * 4 =
            // 24 bytes.
            ptr = ikcp_encode8u(ptr, (byte)seg->cmd);
            ptr = ikcp_encode8u(ptr, (byte)seg->frg);
            ptr = ikcp_encode16u(ptr, (ushort)seg->wnd);
            ptr = ikcp_encode32u(ptr, seg->ts);
            ptr = ikcp_encode32u(ptr, seg->sn);
            ptr = ikcp_encode32u(ptr, seg->una);
            ptr = ikcp_encode32u(ptr, seg->len);
            return ptr;
        }
    }
}
