using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Nimbo.Engine
{
    /// <summary>
    /// Assets that ship inside the game's content folder, under "Resources", and load by name without a pack: the
    /// things the game needs before any pack or download exists (boot texts, the loading form, switches). A name is
    /// a relative path without extension; "Boot/Dictionary" finds "Content/Resources/Boot/Dictionary.txt" (text; also ".xml", ".bytes") or
    /// ".json" (a template or a data asset). Loaded assets are kept by name for the process. Main thread only.
    /// </summary>
    public static class BuiltinResources
    {
        /// <summary>The folder below the content folder.</summary>
        public const string FolderName = "Resources";

        private static readonly Dictionary<string, object> s_Loaded = new Dictionary<string, object>(StringComparer.Ordinal);

        /// <summary>The text asset "<paramref name="name"/>.txt" (or ".xml", ".bytes"), or null when there is none.</summary>
        public static TextAsset? LoadText(string name)
        {
            if (s_Loaded.TryGetValue(Key("text", name), out object? cached)) return (TextAsset)cached;
            string? path = Find(name, ".txt") ?? Find(name, ".xml") ?? Find(name, ".bytes");
            if (path == null) return null;
            var asset = new TextAsset(name, File.ReadAllBytes(path));
            s_Loaded[Key("text", name)] = asset;
            return asset;
        }

        /// <summary>The template "<paramref name="name"/>.json", or null when there is none; a bad file throws <see cref="SceneDataException"/>.</summary>
        public static SceneTemplate? LoadTemplate(string name)
        {
            if (s_Loaded.TryGetValue(Key("template", name), out object? cached)) return (SceneTemplate)cached;
            string? path = Find(name, ".json");
            if (path == null) return null;
            var asset = new SceneTemplate(name, File.ReadAllBytes(path));
            s_Loaded[Key("template", name)] = asset;
            return asset;
        }

        /// <summary>
        /// The data asset "<paramref name="name"/>.json" (its public fields as a JSON object, enabled once filled), or
        /// null when there is none; a file that is not such an object throws <see cref="JsonException"/>.
        /// </summary>
        public static T? Load<T>(string name) where T : DataAsset, new()
        {
            string key = Key(typeof(T).FullName!, name);
            if (s_Loaded.TryGetValue(key, out object? cached)) return (T)cached;
            string? path = Find(name, ".json");
            if (path == null) return null;
            T asset = JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), s_Json) ?? throw ThrowHelper.BuiltinResourceEmptyException(name);
            asset.Enable();
            s_Loaded[key] = asset;
            return asset;
        }

        /// <summary>The built-in asset of type <paramref name="type"/> named <paramref name="name"/> (text or template), or null.</summary>
        internal static EngineAsset? Find(string name, Type type)
        {
            if (!IsSafeName(name)) return null;
            if (type.IsAssignableFrom(typeof(TextAsset))) return LoadText(name);
            if (type.IsAssignableFrom(typeof(SceneTemplate))) return LoadTemplate(name);
            return null;
        }

        internal static void ResetForTests() => s_Loaded.Clear();

        private static readonly JsonSerializerOptions s_Json = new JsonSerializerOptions { IncludeFields = true };

        private static string Key(string kind, string name) => kind + "|" + name;

        private static string? Find(string name, string extension)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!IsSafeName(name)) ThrowHelper.ThrowBuiltinResourceNameUnsafe(name);
            string path = Path.Combine(Paths.ContentPath, FolderName, name.Replace('/', Path.DirectorySeparatorChar) + extension);
            return File.Exists(path) ? path : null;
        }

        /// <summary>A name never leaves the resources folder: plain parts separated by '/', no rooted path, no "." or "..".</summary>
        private static bool IsSafeName(string name)
        {
            if (name.Length == 0 || name.Contains('\\') || name.Contains('\0') || name.Contains(':') || Path.IsPathRooted(name)) return false;
            foreach (string part in name.Split('/'))
            {
                if (part.Length == 0 || part == "." || part == "..") return false;
            }
            return true;
        }
    }
}
