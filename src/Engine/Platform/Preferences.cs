using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Nimbo.Engine
{
    /// <summary>
    /// A small key-value store of ints, floats and strings that survives restarts. Values live in memory until
    /// <see cref="Save"/> writes them to <see cref="Paths.PreferencesFilePath"/> (outside the persistent data folder)
    /// through a temporary file, a flush to disk and an atomic replace, so a crash leaves either the old or the new
    /// file. A key holds one kind of value; reading it as another kind gives the default. Thread-safe.
    /// </summary>
    public static class Preferences
    {
        private const int FormatVersion = 1;

        /// <summary>Appended to the preferences file's name when a damaged file is kept aside.</summary>
        public const string CorruptSuffix = ".corrupt";
        private static readonly object s_Lock = new object();
        private static Dictionary<string, Entry>? s_Entries;
        private static string? s_LoadedFrom;
        private static bool s_Changed;

        /// <summary>Tests only: runs after the temporary file is written and flushed, before it replaces the old file.</summary>
        internal static Action<string>? s_BeforeReplace;

        private enum Kind
        {
            Int,
            Float,
            String,
        }

        private readonly struct Entry
        {
            public readonly Kind Kind;
            public readonly long Int;
            public readonly float Float;
            public readonly string? Text;

            public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0f; Text = null; }

            public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }

            public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0f; Text = value; }
        }

        public static int GetInt(string key, int defaultValue = 0)
        {
            lock (s_Lock) return TryGet(key, out Entry e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
        }

        public static float GetFloat(string key, float defaultValue = 0f)
        {
            lock (s_Lock) return TryGet(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }

        public static string GetString(string key, string defaultValue = "")
        {
            lock (s_Lock) return TryGet(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }

        public static void SetInt(string key, int value) => Set(key, new Entry(value));

        public static void SetFloat(string key, float value) => Set(key, new Entry(value));

        public static void SetString(string key, string value) => Set(key, new Entry(value ?? throw new ArgumentNullException(nameof(value))));

        public static bool HasKey(string key)
        {
            lock (s_Lock) return TryGet(key, out _);
        }

        public static void DeleteKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (s_Lock) s_Changed |= Load().Remove(key);
        }

        public static void DeleteAll()
        {
            lock (s_Lock)
            {
                Load().Clear();
                s_Changed = true;
            }
        }

        /// <summary>Writes every value to the preferences file, atomically. Throws <see cref="IOException"/> (or the
        /// access error) when the file cannot be written; the previous file then stays as it was.</summary>
        public static void Save()
        {
            lock (s_Lock)
            {
                Dictionary<string, Entry> entries = Load();
                byte[] bytes = Serialize(entries);
                AtomicFile.Write(s_LoadedFrom!, stream =>
                {
                    stream.Write(bytes, 0, bytes.Length);
                    return true;
                }, s_BeforeReplace);
                s_Changed = false;
            }
        }

        /// <summary>
        /// Saves when a value changed since the last load or save (the game's clean quit); a file that cannot be written
        /// is logged as an error, not thrown. True when it saved.
        /// </summary>
        public static bool SaveIfChanged()
        {
            lock (s_Lock)
            {
                if (!s_Changed) return false;
                try
                {
                    Save();
                    return true;
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("The preferences could not be saved to '" + s_LoadedFrom + "': " + exception.Message);
                    return false;
                }
            }
        }

        /// <summary>The persistent folder moved: forget what was read, the next access reads the new file.</summary>
        internal static void ReloadForNewPath()
        {
            lock (s_Lock)
            {
                s_Entries = null;
                s_LoadedFrom = null;
                s_Changed = false;
            }
        }

        internal static void ResetForTests()
        {
            lock (s_Lock)
            {
                s_Entries = null;
                s_LoadedFrom = null;
                s_BeforeReplace = null;
                s_Changed = false;
            }
        }

        /// <summary>Tests only: what a save writes after loading <paramref name="bytes"/>, or null when the load would
        /// refuse them as damaged.</summary>
        internal static byte[]? RoundTripForTests(byte[] bytes)
        {
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            return TryParse(bytes, entries, out _) ? Serialize(entries) : null;
        }

        private static void Set(string key, Entry entry)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (s_Lock)
            {
                Load()[key] = entry;
                s_Changed = true;
            }
        }

        private static bool TryGet(string key, out Entry entry)
        {
            ArgumentNullException.ThrowIfNull(key);
            return Load().TryGetValue(key, out entry);
        }

        private static Dictionary<string, Entry> Load()
        {
            if (s_Entries != null) return s_Entries;
            string path = Paths.PreferencesFilePath;
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (File.Exists(path))
            {
                byte[]? bytes = null;
                try
                {
                    bytes = RegularFile.ReadAllBytes(path);
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                {
                    EngineLog.Error("Preferences file '" + path + "' cannot be read (" + exception.Message + "); starting with no preferences.");
                }

                if (bytes != null && !TryParse(bytes, entries, out string? reason))
                {
                    entries.Clear();
                    SetAside(path, reason!);
                }
            }
            s_Entries = entries;
            s_LoadedFrom = path;
            return entries;
        }

        /// <summary>
        /// A damaged file is moved to "&lt;file&gt;.corrupt" (replacing an older one) so that it can be inspected and
        /// so that the next load does not trip over it again; the store then starts empty.
        /// </summary>
        private static void SetAside(string path, string reason)
        {
            string corrupt = path + CorruptSuffix;
            try
            {
                File.Move(path, corrupt, overwrite: true);
                EngineLog.Error("Preferences file '" + path + "' is damaged (" + reason + "); it was kept as '" + corrupt + "' and the store starts empty.");
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                EngineLog.Error("Preferences file '" + path + "' is damaged (" + reason + ") and could not be kept aside (" + exception.Message + "); the store starts empty.");
            }
        }

        /// <summary>Reads every entry, checking its shape first; false with the reason at the first entry that does not fit.</summary>
        private static bool TryParse(byte[] bytes, Dictionary<string, Entry> entries, out string? reason)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(bytes);
            }
            catch (JsonException exception)
            {
                reason = exception.Message;
                return false;
            }

            using (document)
            {
                JsonElement root = document.RootElement;
                if (!TryGetMembers(root, out Dictionary<string, JsonElement>? members, out reason)) return false;
                if (!members!.TryGetValue("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
                {
                    reason = "missing \"entries\" object";
                    return false;
                }

                int index = 0;
                foreach (JsonProperty property in list.EnumerateObject())
                {
                    if (!TryParseEntry(property, entries, out reason))
                    {
                        reason = "entry #" + index.ToString(CultureInfo.InvariantCulture) + ": " + reason;
                        return false;
                    }

                    index++;
                }
            }

            reason = null;
            return true;
        }

        private static bool TryParseEntry(JsonProperty property, Dictionary<string, Entry> entries, out string? reason)
        {
            if (!TryGetName(property, out string? key))
            {
                reason = "the key is not valid text";
                return false;
            }

            if (!TryGetMembers(property.Value, out Dictionary<string, JsonElement>? members, out reason)
                || !members!.TryGetValue("type", out JsonElement typeElement) || !TryGetText(typeElement, out string? type)
                || !members.TryGetValue("value", out JsonElement v))
            {
                reason = "'" + key + "' needs a string \"type\" and a \"value\"" + (reason == null ? string.Empty : " (" + reason + ")");
                return false;
            }

            Entry entry;
            switch (type)
            {
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int number):
                    entry = new Entry(number);
                    break;
                case "float" when TryGetText(v, out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float real):
                    entry = new Entry(real);
                    break;
                case "string" when TryGetText(v, out string? text):
                    entry = new Entry(text!);
                    break;
                default:
                    reason = "'" + key + "' has no valid " + (type == "int" || type == "float" || type == "string" ? type + " value" : "type");
                    return false;
            }

            // The writer never repeats a key: a second one means the file was damaged, and either value could be the lost one.
            if (!entries.TryAdd(key!, entry))
            {
                reason = "'" + key + "' appears twice";
                return false;
            }

            reason = null;
            return true;
        }

        /// <summary>
        /// The members of a JSON object by name. Looking a member up by name would throw on a name that is not valid
        /// text and silently pick one of two members of the same name; here both are a damaged file.
        /// </summary>
        private static bool TryGetMembers(JsonElement element, out Dictionary<string, JsonElement>? members, out string? reason)
        {
            members = null;
            if (element.ValueKind != JsonValueKind.Object)
            {
                reason = "expected an object";
                return false;
            }

            var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                if (!TryGetName(property, out string? name))
                {
                    reason = "a key is not valid text";
                    return false;
                }

                if (!found.TryAdd(name!, property.Value))
                {
                    reason = "key '" + name + "' appears twice";
                    return false;
                }
            }

            members = found;
            reason = null;
            return true;
        }

        /// <summary>A JSON string as text; false for other kinds and for escapes that are not valid UTF-16 (a lone surrogate).</summary>
        private static bool TryGetText(JsonElement element, out string? text)
        {
            text = null;
            if (element.ValueKind != JsonValueKind.String) return false;
            try
            {
                text = element.GetString();
            }
            catch (InvalidOperationException)
            {
                return false;
            }
            return text != null;
        }

        private static bool TryGetName(JsonProperty property, out string? name)
        {
            try
            {
                name = property.Name;
                return true;
            }
            catch (InvalidOperationException)
            {
                name = null;
                return false;
            }
        }

        private static byte[] Serialize(Dictionary<string, Entry> entries)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber("version", FormatVersion);
                writer.WriteStartObject("entries");
                foreach (KeyValuePair<string, Entry> pair in entries)
                {
                    writer.WriteStartObject(pair.Key);
                    switch (pair.Value.Kind)
                    {
                        case Kind.Int:
                            writer.WriteString("type", "int");
                            writer.WriteNumber("value", pair.Value.Int);
                            break;
                        case Kind.Float:
                            // Text keeps NaN and infinities, which JSON numbers cannot hold.
                            writer.WriteString("type", "float");
                            writer.WriteString("value", pair.Value.Float.ToString("R", CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteString("type", "string");
                            writer.WriteString("value", pair.Value.Text);
                            break;
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            return buffer.ToArray();
        }
    }
}
