/*
 * Encodes a few valid messages, damages copies of them at random and decodes each copy, where any
 * exception fails the test. Mutate picks the damage and returns how many bytes to keep; the result
 * is then written to a buffer from the peer and decoded with or without that channel. The fixed
 * seed repeats the same sequence on each run, and the scratch counter is checked once at the end.
 */
using System;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Codec
{
    /// <summary>Seeded damage to valid wire messages: the decoder always answers (opcode, message or null) and never throws.</summary>
    public sealed class DecodeFuzzTests : NetTest
    {
        private const int Seed = 7391;
        private const int Rounds = 3000;

        [Theory]
        [InlineData(NetType.Outer, true)]
        [InlineData(NetType.Outer, false)]
        [InlineData(NetType.Inner, true)]
        public void Damaged_messages_never_throw(NetType netType, bool withChannel)
        {
            var (_, _, channel, peer) = FakeService.CreatePair(netType);
            byte[][] valid =
            {
                Encode(channel, new PingRequest { RpcId = 9, Text = "hello there" }),
                Encode(channel, new BlobMessage { Data = new byte[600] }),
                Encode(channel, new BlobMessage { Data = Noise(2000) }),
                Encode(channel, new ActorsMessage { Single = new ActorId(1, 2, 3), Many = new[] { new ActorId(4, 5) } }),
            };

            Random random = new Random(Seed);
            for (int round = 0; round < Rounds; round++)
            {
                // Mutate writes into the array, so a clone keeps the valid messages intact for
                // later rounds.
                byte[] bytes = (byte[])valid[random.Next(valid.Length)].Clone();
                int length = Mutate(random, ref bytes);
                MemoryBuffer buffer = peer.Fetch(length);
                buffer.Write(bytes, 0, length);
                buffer.Position = 0;

                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer, withChannel ? peer : null);
                message?.Dispose();
                peer.Recycle(buffer);
            }

            // Checked after all rounds, so one decode that fails without returning its scratch
            // array is enough to fail the test.
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        private static byte[] Noise(int count)
        {
            byte[] bytes = new byte[count];
            new Random(1).NextBytes(bytes);
            return bytes;
        }

        private static byte[] Encode(FakeChannel channel, MessageObject message)
        {
            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(channel, message, out _);
            return buffer.GetBuffer().AsSpan(0, (int)buffer.Length).ToArray();
        }

        /// <summary>
        /// Changes the bytes in place and returns the length to send, which is shorter than the
        /// array only for truncation. Each message must be longer than two bytes, or the default
        /// case has no body offset to pick.
        /// </summary>
        private static int Mutate(Random random, ref byte[] bytes)
        {
            int length = bytes.Length;
            switch (random.Next(7))
            {
                case 0:
                    // Truncation to anything from 0 bytes to the full message.
                    return random.Next(length + 1);
                case 1:
                    // Flips one to seven random bits, possibly the same one twice.
                    for (int i = random.Next(1, 8); i > 0; i--)
                    {
                        bytes[random.Next(length)] ^= (byte)(1 << random.Next(8));
                    }

                    return length;
                case 2:
                case 3:
                    // Offset 2 is where a compressed message keeps its length field. Six bytes are
                    // needed for opcode and field, and the bit set below makes the decoder read it
                    // as one. Two of the seven cases lead here, so this damage is twice as likely
                    // as the others.
                    if (length >= 6)
                    {
                        int[] fields = { 0, -1, int.MinValue, int.MaxValue, 131071, 1048575, random.Next() };
                        BitConverter.TryWriteBytes(bytes.AsSpan(2), fields[random.Next(fields.Length)]);
                    }

                    bytes[1] |= 0x80;
                    return length;
                case 4:
                    // Toggles the compression bit alone, so a plain body is taken for a compressed
                    // one or the reverse.
                    bytes[1] ^= 0x80;
                    return length;
                case 5:
                    bytes[0] = (byte)random.Next(256);
                    bytes[1] = (byte)random.Next(256);
                    return length;
                default:
                    // Starting at 2 leaves the opcode valid, so the damage reaches the body
                    // reader. Where four bytes fit, a huge or negative integer replaces the single
                    // random byte, imitating a false length inside the body.
                    int at = random.Next(2, length);
                    bytes[at] = (byte)random.Next(256);
                    if (at + 4 <= length)
                    {
                        BitConverter.TryWriteBytes(bytes.AsSpan(at), random.Next(2) == 0 ? int.MaxValue : -2);
                    }

                    return length;
            }
        }
    }
}
