using System;
using System.Reflection;
using MongoDB.Bson.IO;
using MongoDB.Bson.Serialization;
using MongoDB.Bson.Serialization.Attributes;
using MongoDB.Bson.Serialization.Serializers;

namespace Tempo
{
    /// <summary>
    /// A field-by-field BSON serializer for value types: writes public fields and non-public ones marked with
    /// <see cref="BsonElementAttribute"/> under their own names (the attribute's element name is not used), and
    /// reads any instance field by exact name, skipping elements that match none.
    /// </summary>
    public class StructBsonSerialize<TValue> : StructSerializerBase<TValue> where TValue : struct
    {
        private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        public override TValue Deserialize(BsonDeserializationContext context, BsonDeserializationArgs args)
        {
            Type nominalType = args.NominalType ?? typeof(TValue);
            IBsonReader reader = context.Reader;

            // Boxed once so that reflection writes land in the value that is returned.
            object value = default(TValue);
            reader.ReadStartDocument();
            while (reader.State != BsonReaderState.EndOfDocument)
            {
                switch (reader.State)
                {
                    case BsonReaderState.Type:
                        reader.ReadBsonType();
                        break;
                    case BsonReaderState.Name:
                        string name = reader.ReadName(Utf8NameDecoder.Instance);
                        FieldInfo? field = nominalType.GetField(name, InstanceFields);
                        if (field != null)
                        {
                            field.SetValue(value, BsonSerializer.Deserialize(reader, field.FieldType));
                        }

                        break;
                    case BsonReaderState.Value:
                        reader.SkipValue();
                        break;
                    default:
                        throw new FormatException(reader.State.ToString());
                }
            }

            reader.ReadEndDocument();
            return (TValue)value;
        }

        public override void Serialize(BsonSerializationContext context, BsonSerializationArgs args, TValue value)
        {
            Type nominalType = args.NominalType ?? typeof(TValue);
            IBsonWriter writer = context.Writer;
            writer.WriteStartDocument();
            foreach (FieldInfo field in nominalType.GetFields(InstanceFields))
            {
                if (!field.IsPublic && field.GetCustomAttribute<BsonElementAttribute>() == null)
                {
                    continue;
                }

                writer.WriteName(field.Name);
                BsonSerializer.Serialize(writer, field.FieldType, field.GetValue(value));
            }

            writer.WriteEndDocument();
        }
    }
}
