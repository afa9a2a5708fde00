using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Nimbo.Engine
{
    /// <summary>
    /// Stand-in for the meta-data an app package declares in its manifest: a flat JSON object in
    /// "Content/package-metadata.json" whose values are texts, numbers or booleans. Read once per process; a missing
    /// file means no meta-data, a damaged one is logged and counts as none.
    /// </summary>
    public static class PackageMetadata
    {
        /// <summary>The file below the content folder.</summary>
        public const string FileName = "package-metadata.json";

        private static readonly object s_Lock = new object();
        private static Dictionary<string, string>? s_Values;

        /// <summary>True, with the value as text, when the meta-data holds <paramref name="key"/>; null-valued keys count as absent.</summary>
        public static bool TryGetString(string key, out string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (s_Lock)
            {
                s_Values ??= Read();
                if (s_Values.TryGetValue(key, out string? found))
                {
                    value = found;
                    return true;
                }
            }
            value = string.Empty;
            return false;
        }

        internal static void ResetForTests()
        {
            lock (s_Lock) s_Values = null;
        }

        private static Dictionary<string, string> Read()
        {
            HostStandIns.Note("package meta-data", "is read from the content folder's " + FileName + ".");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            string path = Path.Combine(Paths.ContentPath, FileName);
            if (!File.Exists(path)) return values;
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
                if (document.RootElement.ValueKind != JsonValueKind.Object) ThrowHelper.ThrowJson(ThrowHelper.MetadataNotObject);
                foreach (JsonProperty property in document.RootElement.EnumerateObject())
                {
                    string? text = property.Value.ValueKind switch
                    {
                        JsonValueKind.String => property.Value.GetString(),
                        JsonValueKind.Number => property.Value.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => null,
                    };
                    if (text != null) values[property.Name] = text;
                    else if (property.Value.ValueKind != JsonValueKind.Null)
                    {
                        // A manifest's meta-data values are single texts: a list has to be written as one text.
                        EngineLog.Warning("Package meta-data key '" + property.Name + "' holds a JSON " + property.Value.ValueKind.ToString().ToLowerInvariant() + ", not a text, number or boolean, and counts as absent.");
                    }
                }
            }
            catch (Exception exception) when (exception is JsonException || exception is IOException || exception is UnauthorizedAccessException)
            {
                EngineLog.Warning("Package meta-data '" + path + "' is unreadable and counts as empty: " + exception.Message);
                values.Clear();
            }
            return values;
        }

    }
}
