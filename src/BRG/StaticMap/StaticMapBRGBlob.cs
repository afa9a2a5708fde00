using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// The baked static scenery of one map scene: the counts the binary must repeat, the mesh and material lists a
    /// group's indices address, and the binary "StaticMapBRGData.bytes" itself. Stored as a JSON file of these
    /// fields; references are asset names (the binary: a file name inside the content folder).
    /// </summary>
    public sealed class StaticMapBRGBlob : DataAsset
    {
        public const int CurrentVersion = 8;

        /// <summary>Name of the binary the blob references.</summary>
        public const string BinaryDataFileName = "StaticMapBRGData.bytes";

        public int Version = CurrentVersion;
        public string SceneName = string.Empty;
        public bool UseRenderChunkCulling;
        public List<Mesh?> MeshRefs = new List<Mesh?>();
        public List<Material?> MaterialRefs = new List<Material?>();
        public int InstanceCount;
        public int PackedFloat4Count;
        public int ShadowInstanceCount;
        public int ShadowPackedFloat4Count;
        public TextAsset? BinaryData;
        public int ExcludedRendererCount;

        /// <summary>The asset's name, used in log lines.</summary>
        public string Name { get; set; } = "StaticMapBRGBlob";

        /// <summary>
        /// Reads a blob file inside <paramref name="contentFolder"/>. Mesh and material names go through the
        /// resolvers (null: a missing reference). The binary is read from the content folder; a rooted name or one
        /// that climbs out with ".." or holds a NUL is a missing reference, as is a file that does not exist or is no
        /// regular file.
        /// </summary>
        /// <exception cref="InvalidDataException">The blob file is not a JSON object of the blob's fields.</exception>
        public static StaticMapBRGBlob Load(string contentFolder, string blobFile, Func<string, Mesh?> meshes, Func<string, Material?> materials)
        {
            ArgumentNullException.ThrowIfNull(meshes);
            ArgumentNullException.ThrowIfNull(materials);
            string? path = ResolveInside(contentFolder, blobFile) ?? ThrowHelper.ThrowBlobOutsideContent(blobFile);
            byte[] json = RegularFile.ReadAllBytes(path);
            var blob = new StaticMapBRGBlob { Name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(blobFile)) };
            try
            {
                using JsonDocument document = JsonDocument.Parse(json);
                JsonElement root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) ThrowHelper.ThrowBlobNotObject(blobFile);
                blob.Version = Int(root, "Version", CurrentVersion);
                blob.SceneName = root.TryGetProperty("SceneName", out JsonElement scene) ? scene.GetString() ?? string.Empty : string.Empty;
                blob.UseRenderChunkCulling = root.TryGetProperty("UseRenderChunkCulling", out JsonElement culling) && culling.GetBoolean();
                blob.InstanceCount = Int(root, "InstanceCount", 0);
                blob.PackedFloat4Count = Int(root, "PackedFloat4Count", 0);
                blob.ShadowInstanceCount = Int(root, "ShadowInstanceCount", 0);
                blob.ShadowPackedFloat4Count = Int(root, "ShadowPackedFloat4Count", 0);
                blob.ExcludedRendererCount = Int(root, "ExcludedRendererCount", 0);
                if (root.TryGetProperty("MeshRefs", out JsonElement meshRefs))
                {
                    foreach (JsonElement name in meshRefs.EnumerateArray()) blob.MeshRefs.Add(name.ValueKind == JsonValueKind.String ? meshes(name.GetString()!) : null);
                }
                if (root.TryGetProperty("MaterialRefs", out JsonElement materialRefs))
                {
                    foreach (JsonElement name in materialRefs.EnumerateArray()) blob.MaterialRefs.Add(name.ValueKind == JsonValueKind.String ? materials(name.GetString()!) : null);
                }
                if (root.TryGetProperty("BinaryData", out JsonElement binary) && binary.ValueKind == JsonValueKind.String)
                {
                    string name = binary.GetString()!;
                    string? binaryPath = ResolveInside(contentFolder, name);
                    if (binaryPath != null && RegularFile.Exists(binaryPath)) blob.BinaryData = new TextAsset(BinaryDataFileName, RegularFile.ReadAllBytes(binaryPath));
                }
            }
            catch (Exception exception) when (exception is JsonException || exception is InvalidOperationException || exception is FormatException)
            {
                ThrowHelper.ThrowBlobInvalid(blobFile, exception);
            }
            return blob;
        }

        /// <summary>The full path of <paramref name="name"/> when it is relative and stays inside <paramref name="folder"/>, else null.</summary>
        public static string? ResolveInside(string folder, string name)
        {
            // A NUL cannot be part of any path; the path functions would throw on it rather than answer.
            if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name) || name.Contains('\0') || folder.Contains('\0') || Path.IsPathRooted(name)) return null;
            foreach (string part in name.Split('/', '\\'))
            {
                if (part == "..") return null;
            }
            string root = Path.GetFullPath(folder);
            string full = Path.GetFullPath(Path.Combine(root, name));
            string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
        }

        private static int Int(JsonElement root, string name, int fallback) => root.TryGetProperty(name, out JsonElement value) ? value.GetInt32() : fallback;
    }
}
