using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace Nimbo.Engine
{
    /// <summary>
    /// An opened pack (docs/pack-format.md): its checked table of contents, and the assets made from it so far.
    /// Opening reads the header and table only and may run on any thread; payloads are read on demand (also on any
    /// thread, with <see cref="ReadPayload"/>), while <see cref="LoadAsset(string)"/> makes the engine object and runs on the
    /// main thread. A pack opened from a file keeps no handle open between reads.
    /// </summary>
    public sealed class AssetPack
    {
        private static readonly object s_LoadedLock = new object();
        private static readonly List<AssetPack> s_Loaded = new List<AssetPack>();
        private static readonly object s_OrphanLock = new object();
        private static readonly List<EngineAsset> s_Orphans = new List<EngineAsset>();

        private readonly Dictionary<string, PackFormat.Entry> m_Entries;
        private readonly string[] m_AssetNames;
        private readonly Dictionary<string, EngineAsset> m_Assets = new Dictionary<string, EngineAsset>(StringComparer.Ordinal);
        private readonly byte[]? m_Memory;
        private readonly string? m_FilePath;
        private readonly long m_BaseOffset;

        private AssetPack(string name, PackFormat.Entry[] entries, byte[]? memory, string? filePath, long baseOffset, long length)
        {
            Name = name;
            Length = length;
            m_Memory = memory;
            m_FilePath = filePath;
            m_BaseOffset = baseOffset;
            m_Entries = new Dictionary<string, PackFormat.Entry>(entries.Length, StringComparer.Ordinal);
            m_AssetNames = new string[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                m_Entries.Add(entries[i].Name, entries[i]);
                m_AssetNames[i] = entries[i].Name;
            }
            lock (s_LoadedLock) s_Loaded.Add(this);
        }

        /// <summary>The file name, or the name given for a pack in memory.</summary>
        public string Name { get; }

        /// <summary>The pack's length in bytes (from its header to the end of its source).</summary>
        public long Length { get; }

        public bool IsLoaded { get; private set; } = true;

        /// <summary>The asset names in table order.</summary>
        public IReadOnlyList<string> AssetNames => m_AssetNames;

        /// <summary>The number of assets made from this pack and not destroyed.</summary>
        public int LoadedAssetCount => m_Assets.Count;

        /// <summary>The number of live packs.</summary>
        public static int LoadedPackCount
        {
            get
            {
                lock (s_LoadedLock) return s_Loaded.Count;
            }
        }

        /// <summary>Opens the pack that starts <paramref name="offset"/> bytes into a file (a protected file hides it after a prefix).</summary>
        /// <exception cref="PackFormatException">The pack is truncated or damaged.</exception>
        public static AssetPack LoadFromFile(string path, long offset = 0)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            string name = Path.GetFileName(path);
            using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long fileLength = RandomAccess.GetLength(handle);
            if (offset < 0 || offset > fileLength) ThrowHelper.ThrowPackOffsetBeyondFile(name, offset, fileLength);
            long length = fileLength - offset;
            byte[] header = new byte[PackFormat.HeaderSize];
            int read = ReadFully(handle, header, offset);
            int tableLength = PackFormat.ReadHeader(header.AsSpan(0, read), length, name, out int entryCount);
            byte[] table = new byte[tableLength];
            if (ReadFully(handle, table, offset + PackFormat.HeaderSize) != tableLength) ThrowHelper.ThrowPackTruncatedInTable(name);
            PackFormat.Entry[] entries = PackFormat.ReadTable(table, entryCount, length, name);
            return new AssetPack(name, entries, null, Path.GetFullPath(path), offset, length);
        }

        /// <summary>Opens a pack held in memory (the array is kept, not copied).</summary>
        /// <exception cref="PackFormatException">The pack is truncated or damaged.</exception>
        public static AssetPack LoadFromMemory(byte[] data, string name = "memory")
        {
            ArgumentNullException.ThrowIfNull(data);
            int tableLength = PackFormat.ReadHeader(data, data.Length, name, out int entryCount);
            PackFormat.Entry[] entries = PackFormat.ReadTable(data.AsSpan(PackFormat.HeaderSize, tableLength), entryCount, data.Length, name);
            return new AssetPack(name, entries, data, null, 0, data.Length);
        }

        /// <summary>Opens a pack from the rest of a stream (for example a framework file system's), read into memory.</summary>
        /// <exception cref="PackFormatException">The pack is truncated or damaged.</exception>
        public static AssetPack LoadFromStream(Stream stream, string name = "stream")
        {
            ArgumentNullException.ThrowIfNull(stream);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return LoadFromMemory(copy.ToArray(), name);
        }

        public bool Contains(string assetName) => m_Entries.ContainsKey(assetName);

        /// <summary>The type tag of an asset, or null when the pack does not hold it.</summary>
        public string? GetTypeTag(string assetName) => m_Entries.TryGetValue(assetName, out PackFormat.Entry entry) ? entry.TypeTag : null;

        /// <summary>Whether the asset is a scene description (type tag "scene").</summary>
        public bool IsScene(string assetName) => GetTypeTag(assetName) == "scene";

        /// <summary>A copy of an asset's payload; safe on any thread while the pack is loaded.</summary>
        public byte[] ReadPayload(string assetName)
        {
            if (!IsLoaded) ThrowHelper.ThrowPackUnloaded(Name);
            if (!m_Entries.TryGetValue(assetName, out PackFormat.Entry entry)) ThrowHelper.ThrowPackHoldsNoAsset(Name, assetName);
            byte[] payload = new byte[entry.Length];
            if (m_Memory != null)
            {
                Buffer.BlockCopy(m_Memory, (int)entry.Offset, payload, 0, entry.Length);
                return payload;
            }
            using SafeFileHandle handle = File.OpenHandle(m_FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (ReadFully(handle, payload, m_BaseOffset + entry.Offset) != entry.Length) ThrowHelper.ThrowPackAssetTruncated(Name, assetName);
            return payload;
        }

        /// <summary>The asset made from the pack (made on first use, then the same object); null when the pack does not hold it. Main thread.</summary>
        public EngineAsset? LoadAsset(string assetName)
        {
            if (m_Assets.TryGetValue(assetName, out EngineAsset? existing) && !existing.IsDestroyed) return existing;
            if (!Contains(assetName)) return null;
            return LoadAsset(assetName, ReadPayload(assetName));
        }

        /// <summary>Like <see cref="LoadAsset(string)"/>, from a payload read before (on a worker, with <see cref="ReadPayload"/>).</summary>
        public EngineAsset? LoadAsset(string assetName, byte[] payload)
        {
            ArgumentNullException.ThrowIfNull(payload);
            if (!IsLoaded) ThrowHelper.ThrowPackUnloaded(Name);
            if (m_Assets.TryGetValue(assetName, out EngineAsset? existing) && !existing.IsDestroyed) return existing;
            if (!m_Entries.TryGetValue(assetName, out PackFormat.Entry entry)) return null;
            EngineAsset asset = AssetFactories.Create(new AssetCreateContext(this, assetName, entry.TypeTag, payload));
            asset.Pack = this;
            m_Assets[assetName] = asset;
            return asset;
        }

        /// <summary>
        /// Unloads the pack. With <paramref name="unloadAllLoadedObjects"/> its assets are destroyed now; without, they
        /// stay usable until the next <see cref="UnusedAssets.Unload"/>. A second call does nothing.
        /// </summary>
        public void Unload(bool unloadAllLoadedObjects)
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            lock (s_LoadedLock) s_Loaded.Remove(this);
            foreach (EngineAsset asset in m_Assets.Values)
            {
                if (asset.IsDestroyed) continue;
                if (unloadAllLoadedObjects)
                {
                    asset.Destroy();
                }
                else
                {
                    asset.Pack = null;
                    lock (s_OrphanLock) s_Orphans.Add(asset);
                }
            }
            m_Assets.Clear();
        }

        public override string ToString() => Name;

        /// <summary>An asset already made by any loaded pack, or null.</summary>
        internal static EngineAsset? FindLoadedAsset(string assetName)
        {
            AssetPack[] packs;
            lock (s_LoadedLock) packs = s_Loaded.ToArray();
            foreach (AssetPack pack in packs)
            {
                if (pack.Contains(assetName)) return pack.LoadAsset(assetName);
            }
            return null;
        }

        /// <summary>Destroys the assets left behind by packs unloaded without their objects; returns how many.</summary>
        internal static int DestroyOrphans()
        {
            EngineAsset[] orphans;
            lock (s_OrphanLock)
            {
                orphans = s_Orphans.ToArray();
                s_Orphans.Clear();
            }
            int count = 0;
            foreach (EngineAsset asset in orphans)
            {
                if (asset.IsDestroyed) continue;
                asset.Destroy();
                count++;
            }
            return count;
        }

        private static int ReadFully(SafeFileHandle handle, byte[] buffer, long offset)
        {
            int total = 0;
            while (total < buffer.Length)
            {
                int read = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total);
                if (read == 0) break;
                total += read;
            }
            return total;
        }
    }
}
