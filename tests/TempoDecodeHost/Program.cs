/*
 * Feeds seeded malformed messages to MessageSerializeHelper.ToMessage and counts how many decode
 * and how many are refused. Main registers the singletons, serializes a set of valid messages
 * once, then has Craft produce one byte array per round, which goes through a single reused
 * buffer. A wire message is a two-byte little-endian opcode and a body; the opcode's top bit marks
 * a compressed body preceded by its four-byte uncompressed length. One Random serves all helpers,
 * so seed and rounds fix the whole run, and adding or reordering a draw changes the messages that
 * follow.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using K4os.Compression.LZ4;
using Nimbo.Engine;
using Tempo;
using Tempo.Tests.Fixtures;
using TempoChat;

namespace TempoDecodeHost
{
    /// <summary>
    /// Decodes seeded hostile wire messages: the crafted families (string headers near int.MinValue with UTF-16
    /// lengths -1, 0 and 1, lengths past the end, nested collection counts) and random damage to valid messages.
    /// Prints "tried=N decoded=D refused=R" and exits 0; a fault in a reader ends this process, not the test run.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            // A value that is not a number throws here and ends the process before any message is
            // tried.
            int seed = int.Parse(Arg(args, "--seed", "1"), CultureInfo.InvariantCulture);
            int rounds = int.Parse(Arg(args, "--rounds", "1000"), CultureInfo.InvariantCulture);

            // Every refused body is logged as a warning; a hundred thousand of them would only flood the parent.
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                EngineLog.RemoveSink(sink);
            }

            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<CodeTypes, Assembly[]>(new[] { typeof(Program).Assembly });
            // Must be registered before ValidMessages runs, which asks OpcodeType.Instance for
            // each message's opcode.
            World.Instance.AddSingleton<OpcodeType>();

            List<byte[]> valid = ValidMessages();
            // The opcodes written into messages that are built from scratch or relabelled. The
            // valid messages get theirs from OpcodeType instead.
            ushort[] opcodes = { 1, 2, 3, 110 };
            Random random = new Random(seed);
            int decoded = 0;
            int refused = 0;
            MemoryBuffer buffer = new MemoryBuffer(64 * 1024);
            for (int round = 0; round < rounds; round++)
            {
                byte[] wire = Craft(random, valid, opcodes);
                // Dropping the old length first keeps the tail of a longer earlier message from
                // trailing behind a shorter one.
                buffer.SetLength(0);
                buffer.Seek(0, System.IO.SeekOrigin.Begin);
                buffer.Write(wire, 0, wire.Length);
                // Writing left the position at the end; the reader has to start at the opcode.
                buffer.Seek(0, System.IO.SeekOrigin.Begin);
                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer);
                // A null message is how ToMessage reports a refusal. An exception is not caught,
                // so it ends the process before the summary line is printed; decoded plus refused
                // therefore equals rounds whenever that line appears.
                if (message != null)
                {
                    decoded++;
                    message.Dispose();
                }
                else
                {
                    refused++;
                }
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "tried={0} decoded={1} refused={2}", rounds, decoded, refused));
            return 0;
        }

        private static string Arg(string[] args, string name, string fallback)
        {
            // Returns the argument after the name. With "--seed 7" the name is at 0 and "7" is
            // returned; a missing name, or one with nothing behind it, gives the fallback.
            int at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }

        private static List<byte[]> ValidMessages()
        {
            // Three levels deep, with a non-ASCII label, an empty one and parts left at their
            // defaults, so that damage can hit nested objects and several string forms.
            ShapePart chain = new ShapePart { Label = "tête", Values = new[] { 1, 2 }, Next = new ShapePart { Label = "", Next = new ShapePart() } };
            // Together these cover short and long strings, byte arrays, nullable items,
            // collections, nested parts and a ShapeMessage with nothing set. The 700 repeated
            // characters and the 300 zero bytes push two bodies past the 256-byte mark below.
            MessageObject[] messages =
            {
                new ChatLine { Name = "al", Text = "hello there" },
                new ChatLine { Name = "bea", Text = new string('x', 700) },
                new EchoRequest { RpcId = 7, Data = new byte[] { 1, 2, 3, 4, 5 } },
                new EchoResponse { RpcId = 8, Message = "ok", Data = new byte[300] },
                new ShapeMessage
                {
                    Number = 5, Title = "Ünïcode ✓ 😀", Flag = true, Colour = ShapeColour.Blue, Maybe = 9, Blob = new byte[] { 9, 8 },
                    Words = new List<string?> { "a", null, "ccc" }, Names = new Dictionary<int, string?> { [1] = "one", [2] = null },
                    Part = chain, Parts = new[] { chain, null, new ShapePart { Values = Array.Empty<int>() } },
                    Actor = new ActorId(1, 2, 3), Actors = new[] { new ActorId(4, 5, 6) }, Ratio = 0.5,
                },
                new ShapeMessage(),
            };

            List<byte[]> wires = new List<byte[]>();
            foreach (MessageObject message in messages)
            {
                byte[] body = MemoryPackHelper.Serialize(message);
                ushort opcode = OpcodeType.Instance!.GetOpcode(message.GetType());
                wires.Add(Wire(opcode, body));
                // Large bodies are kept in both forms, so that damage reaches the decompression
                // path as well as the plain reader.
                if (body.Length >= 256)
                {
                    wires.Add(Compressed(opcode, body));
                }
            }

            return wires;
        }

        private static byte[] Wire(ushort opcode, ReadOnlySpan<byte> body)
        {
            byte[] wire = new byte[2 + body.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(wire, opcode);
            body.CopyTo(wire.AsSpan(2));
            return wire;
        }

        private static byte[] Compressed(ushort opcode, byte[] body)
        {
            // Sized for the worst case so that encoding cannot run out of room. The block is
            // usually longer than needed, so only the first length bytes are copied.
            byte[] block = new byte[LZ4Codec.MaximumOutputSize(body.Length)];
            int length = LZ4Codec.Encode(body, block);
            // Six bytes come before the block: two for the opcode and four for the uncompressed
            // length.
            byte[] wire = new byte[6 + length];
            // In little-endian order the flag ends up as the top bit of the second byte, which is
            // where StringHeader and Craft test for it.
            BinaryPrimitives.WriteUInt16LittleEndian(wire, (ushort)(opcode | 0x8000));
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(2), body.Length);
            block.AsSpan(0, length).CopyTo(wire.AsSpan(6));
            return wire;
        }

        private static byte[] Craft(Random random, List<byte[]> valid, ushort[] opcodes)
        {
            // Six equally likely cases; the last two both end in Damage, so about a third of the
            // messages are damaged valid ones.
            switch (random.Next(6))
            {
                case 0:
                    return Killer(random, opcodes);
                case 1:
                    return StringHeader(random, Pick(random, valid));
                case 2:
                    return PastTheEnd(random, Pick(random, valid));
                case 3:
                    return Nested(random, opcodes);
                case 4:
                    byte[] other = Pick(random, valid);
                    // Puts another opcode on a valid body, so a reader meets fields meant for a
                    // different type. The compression flag is carried over: 0x80 in the second
                    // byte, shifted by 8, is 0x8000, so opcode 110 on a compressed message becomes
                    // 0x806E.
                    BinaryPrimitives.WriteUInt16LittleEndian(other, (ushort)(opcodes[random.Next(opcodes.Length)] | (other[1] & 0x80) << 8));
                    return Damage(random, other);
                default:
                    return Damage(random, Pick(random, valid));
            }
        }

        /// <summary>
        /// Cloned because the callers write into the array; otherwise damage would pile up in the
        /// valid set from round to round.
        /// </summary>
        private static byte[] Pick(Random random, List<byte[]> valid) => (byte[])valid[random.Next(valid.Count)].Clone();

        /// <summary>The 15-byte family: a member count, a UTF-8 string header near int.MinValue and a UTF-16 length of -1, 0 or 1.</summary>
        private static byte[] Killer(Random random, ushort[] opcodes)
        {
            byte[] wire = new byte[15];
            random.NextBytes(wire);
            BinaryPrimitives.WriteUInt16LittleEndian(wire, opcodes[random.Next(opcodes.Length)]);
            wire[2] = (byte)random.Next(1, 14);
            // The header goes at offset 3, right after the member count, or at 7, one four-byte
            // field later. In the second case the length that follows takes bytes 11 to 14 and
            // ends exactly at the array's end. Bytes not written here keep their random values.
            int at = 3 + random.Next(2) * 4;
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at), int.MinValue + random.Next(4));
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at + 4), random.Next(-1, 2));
            return wire;
        }

        private static byte[] StringHeader(Random random, byte[] wire)
        {
            // Compressed messages are returned as they are, because the write would land in the
            // compressed block and not in a string header. The length check guarantees room for
            // the eight bytes written from offset 3.
            if (wire.Length < 11 || (wire[1] & 0x80) != 0)
            {
                return wire;
            }

            // The highest offset drawn is length - 8, so both integers fit. Starting at 3 leaves
            // the opcode and the first body byte intact.
            int at = random.Next(3, wire.Length - 7);
            // wire.Length - at counts from the header itself, so it claims four bytes more than
            // follow the header. The complement is the same claim as a UTF-8 string header: with
            // 20 bytes and at = 10 the two values are 10 and -11.
            int[] headers = { int.MinValue, int.MinValue + 1, int.MinValue + 2, int.MinValue + 3, -2, -3, ~(wire.Length - at), int.MaxValue, wire.Length - at };
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at), headers[random.Next(headers.Length)]);
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at + 4), random.Next(-1, 2));
            return wire;
        }

        private static byte[] PastTheEnd(Random random, byte[] wire)
        {
            // Seven bytes is the least accepted; the offset is then 2 or 3 and the four-byte write
            // still fits.
            if (wire.Length < 7)
            {
                return wire;
            }

            // Compressed messages are not excluded here, and at offset 2 the write replaces their
            // declared uncompressed length.
            int at = random.Next(2, wire.Length - 3);
            int left = wire.Length - at - 4;
            // left is the number of bytes after the field. With left = 10 the first four are 11,
            // 10, 6 and 3: one byte too many, an exact fit, and counts that overrun with two-byte
            // or four-byte elements (12 bytes each). The last two entries are both 1073741824,
            // which times four wraps to 0 in 32 bits.
            int[] lengths = { left + 1, left, left / 2 + 1, left / 4 + 1, ~(left + 1), -(left + 1), int.MaxValue, int.MaxValue / 2 + 1, 0x40000000 };
            BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at), lengths[random.Next(lengths.Length)]);
            return wire;
        }

        /// <summary>A body built from tokens: object headers, collection counts, string headers and bytes, nesting as it goes.</summary>
        private static byte[] Nested(Random random, ushort[] opcodes)
        {
            List<byte> body = new List<byte>();
            int tokens = random.Next(1, 64);
            for (int i = 0; i < tokens; i++)
            {
                switch (random.Next(5))
                {
                    case 0:
                        // An object header: one time in four 255, which MemoryPack reads as a null
                        // object, otherwise a member count from 0 to 13.
                        body.Add((byte)(random.Next(4) == 0 ? 255 : random.Next(0, 14)));
                        break;
                    case 1:
                        // Small counts from -2 to 3, low enough for a reader to accept some and go
                        // on into the following tokens.
                        AddInt(body, random.Next(-2, 4));
                        break;
                    case 2:
                        // Counts within three of the largest or smallest int, where adding to or
                        // multiplying the value overflows.
                        AddInt(body, random.Next(2) == 0 ? int.MaxValue - random.Next(4) : int.MinValue + random.Next(4));
                        break;
                    case 3:
                        // A UTF-8 string header is the complement of its byte count, so this gives
                        // -1 to -8, followed by a UTF-16 length from -1 to 7 that need not agree
                        // with it.
                        AddInt(body, ~random.Next(0, 8));
                        AddInt(body, random.Next(-1, 8));
                        break;
                    default:
                        body.Add((byte)random.Next(256));
                        break;
                }
            }

            return Wire(opcodes[random.Next(opcodes.Length)], body.ToArray());
        }

        /// <summary>
        /// Appends four bytes in little-endian order, the order Wire and Compressed use for their
        /// header fields.
        /// </summary>
        private static void AddInt(List<byte> body, int value)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
            foreach (byte b in bytes)
            {
                body.Add(b);
            }
        }

        private static byte[] Damage(Random random, byte[] wire)
        {
            int length = wire.Length;
            switch (random.Next(4))
            {
                case 0:
                    // Cuts the message anywhere, from nothing at all up to its full length, since
                    // the + 1 makes the whole length possible.
                    return wire.AsSpan(0, random.Next(length + 1)).ToArray();
                case 1:
                    for (int i = random.Next(1, 8); i > 0; i--)
                    {
                        // Starting at 2 keeps the opcode, so the message still reaches the reader
                        // chosen for it. The draw needs at least one body byte, which the valid
                        // messages have. Hitting the same bit twice cancels out, so a round may
                        // leave the message unchanged.
                        int at = random.Next(2, length);
                        wire[at] ^= (byte)(1 << random.Next(8));
                    }

                    return wire;
                case 2:
                    // Replaces one to three body bytes outright; a drawn value can happen to equal
                    // the old one.
                    for (int i = random.Next(1, 4); i > 0; i--)
                    {
                        wire[random.Next(2, length)] = (byte)random.Next(256);
                    }

                    return wire;
                default:
                    // Six bytes are needed for a four-byte write behind the opcode; a shorter
                    // message is returned unchanged.
                    if (length >= 6)
                    {
                        int at = random.Next(2, length - 3);
                        // Overwrites a whole integer at any alignment, so it may hit a count, a
                        // length or the middle of two fields.
                        int[] fields = { 0, -1, -2, int.MinValue, int.MaxValue, 131071, 1048575, random.Next() };
                        BinaryPrimitives.WriteInt32LittleEndian(wire.AsSpan(at), fields[random.Next(fields.Length)]);
                    }

                    return wire;
            }
        }
    }
}
