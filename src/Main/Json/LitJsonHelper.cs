using System;
using System.Text.Json;
using GameFramework;

namespace HotFix.Game
{
    /// <summary>
    /// The game's JSON helper, selected by naming "HotFix.Game.LitJsonHelper" as the base component's JSON helper.
    /// Public fields and properties are written and read, as with the default helper; JSON integers read into
    /// 64-bit fields as they are. Mapping to a type known only at run time is not offered.
    /// </summary>
    public class LitJsonHelper : Utility.Json.IJsonHelper
    {
        internal const string ToObjectByTypeNotSupported = "ToObject(Type objectType, string json)";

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

        /// <summary>Always fails: callers map to a known type with <see cref="ToObject{T}(string)"/>.</summary>
        /// <param name="objectType">Ignored.</param>
        /// <param name="json">Ignored.</param>
        /// <exception cref="NotSupportedException">Always.</exception>
        public object? ToObject(Type objectType, string json)
        {
            throw new NotSupportedException(ToObjectByTypeNotSupported);
        }
    }
}
