using System;
using System.IO;
using GameFramework;
using GameFramework.FileSystem;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using NimboGameFramework.Runtime;
using StbImageWriteSharp;

namespace NimboGameFramework.Extension
{
    public sealed partial class TextureSetComponent
    {
        /// <summary>The setting that names the current cache file (a name, not a path).</summary>
        public const string CacheNameSetting = "TextureFileSystemFullPath";

        public const string DefaultCacheName = "TextureFileSystem";

        public const string AlternateCacheName = "TextureFileSystemNew";

        /// <summary>Writes <paramref name="texture"/>'s pixels as PNG into the cache under <paramref name="file"/>.</summary>
        public bool SaveTexture(string file, Texture2D texture)
        {
            ArgumentNullException.ThrowIfNull(texture);
            using var png = new MemoryStream();
            new ImageWriter().WritePng(texture.Pixels.ToArray(), texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, png);
            return SaveTexture(file, png.ToArray());
        }

        /// <summary>Writes <paramref name="texture"/> as it is into the cache under <paramref name="file"/>, growing the cache when it is full.</summary>
        public bool SaveTexture(string file, byte[] texture)
        {
            ArgumentException.ThrowIfNullOrEmpty(file);
            ArgumentNullException.ThrowIfNull(texture);
            EnsureCapacity();
            return m_TextureFileSystem!.WriteFile(file, texture);
        }

        /// <summary>Whether the cache holds <paramref name="file"/>; false when there is no cache.</summary>
        public bool HasFile(string file) => m_TextureFileSystem != null && m_TextureFileSystem.HasFile(file);

        /// <summary>Deletes <paramref name="file"/> from the cache; true when there is no cache.</summary>
        public bool DeleteFile(string file) => m_TextureFileSystem == null || m_TextureFileSystem.DeleteFile(file);

        private SettingComponent? Settings => GameEntry.GetComponent<SettingComponent>();

        /// <summary>
        /// The stored cache name. Only the two names the cache alternates between are taken: anything else (a
        /// tampered settings file) would aim the growth's delete at another file.
        /// </summary>
        private string CurrentCacheName()
        {
            string? name = Settings?.GetString(CacheNameSetting, DefaultCacheName);
            if (name == null || name == DefaultCacheName || name == AlternateCacheName) return name ?? DefaultCacheName;
            Log.Warning("Texture cache name '{0}' in the settings is not one of '{1}' and '{2}'; using '{1}'.", name, DefaultCacheName, AlternateCacheName);
            return DefaultCacheName;
        }

        private static string CachePath(string name) => Path.Combine(Paths.PersistentDataPath, name + ".dat").Replace('\\', '/');

        private FileSystemComponent FileSystems => m_FileSystemComponent ?? throw new GameFrameworkException(ThrowHelper.FileSystemComponentInvalid);

        private void OpenCache()
        {
            m_Buffer = new byte[m_InitBufferLength];
            m_FullPath = CachePath(CurrentCacheName());
            if (!File.Exists(m_FullPath)) return;
            try
            {
                m_TextureFileSystem = FileSystems.LoadFileSystem(m_FullPath, FileSystemAccess.ReadWrite);
            }
            catch (Exception exception) when (exception is GameFrameworkException or IOException or InvalidDataException or EndOfStreamException or ArgumentException)
            {
                // A crash before the first write leaves a file that is no cache: drop it, the next save makes a new one.
                Log.Warning("Texture cache '{0}' could not be loaded and is deleted: {1}", m_FullPath, exception.Message);
                m_TextureFileSystem = null;
                try
                {
                    File.Delete(m_FullPath);
                }
                catch (IOException deleteException)
                {
                    Log.Warning("Texture cache '{0}' could not be deleted: {1}", m_FullPath, deleteException.Message);
                }
            }
        }

        private Texture2D? ReadCachedTexture(string name)
        {
            IFileSystem? cache = m_TextureFileSystem;
            if (cache == null || !cache.HasFile(name)) return null;
            EnsureBuffer(cache.GetFileInfo(name).Length);
            int length = cache.ReadFile(name, m_Buffer!);
            Texture2D? texture = TextureDecoding.TryDecode(name, m_Buffer!, length, out string? error);
            if (texture == null) Log.Error("Cached texture '{0}' could not be decoded: {1}.", name, error);
            return texture;
        }

        /// <summary>Grows the read buffer by doubling until it holds <paramref name="length"/> bytes (contents not kept).</summary>
        private void EnsureBuffer(int length)
        {
            if (length <= m_Buffer!.Length) return;
            int size = Math.Max(m_Buffer.Length, 1);
            while (size < length) size = size > int.MaxValue / 2 ? int.MaxValue : size * 2;
            m_Buffer = new byte[size];
        }

        private void EnsureCapacity()
        {
            if (m_TextureFileSystem == null)
            {
                m_TextureFileSystem = FileSystems.CreateFileSystem(m_FullPath!, FileSystemAccess.ReadWrite, m_FileSystemMaxFileLength, m_FileSystemMaxFileLength * 8);
            }

            IFileSystem old = m_TextureFileSystem;
            if (old.FileCount < old.MaxFileCount) return;
            string newName = CurrentCacheName() == DefaultCacheName ? AlternateCacheName : DefaultCacheName;
            string newPath = CachePath(newName);
            if (File.Exists(newPath))
            {
                // Left by a growth that crashed before it finished: the old cache is still the current one.
                if (FileSystems.HasFileSystem(newPath)) FileSystems.DestroyFileSystem(FileSystems.GetFileSystem(newPath)!, true);
                else File.Delete(newPath);
            }

            IFileSystem grown = FileSystems.CreateFileSystem(newPath, FileSystemAccess.ReadWrite, old.MaxFileCount * 2, old.MaxFileCount * 16);
            foreach (GameFramework.FileSystem.FileInfo info in old.GetAllFileInfos())
            {
                EnsureBuffer(info.Length);
                int length = old.ReadFile(info.Name, m_Buffer!);
                byte[] bytes = m_Buffer.AsSpan(0, length).ToArray();
                grown.WriteFile(info.Name, bytes);
            }

            // The new name is stored only once every file is across, so a crash mid-copy restarts on the old cache.
            m_FullPath = newPath;
            SettingComponent? settings = Settings;
            if (settings != null)
            {
                settings.SetString(CacheNameSetting, newName);
                settings.Save();
            }

            FileSystems.DestroyFileSystem(old, true);
            m_TextureFileSystem = grown;
        }
    }
}
