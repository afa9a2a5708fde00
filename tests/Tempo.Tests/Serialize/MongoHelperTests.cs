/*
 * Tests BSON and JSON conversion in two parts. StructBsonSerialize is driven directly through the
 * Write and Read helpers, which connect it to an in-memory BsonDocument, with ThreeFields offering
 * one field of each visibility. MongoHelper is then tested with the Holder class, for round trips
 * and for the text of the exceptions it throws on bad input.
 */
using System;
using System.IO;
using MongoDB.Bson;
using MongoDB.Bson.Serialization;
using MongoDB.Bson.Serialization.Attributes;

namespace Tempo.Tests.Serialize
{
    public sealed class MongoHelperTests
    {
        /// <summary>
        /// One public field, one private field with BsonElement and one private field without it:
        /// the three cases that the serializer treats differently when writing.
        /// </summary>
        public struct ThreeFields
        {
            public int Shown;

            [BsonElement("renamed")]
            private int marked;

            private int hidden;

            public ThreeFields(int shown, int marked, int hidden)
            {
                Shown = shown;
                this.marked = marked;
                this.hidden = hidden;
            }

            /// <summary>
            /// Exposes the private fields, so that a test can compare all three after reading.
            /// </summary>
            public readonly (int, int, int) Values => (Shown, marked, hidden);
        }

        public sealed class Holder
        {
            public string Name { get; set; } = string.Empty;

            public int Count { get; set; }
        }

        private static readonly StructBsonSerialize<ThreeFields> Serializer = new StructBsonSerialize<ThreeFields>();

        private static BsonDocument Write(ThreeFields value)
        {
            BsonDocument document = new BsonDocument();
            // The writer is disposed before the document is returned, so the caller gets it once
            // writing is over.
            using (MongoDB.Bson.IO.BsonDocumentWriter writer = new MongoDB.Bson.IO.BsonDocumentWriter(document))
            {
                Serializer.Serialize(BsonSerializationContext.CreateRoot(writer), new BsonSerializationArgs(typeof(ThreeFields), false, false), value);
            }

            return document;
        }

        private static ThreeFields Read(BsonDocument document)
        {
            using MongoDB.Bson.IO.BsonDocumentReader reader = new MongoDB.Bson.IO.BsonDocumentReader(document);
            return Serializer.Deserialize(BsonDeserializationContext.CreateRoot(reader), new BsonDeserializationArgs { NominalType = typeof(ThreeFields) });
        }

        [Fact]
        public void Struct_serializer_writes_public_and_marked_fields_by_their_own_names()
        {
            BsonDocument document = Write(new ThreeFields(1, 2, 3));
            // The private field without the attribute is left out. The marked one appears under
            // its C# name, so BsonElement only selects the field and its "renamed" argument has no
            // effect on the name.
            Assert.Equal(new[] { "Shown", "marked" }, document.Names);
            Assert.Equal(2, document["marked"].AsInt32);
        }

        [Fact]
        public void Struct_serializer_reads_any_named_field_and_skips_unknown_elements()
        {
            // Reading is wider than writing: "hidden" is filled although Write would not emit it,
            // and "nobody" matches no field and is skipped without disturbing the elements after
            // it.
            BsonDocument document = new BsonDocument { { "Shown", 4 }, { "nobody", "x" }, { "marked", 5 }, { "hidden", 6 } };
            Assert.Equal((4, 5, 6), Read(document).Values);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(3)]
        public void Garbage_bson_fails_with_the_type_and_the_length(int index)
        {
            // Assert.Throws needs the exact type, so a driver exception that escapes unwrapped
            // would fail the test. Row 0 takes the whole array, row 3 a slice that starts after
            // three filler bytes.
            Exception e = index == 0
                ? Assert.Throws<Exception>(() => MongoHelper.Deserialize(typeof(Holder), new byte[] { 1, 2, 3 }))
                : Assert.Throws<Exception>(() => MongoHelper.Deserialize(typeof(Holder), new byte[] { 9, 9, 9, 1, 2, 3 }, index, 3));
            // The whole-array form reports the array length, 3. The slice form reports array
            // length, start and count: 6 3 3.
            string expected = index == 0 ? $"from bson error: {typeof(Holder).FullName} 3" : $"from bson error: {typeof(Holder).FullName} 6 3 3";
            Assert.Equal(expected, e.Message);
            // The original failure must stay reachable as the inner exception.
            Assert.NotNull(e.InnerException);

            Exception generic = Assert.Throws<Exception>(() => MongoHelper.Deserialize<Holder>(new byte[] { 1, 2, 3 }));
            Assert.StartsWith($"from bson error: {typeof(Holder).FullName} 3", generic.Message);

            Exception stream = Assert.Throws<Exception>(() => MongoHelper.Deserialize(typeof(Holder), new MemoryStream(new byte[] { 1, 2, 3 })));
            Assert.StartsWith($"from bson error: {typeof(Holder).FullName} ", stream.Message);
            // Only the start of the message and the closing length are fixed; what stands between
            // them is left open.
            Assert.EndsWith(" 3", stream.Message);
        }

        [Fact]
        public void Bson_and_json_round_trip_and_clone_is_a_deep_copy()
        {
            Holder holder = new Holder { Name = "n", Count = 2 };
            Holder clone = MongoHelper.Clone(holder);
            Assert.NotSame(holder, clone);
            Assert.Equal(("n", 2), (clone.Name, clone.Count));

            string json = MongoHelper.ToJson(holder);
            Assert.Equal("{ \"Name\" : \"n\", \"Count\" : 2 }", json);
            Holder back = MongoHelper.FromJson<Holder>(json);
            Assert.Equal(2, back.Count);
            Assert.Equal(2, ((Holder)MongoHelper.FromJson(typeof(Holder), json)).Count);

            Exception e = Assert.Throws<Exception>(() => MongoHelper.FromJson<Holder>("{ bad"));
            // The message opens with the rejected JSON and a line break, so the failing input can
            // be read from the error.
            Assert.StartsWith("{ bad\n", e.Message);

            MemoryStream stream = new MemoryStream();
            // The extra byte puts the stream at position 1. Serialize must write from there, so
            // the body is read back from index 1 with a count of Length - 1.
            stream.WriteByte(0xEE);
            MongoHelper.Serialize(holder, stream);
            // Serialize must leave the stream open, because it belongs to the caller.
            Assert.True(stream.CanWrite);
            Holder fromStream = (Holder)MongoHelper.Deserialize(typeof(Holder), stream.ToArray(), 1, (int)stream.Length - 1);
            Assert.Equal("n", fromStream.Name);
            // The stream form records the concrete type in the driver's "_t" element, which the
            // JSON checked above does not contain.
            Assert.Equal("Holder", BsonSerializer.Deserialize<BsonDocument>(stream.ToArray().AsSpan(1).ToArray())["_t"].AsString);
        }
    }
}
