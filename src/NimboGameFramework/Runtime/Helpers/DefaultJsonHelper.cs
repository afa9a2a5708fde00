using System;
using System.Text.Json;
using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default JSON helper over System.Text.Json. Public fields are read and written like properties, so the
    /// framework's plain data records (field-based) round-trip.
    /// </summary>
    public class DefaultJsonHelper : Utility.Json.IJsonHelper
    {
        private static readonly JsonSerializerOptions s_Options = new JsonSerializerOptions
        {
            IncludeFields = true,
        };

        public string ToJson(object? obj)
        {
            return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);
        }

        public T ToObject<T>(string json)
        {
            return JsonSerializer.Deserialize<T>(json, s_Options)!;
        }

        public object? ToObject(Type objectType, string json)
        {
            return JsonSerializer.Deserialize(json, objectType, s_Options);
        }
    }
}
