/*
 * Tests BodyValidator.Check, which must accept what the serializer writes and answer malformed
 * bodies with InvalidDataException. Valid bodies come from RandomShape, with fixed seeds so that a
 * failure repeats; bad ones are made by cutting or patching a valid body or by building bytes by
 * hand. The hand-made bodies follow the MemoryPack layout: a member count byte, then for each
 * string a four-byte header. A header of ~n announces n UTF-8 bytes after a four-byte UTF-16
 * length, while a positive header counts UTF-16 units that follow directly.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using MemoryPack;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Serialize
{
    /// <summary>The shape check every received body passes before the serializer reads it.</summary>
    public sealed class BodyValidatorTests : TempoStaticsTest
    {
        /// <summary>
        /// Builds a message in which each nullable member is sometimes null and collections are
        /// sometimes empty, so repeated calls reach the different header forms.
        /// </summary>
        private static ShapeMessage RandomShape(Random random)
        {
            // Two of the five draws fall to the last arm, a run of 1 to 39 equal letters. The arm
            // for 2 mixes characters of two, three and four UTF-8 bytes, so byte count and UTF-16
            // length differ.
            string? Text() => random.Next(5) switch
            {
                0 => null,
                1 => string.Empty,
                2 => "Ünï ✓ 😀" + random.Next(),
                _ => new string((char)random.Next('a', 'z'), random.Next(1, 40)),
            };

            // The depth test ends the recursion: starting from 0 a chain has at most four parts
            // (depths 0 to 3), and starting from 1 at most three.
            ShapePart? Part(int depth) => random.Next(3) == 0 || depth > 3 ? null : new ShapePart
            {
                Label = Text(),
                Values = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(5)).ToArray(),
                Next = Part(depth + 1),
            };

            return new ShapeMessage
            {
                Number = random.Next(),
                Title = Text(),
                Flag = random.Next(2) == 0,
                Colour = (ShapeColour)random.Next(3),
                Maybe = random.Next(2) == 0 ? null : random.NextInt64(),
                Blob = random.Next(3) == 0 ? null : new byte[random.Next(50)],
                Words = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).Select(_ => Text()).ToList(),
                Names = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).ToDictionary(i => i, _ => Text()),
                Part = Part(0),
                Parts = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(3)).Select(_ => Part(1)).ToArray(),
                Actor = new ActorId(random.Next(), random.Next(), random.NextInt64()),
                Actors = random.Next(3) == 0 ? null : new[] { new ActorId(1, 2, 3) },
                Ratio = random.NextDouble(),
            };
        }

        [Fact]
        public void Every_encoding_the_writer_makes_passes_and_decodes_to_the_same_value()
        {
            Random random = new Random(54);
            for (int i = 0; i < 300; i++)
            {
                byte[] body = MemoryPackHelper.Serialize(RandomShape(random));
                object? decoded = MemoryPackHelper.Deserialize(typeof(ShapeMessage), body, 0, body.Length);
                // Encoding the decoded object again and comparing bytes covers all encoded members
                // without needing an Equals on the message.
                Assert.Equal(body, MemoryPackHelper.Serialize(decoded!));
            }
        }

        [Fact]
        public void Every_cut_and_every_extra_byte_is_refused()
        {
            Random random = new Random(9);
            for (int i = 0; i < 20; i++)
            {
                byte[] body = MemoryPackHelper.Serialize(RandomShape(random));
                // Tries each shorter prefix, from the empty body up to one byte less than the full
                // length.
                for (int cut = 0; cut < body.Length; cut++)
                {
                    Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), body.AsSpan(0, cut)));
                }

                // One byte too many must fail as well: a body has to be consumed exactly, not
                // merely be long enough.
                byte[] longer = body.Append((byte)0).ToArray();
                Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), longer));
            }
        }

        /// <summary>A two-string body: the member count, then the first string's header and the next int.</summary>
        private static byte[] TwoStrings(int header, int next, int extra = 0)
        {
            // One count byte, two ints, the extra bytes and four more bytes. All that is not
            // written stays zero, so with matching lengths the last four read as the header of an
            // empty second string.
            byte[] body = new byte[9 + extra + 4];
            body[0] = 2;
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(1), header);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(5), next);
            return body;
        }

        public static IEnumerable<object[]> HostileStrings()
        {
            // For these headers ~header is int.MaxValue down to int.MaxValue - 3, byte counts that
            // overflow an int once an offset is added. Each is paired with three UTF-16 lengths.
            for (int header = int.MinValue; header <= int.MinValue + 3; header++)
            {
                foreach (int length in new[] { -1, 0, 1 })
                {
                    yield return new object[] { header, length, 2 };
                }
            }

            // The three zero bytes are valid UTF-8 for three characters and the second string is
            // intact, so the claimed length of 0 is the only thing wrong.
            yield return new object[] { ~3, 0, 3 };     // UTF-8 whose UTF-16 length is a lie
            yield return new object[] { ~3, -1, 3 };    // an unknown UTF-16 length, which the writer never sends
            yield return new object[] { ~5, 5, 3 };     // UTF-8 longer than the body
            yield return new object[] { 3, 0, 1 };      // UTF-16 longer than the body
            // Two bytes for each unit would make int.MaxValue wrap to -2 in int arithmetic.
            yield return new object[] { int.MaxValue, 0, 2 };
            yield return new object[] { -2, 1, 0 };     // UTF-8 that ends before its length field
        }

        [Theory]
        [MemberData(nameof(HostileStrings))]
        public void Hostile_string_headers_are_refused(int header, int next, int extra)
        {
            byte[] body = TwoStrings(header, next, extra);
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(PingResponseLike), body));
        }

        [Fact]
        public void Invalid_utf8_and_lone_surrogates_are_refused_but_utf16_strings_pass()
        {
            // The header is ~2, so two bytes follow. 0xC3 opens a two-byte sequence, but 0x28
            // cannot continue it. A lenient decoder would yield two characters and match the
            // stated length of 2, so only strict decoding notices.
            byte[] body = new byte[] { 2, 0xFD, 0xFF, 0xFF, 0xFF, 2, 0, 0, 0, 0xC3, 0x28, 0, 0, 0, 0 };
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(PingResponseLike), body));
            // Here ~3 announces three bytes with a UTF-16 length of 1; they encode a surrogate
            // code point, which UTF-8 does not allow.
            byte[] surrogate = new byte[] { 2, 0xFC, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0xED, 0xA0, 0x80, 0, 0, 0, 0 };
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(PingResponseLike), surrogate));

            // A header of 2 means two UTF-16 units, four bytes, with no separate length field. The
            // last four zero bytes are the empty second string.
            byte[] utf16 = new byte[] { 2, 2, 0, 0, 0, (byte)'h', 0, (byte)'i', 0, 0, 0, 0, 0 };
            BodyValidator.Check(typeof(PingResponseLike), utf16);
            PingResponseLike decoded = (PingResponseLike)MemoryPackHelper.Deserialize(typeof(PingResponseLike), utf16, 0, utf16.Length)!;
            Assert.Equal("hi", decoded.A);
        }

        /// <summary>
        /// -1 is missing because it is the valid header of a null collection, which makes -2 the
        /// nearest bad value. 0x40000000 items of four bytes come to zero in 32-bit arithmetic, so
        /// a check that multiplies carelessly would let it through.
        /// </summary>
        [Theory]
        [InlineData(-2)]
        [InlineData(int.MinValue)]
        [InlineData(int.MaxValue)]
        [InlineData(0x40000000)]
        public void Collection_counts_past_the_end_are_refused(int count)
        {
            byte[] body = MemoryPackHelper.Serialize(new ShapeMessage { Blob = new byte[4], Words = new List<string?> { "x" } });
            // Adds up the member count byte and the members encoded before Blob, 28 bytes in all.
            // The assertion below reads the count there, so a changed layout fails at that point
            // and no other member gets patched by mistake.
            int blobAt = 1 + 4 + 4 + 1 + 2 + 16;
            Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(blobAt)));
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(blobAt), count);
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), body));
            // The Blob count is restored first, so that the Words count is the only bad one. It
            // lies 8 bytes on, past Blob's own count and its four bytes.
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(blobAt), 4);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(blobAt + 8), count);
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), body));
        }

        [Fact]
        public void Nesting_deeper_than_the_bound_is_refused_and_a_wrong_member_count_too()
        {
            ShapePart deep = new ShapePart();
            // With the innermost part the chain is MaxDepth + 3 parts long, clearly past the
            // bound.
            for (int i = 0; i < BodyValidator.MaxDepth + 2; i++)
            {
                deep = new ShapePart { Next = deep };
            }

            byte[] body = MemoryPackHelper.Serialize(new ShapeMessage { Part = deep });
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), body));

            byte[] plain = MemoryPackHelper.Serialize(new ShapeMessage());
            // The first byte of an encoded object is its member count, so this announces one
            // member fewer than the type has.
            plain[0]--;
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(ShapeMessage), plain));
        }

        [Fact]
        public void A_type_the_check_cannot_describe_is_refused_with_a_warning_naming_it()
        {
            // The serializer's own encoding is well formed, so the refusal comes from the type and
            // not from the bytes.
            byte[] body = MemoryPackSerializer.Serialize(new UncheckableMessage { Set = new HashSet<int> { 1 } });
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => MemoryPackHelper.Deserialize(typeof(UncheckableMessage), body, 0, body.Length));
            Assert.StartsWith("message type " + typeof(UncheckableMessage).FullName + " cannot be checked before decoding", error.Message);
        }

        [Fact]
        public void Strings_unmanaged_values_and_arrays_are_checked_as_bodies_of_their_own()
        {
            BodyValidator.Check(typeof(string), MemoryPackSerializer.Serialize("añb"));
            BodyValidator.Check(typeof(long), MemoryPackSerializer.Serialize(5L));
            BodyValidator.Check(typeof(ActorId[]), MemoryPackSerializer.Serialize(new[] { new ActorId(1, 2, 3) }));
            // A long takes exactly eight bytes; seven must be refused.
            Assert.Throws<InvalidDataException>(() => BodyValidator.Check(typeof(long), new byte[7]));
            // Skipping 8 bytes passes the header and the UTF-16 length, which confirms that the
            // serializer writes UTF-8 strings in the layout used by the hand-made bodies.
            Assert.Equal(Encoding.UTF8.GetBytes("añb"), MemoryPackSerializer.Serialize("añb").AsSpan(8).ToArray());
        }
    }

    [MemoryPackable]
    public sealed partial class PingResponseLike
    {
        /// <summary>
        /// The hand-made bodies start with a member count of 2 and put A first, so adding or
        /// reordering members here would break them.
        /// </summary>
        public string? A;

        public string? B;
    }

    [MemoryPackable]
    public sealed partial class UncheckableMessage
    {
        /// <summary>
        /// The set is the member that BodyValidator cannot describe; with a supported type here,
        /// the refusal test would lose its subject.
        /// </summary>
        public HashSet<int>? Set;
    }
}
