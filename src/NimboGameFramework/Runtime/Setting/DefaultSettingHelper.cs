using System;
using System.IO;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default setting helper: settings in memory (<see cref="DefaultSetting"/>), persisted in "setting.dat" in the
    /// persistent data folder. A save writes a temporary file, flushes it to disk and replaces the old file atomically,
    /// so a crash or a failed write keeps the previous file. A load replaces the settings only when the whole file read
    /// back; a missing file keeps them as they are. The setting members forward to <see cref="DefaultSetting"/>.
    /// </summary>
    public partial class DefaultSettingHelper : SettingHelperBase
    {
        public const string SettingFileName = "setting.dat";


        private string m_FilePath = null!;
        private DefaultSetting m_Settings = null!;
        private DefaultSettingSerializer m_Serializer = null!;

        /// <summary>Tests only: runs after the temporary file is written and flushed, before it replaces the old file.</summary>
        internal Action<string>? BeforeReplaceForTests;

        /// <summary>The settings file: the persistent data folder joined with "setting.dat", with '/' separators.</summary>
        public string FilePath => m_FilePath;

        public override int Count => m_Settings.Count;

        public override bool Load()
        {
            try
            {
                if (!File.Exists(m_FilePath))
                {
                    return true;
                }

                // A pipe or a device would block or never end: only a regular file is opened.
                if (!RegularFile.Exists(m_FilePath))
                {
                    ThrowHelper.ThrowSettingFileNotRegular(m_FilePath);
                }

                // Read whole: every length in the file is then checked against a known size.
                m_Settings = Read(File.ReadAllBytes(m_FilePath));
                return true;
            }
            catch (Exception exception)
            {
                Log.Warning("Load settings failure with exception '{0}'.", exception);
                return false;
            }
        }

        public override bool Save()
        {
            try
            {
                return AtomicFile.Write(m_FilePath, stream => m_Serializer.Serialize(stream, m_Settings), BeforeReplaceForTests);
            }
            catch (Exception exception)
            {
                Log.Warning("Save settings failure with exception '{0}'.", exception);
                return false;
            }
        }

        /// <summary>The settings of a whole file's bytes; raises the serializer's errors, and one for bytes left after the body.</summary>
        internal DefaultSetting Read(byte[] bytes)
        {
            using var stream = new MemoryStream(bytes, writable: false);
            DefaultSetting settings = m_Serializer.Deserialize(stream);
            // The file is one body: bytes after it mean it was damaged or written by something else.
            if (stream.Position != stream.Length)
            {
                ThrowHelper.ThrowSettingFileTrailingBytes(stream.Length - stream.Position);
            }

            return settings;
        }

        /// <summary>The bytes a save writes for <paramref name="settings"/> (tests compare them).</summary>
        internal byte[] Write(DefaultSetting settings)
        {
            using var stream = new MemoryStream();
            m_Serializer.Serialize(stream, settings);
            return stream.ToArray();
        }

        protected override void OnCreate()
        {
            m_FilePath = Utility.Path.GetRegularPath(Path.Combine(Paths.PersistentDataPath, SettingFileName))!;
            m_Settings = new DefaultSetting();
            m_Serializer = new DefaultSettingSerializer();
            m_Serializer.RegisterSerializeCallback(0, SerializeDefaultSettingCallback);
            m_Serializer.RegisterDeserializeCallback(0, DeserializeDefaultSettingCallback);
        }

        private static bool SerializeDefaultSettingCallback(Stream stream, DefaultSetting defaultSetting) => defaultSetting.Serialize(stream);

        private static DefaultSetting DeserializeDefaultSettingCallback(Stream stream) => DefaultSetting.Deserialize(stream);
    }
}
