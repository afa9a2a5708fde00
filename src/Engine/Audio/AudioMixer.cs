using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// The process-wide mixer: a tree of <see cref="AudioMixerGroup"/>s under "Master", looked up by path
    /// ("Master/Music/0"). Emitters play through a group (<see cref="SoundEmitter.OutputGroup"/>) and are scaled by
    /// its volume and mute along the path. A tree file (see <see cref="LoadFile"/>) adds groups and sets their
    /// volumes; groups are never removed, so emitters bound to them stay valid. Main thread only.
    /// </summary>
    public static class AudioMixer
    {
        /// <summary>The root group's name and the first part of every path.</summary>
        public const string MasterName = "Master";

        private static AudioMixerGroup s_Master = new AudioMixerGroup(MasterName, null);

        public static AudioMixerGroup Master => s_Master;

        /// <summary>The group at <paramref name="path"/> ("Master", "Master/Music", …), or null when there is none.</summary>
        public static AudioMixerGroup? Find(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            string[] parts = path.Split('/');
            if (!string.Equals(parts[0], MasterName, StringComparison.Ordinal)) return null;
            AudioMixerGroup? group = s_Master;
            for (int i = 1; i < parts.Length && group != null; i++) group = group.FindChild(parts[i]);
            return group;
        }

        /// <summary>The group at <paramref name="path"/>, made with the missing groups on the way (each at volume 1, not muted).</summary>
        /// <exception cref="ArgumentException">The path does not start at "Master" or has an empty part.</exception>
        public static AudioMixerGroup CreateGroup(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            string[] parts = path.Split('/');
            if (!string.Equals(parts[0], MasterName, StringComparison.Ordinal)) ThrowHelper.ThrowMixerPathNotFromMaster(path);
            AudioMixerGroup group = s_Master;
            for (int i = 1; i < parts.Length; i++)
            {
                if (parts[i].Length == 0) ThrowHelper.ThrowMixerPathEmptyPart(path);
                group = group.GetOrAddChild(parts[i]);
            }
            return group;
        }

        /// <summary>
        /// Reads a tree file (relative paths are under the content folder) and applies it, see <see cref="Load"/>.
        /// </summary>
        /// <exception cref="InvalidDataException">The file is missing, unreadable or not a valid tree; nothing was applied.</exception>
        public static void LoadFile(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            string full = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(Paths.ContentPath, path);
            string text;
            try
            {
                text = File.ReadAllText(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw ThrowHelper.MixerFileUnreadableException(full, e);
            }
            Load(text, full);
        }

        /// <summary>
        /// Applies a tree: <c>{ "name": "Master", "volume": 1, "mute": false, "groups": [ { "name": "Music", … } ] }</c>.
        /// Groups it names are made when missing and take its volume (default 1) and mute (default false); groups
        /// it does not name keep theirs. The whole text is checked before anything changes.
        /// </summary>
        /// <exception cref="InvalidDataException">The text is not a valid tree.</exception>
        public static void Load(string json, string source = "(text)")
        {
            ArgumentNullException.ThrowIfNull(json);
            var settings = new List<(string Path, float Volume, bool Mute)>();
            try
            {
                using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
                ReadGroup(document.RootElement, null, settings);
            }
            catch (JsonException e)
            {
                throw ThrowHelper.MixerFileNotJsonException(source, e);
            }
            catch (FormatException e)
            {
                throw ThrowHelper.MixerFileInvalidException(source, e);
            }
            foreach ((string path, float volume, bool mute) in settings)
            {
                AudioMixerGroup group = CreateGroup(path);
                group.Volume = volume;
                group.Mute = mute;
            }
        }

        private static void ReadGroup(JsonElement element, string? parentPath, List<(string, float, bool)> settings)
        {
            if (element.ValueKind != JsonValueKind.Object) ThrowHelper.ThrowFormat(ThrowHelper.MixerGroupNotObject);
            string name = element.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw ThrowHelper.MixerGroupHasNoNameException();
            if (parentPath == null && name != MasterName) ThrowHelper.ThrowMixerRootNotMaster(name);
            if (name.Length == 0 || name.Contains('/')) ThrowHelper.ThrowMixerGroupNameInvalid(name);
            string path = parentPath == null ? name : parentPath + "/" + name;
            float volume = 1f;
            if (element.TryGetProperty("volume", out JsonElement v))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out volume) || !(volume >= 0f && volume <= 1f)) ThrowHelper.ThrowMixerVolumeInvalid(path);
            }
            bool mute = false;
            if (element.TryGetProperty("mute", out JsonElement m))
            {
                if (m.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) ThrowHelper.ThrowMixerMuteInvalid(path);
                mute = m.GetBoolean();
            }
            settings.Add((path, volume, mute));
            if (!element.TryGetProperty("groups", out JsonElement groups)) return;
            if (groups.ValueKind != JsonValueKind.Array) ThrowHelper.ThrowMixerGroupsNotList(path);
            foreach (JsonElement child in groups.EnumerateArray()) ReadGroup(child, path, settings);
        }

        /// <summary>A fresh tree of "Master" alone. Tests only.</summary>
        internal static void ResetForTests() => s_Master = new AudioMixerGroup(MasterName, null);
    }
}
