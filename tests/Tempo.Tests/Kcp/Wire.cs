/*
 * Gives the protocol tests both ends of the wire format without using the code under test. Seg and
 * Concat build the datagrams that tests feed to Input, and Capture collects what a control block
 * sends. Capture.Headers runs the collected payloads through Wire.Parse, so tests can assert on
 * header fields instead of raw bytes.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>Builds and reads segments the way they travel: a 24-byte little-endian header, then the data.</summary>
    internal static class Wire
    {
        internal readonly record struct Header(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, uint Len);

        /// <summary>
        /// A test names just the fields it cares about. The default wnd of 128 equals the default
        /// receive window, and len replaces the real data length in the header when it is given.
        /// </summary>
        public static byte[] Seg(uint conv, uint cmd, uint sn = 0, uint ts = 0, uint una = 0, byte frg = 0, ushort wnd = 128, byte[]? data = null, uint? len = null)
        {
            data ??= Array.Empty<byte>();
            byte[] bytes = new byte[24 + data.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(0), conv);
            bytes[4] = (byte)cmd;
            bytes[5] = frg;
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), wnd);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ts);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), len ?? (uint)data.Length);
            data.CopyTo(bytes, 24);
            return bytes;
        }

        /// <summary>
        /// Segments need no separator, because the length in each header tells where the next one
        /// starts.
        /// </summary>
        public static byte[] Concat(params byte[][] parts)
        {
            List<byte> all = new List<byte>();
            foreach (byte[] part in parts) all.AddRange(part);
            return all.ToArray();
        }

        /// <summary>The headers of a well-formed payload, in order.</summary>
        public static List<Header> Parse(ReadOnlySpan<byte> payload)
        {
            List<Header> headers = new List<Header>();
            int offset = 0;
            // The loop stops when fewer than 24 bytes remain, so a shorter tail is ignored.
            while (offset + 24 <= payload.Length)
            {
                ReadOnlySpan<byte> h = payload.Slice(offset);
                Header header = new Header(
                    BinaryPrimitives.ReadUInt32LittleEndian(h), h[4], h[5], BinaryPrimitives.ReadUInt16LittleEndian(h.Slice(6)),
                    BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(8)), BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(12)),
                    BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(16)), BinaryPrimitives.ReadUInt32LittleEndian(h.Slice(20)));
                headers.Add(header);
                // Skips the header and its data: a segment with 10 bytes at offset 0 puts the next
                // header at 34.
                offset += 24 + (int)header.Len;
            }

            return headers;
        }
    }

    /// <summary>An output callback that keeps a copy of every payload it is given.</summary>
    internal sealed class Capture
    {
        public readonly List<byte[]> Payloads = new List<byte[]>();

        /// <summary>
        /// The payload starts behind five reserved bytes, and length does not include them. The
        /// copy is needed because the tests pass the same scratch array to every flush, which would
        /// overwrite earlier payloads.
        /// </summary>
        public Capture() => Callback = (buffer, length) => Payloads.Add(buffer.AsSpan(5, length).ToArray());

        public KcpCallback Callback { get; }

        /// <summary>
        /// Covers everything captured so far, so a test that checks one round at a time has to
        /// clear Payloads in between.
        /// </summary>
        public List<Wire.Header> Headers()
        {
            List<Wire.Header> all = new List<Wire.Header>();
            foreach (byte[] payload in Payloads) all.AddRange(Wire.Parse(payload));
            return all;
        }
    }
}
