using System;
using System.ComponentModel;
using System.Globalization;
using System.IO;
using MongoDB.Bson;
using MongoDB.Bson.IO;
using MongoDB.Bson.Serialization;

namespace Tempo
{
    /// <summary>
    /// BSON documents and relaxed Extended JSON for storage and debugging. The document serializer's default
    /// restriction on which types an <c>object</c>-typed value may name is kept: documents may come from outside.
    /// </summary>
    public static class MongoHelper
    {
        private static readonly JsonWriterSettings defaultSettings = new JsonWriterSettings { OutputMode = JsonOutputMode.RelaxedExtendedJson };

        public static string ToJson(object obj)
        {
            (obj as ISupportInitialize)?.BeginInit();
            return obj.ToJson(obj.GetType(), defaultSettings);
        }

        public static string ToJson(object obj, JsonWriterSettings settings)
        {
            (obj as ISupportInitialize)?.BeginInit();
            return obj.ToJson(obj.GetType(), settings);
        }

        /// <summary>Reads JSON text; failures propagate unchanged.</summary>
        public static object FromJson(Type type, string str) => BsonSerializer.Deserialize(str, type);

        /// <summary>Reads JSON text; a failure becomes an exception carrying the text and the failure.</summary>
        public static T FromJson<T>(string str)
        {
            try
            {
                return BsonSerializer.Deserialize<T>(str);
            }
            catch (Exception e)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.FromJsonError, str, e));
            }
        }

        public static byte[] Serialize(object obj)
        {
            (obj as ISupportInitialize)?.BeginInit();
            return obj.ToBson(obj.GetType());
        }

        /// <summary>
        /// Writes the document at the stream's position, with <c>object</c> as the nominal type (so the document carries
        /// the type's discriminator).
        /// </summary>
        public static void Serialize(object message, MemoryStream stream)
        {
            (message as ISupportInitialize)?.BeginInit();
            using BsonBinaryWriter writer = new BsonBinaryWriter(stream, BsonBinaryWriterSettings.Defaults);
            BsonSerializationContext context = BsonSerializationContext.CreateRoot(writer);

            // The object serializer's default allow-list would refuse every game type; the actual type's own serializer,
            // told the nominal type is object, writes the same discriminated document. Reading keeps the allow-list.
            BsonSerializer.LookupSerializer(message.GetType()).Serialize(context, new BsonSerializationArgs(typeof(object), false, false), message);
        }

        public static object Deserialize(Type type, byte[] bytes)
        {
            try
            {
                return Read(type, new MemoryStream(bytes, false));
            }
            catch (Exception e)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.FromBsonError2, type.FullName, bytes?.Length ?? 0), e);
            }
        }

        public static object Deserialize(Type type, byte[] bytes, int index, int count)
        {
            try
            {
                return Read(type, new MemoryStream(bytes, index, count, false));
            }
            catch (Exception e)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.FromBsonError4, type.FullName, bytes?.Length ?? 0, index, count), e);
            }
        }

        public static object Deserialize(Type type, Stream stream)
        {
            try
            {
                return BsonSerializer.Deserialize(stream, type);
            }
            catch (Exception e)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.FromBsonError3, type.FullName, stream.Position, stream.Length), e);
            }
        }

        public static T Deserialize<T>(byte[] bytes)
        {
            try
            {
                using MemoryStream stream = new MemoryStream(bytes, false);
                return BsonSerializer.Deserialize<T>(stream);
            }
            catch (Exception e)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.FromBsonError2, typeof(T).FullName, bytes?.Length ?? 0), e);
            }
        }

        public static T Deserialize<T>(byte[] bytes, int index, int count) => (T)Deserialize(typeof(T), bytes, index, count);

        /// <summary>A deep copy through BSON.</summary>
        public static T Clone<T>(T t) => Deserialize<T>(Serialize(t!));

        private static object Read(Type type, MemoryStream stream)
        {
            using (stream)
            {
                return BsonSerializer.Deserialize(stream, type);
            }
        }
    }
}
