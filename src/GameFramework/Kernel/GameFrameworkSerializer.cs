using System.Collections.Generic;
using System.IO;

namespace GameFramework
{
    /// <summary>
    /// Base of the framework's versioned binary formats: three header bytes, one version byte, then a body written and
    /// read by the callback registered for that version. Writing always uses the highest registered version; reading
    /// picks the callback of the version found in the file, so old files stay readable.
    /// </summary>
    public abstract class GameFrameworkSerializer<T>
    {
        private readonly Dictionary<byte, SerializeCallback> m_SerializeCallbacks;
        private readonly Dictionary<byte, DeserializeCallback> m_DeserializeCallbacks;
        private readonly Dictionary<byte, TryGetValueCallback> m_TryGetValueCallbacks;
        private byte m_LatestSerializeCallbackVersion;

        protected GameFrameworkSerializer()
        {
            m_SerializeCallbacks = new Dictionary<byte, SerializeCallback>();
            m_DeserializeCallbacks = new Dictionary<byte, DeserializeCallback>();
            m_TryGetValueCallbacks = new Dictionary<byte, TryGetValueCallback>();
            m_LatestSerializeCallbackVersion = 0;
        }

        /// <summary>Writes the body of one version; false when the data cannot be written.</summary>
        public delegate bool SerializeCallback(Stream stream, T data);

        /// <summary>Reads the body of one version.</summary>
        public delegate T DeserializeCallback(Stream stream);

        /// <summary>Reads one named value out of a body without reading all of it.</summary>
        public delegate bool TryGetValueCallback(Stream stream, string key, out object? value);

        public void RegisterSerializeCallback(byte version, SerializeCallback callback)
        {
            if (callback == null)
            {
                ThrowHelper.Throw(ThrowHelper.SerializeCallbackInvalid);
            }

            m_SerializeCallbacks[version] = callback;
            if (version > m_LatestSerializeCallbackVersion)
            {
                m_LatestSerializeCallbackVersion = version;
            }
        }

        public void RegisterDeserializeCallback(byte version, DeserializeCallback callback)
        {
            if (callback == null)
            {
                ThrowHelper.Throw(ThrowHelper.DeserializeCallbackInvalid);
            }

            m_DeserializeCallbacks[version] = callback;
        }

        public void RegisterTryGetValueCallback(byte version, TryGetValueCallback callback)
        {
            if (callback == null)
            {
                ThrowHelper.Throw(ThrowHelper.TryGetValueCallbackInvalid);
            }

            m_TryGetValueCallbacks[version] = callback;
        }

        /// <summary>Writes with the highest registered version.</summary>
        public bool Serialize(Stream stream, T data)
        {
            if (m_SerializeCallbacks.Count <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.NoSerializeCallbackRegistered);
            }

            return Serialize(stream, data, m_LatestSerializeCallbackVersion);
        }

        public bool Serialize(Stream stream, T data, byte version)
        {
            // Refused before the header: a stream that got the header of a version it cannot hold looks like a damaged file.
            if (!m_SerializeCallbacks.TryGetValue(version, out SerializeCallback? callback))
            {
                ThrowHelper.ThrowSerializeCallbackNotExist(version);
            }

            byte[] header = GetHeader();
            stream.WriteByte(header[0]);
            stream.WriteByte(header[1]);
            stream.WriteByte(header[2]);
            stream.WriteByte(version);
            return callback(stream, data);
        }

        public T Deserialize(Stream stream)
        {
            byte version = ReadHeader(stream);
            if (!m_DeserializeCallbacks.TryGetValue(version, out DeserializeCallback? callback))
            {
                ThrowHelper.ThrowDeserializeCallbackNotExist(version);
            }

            return callback(stream);
        }

        public bool TryGetValue(Stream stream, string key, out object? value)
        {
            value = null;
            byte version = ReadHeader(stream);
            if (!m_TryGetValueCallbacks.TryGetValue(version, out TryGetValueCallback? callback))
            {
                ThrowHelper.ThrowTryGetValueCallbackNotExist(version);
            }

            return callback(stream, key, out value);
        }

        /// <summary>The three header bytes of the format.</summary>
        protected abstract byte[] GetHeader();

        /// <summary>How a header byte appears in the header error text: as a character unless a format says otherwise.</summary>
        protected virtual string FormatHeaderByte(byte value) => ((char)value).ToString();

        private byte ReadHeader(Stream stream)
        {
            byte[] header = GetHeader();
            int header0 = ReadByteOrThrow(stream);
            int header1 = ReadByteOrThrow(stream);
            int header2 = ReadByteOrThrow(stream);
            if (header0 != header[0] || header1 != header[1] || header2 != header[2])
            {
                ThrowHelper.ThrowHeaderInvalid(
                    FormatHeaderByte(header[0]), FormatHeaderByte(header[1]), FormatHeaderByte(header[2]),
                    FormatHeaderByte((byte)header0), FormatHeaderByte((byte)header1), FormatHeaderByte((byte)header2));
            }

            return (byte)ReadByteOrThrow(stream);
        }

        private static int ReadByteOrThrow(Stream stream)
        {
            int value = stream.ReadByte();
            if (value < 0)
            {
                throw new EndOfStreamException();
            }

            return value;
        }
    }
}
