using MongoDB.Bson;
using MongoDB.Bson.Serialization;
using MongoDB.Bson.Serialization.Serializers;

namespace ShareMain
{
    /// <summary>Stores an <see cref="FP"/> in BSON as its raw 64-bit integer, so stored times come back bit for bit.</summary>
    public sealed class FPBsonSerializer : StructSerializerBase<FP>
    {
        public override FP Deserialize(BsonDeserializationContext context, BsonDeserializationArgs args)
        {
            // Small raw values may have been written as 32-bit integers by other writers.
            return context.Reader.GetCurrentBsonType() == BsonType.Int32
                ? FP.FromRaw(context.Reader.ReadInt32())
                : FP.FromRaw(context.Reader.ReadInt64());
        }

        public override void Serialize(BsonSerializationContext context, BsonSerializationArgs args, FP value) => context.Writer.WriteInt64(value.RawValue);
    }
}
