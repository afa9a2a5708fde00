using System;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ShareMain
{
    /// <summary>Writes an <see cref="FP"/> as its raw 64-bit integer, so stored times come back bit for bit.</summary>
    public sealed class FPJsonConverter : JsonConverter<FP>
    {
        public override FP Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => FP.FromRaw(reader.GetInt64());

        public override void Write(Utf8JsonWriter writer, FP value, JsonSerializerOptions options) => writer.WriteNumberValue(value.RawValue);
    }
}
