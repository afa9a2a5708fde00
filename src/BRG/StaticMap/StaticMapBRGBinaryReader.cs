/*
 * Decodes little-endian values one after another from a caller's byte array, starting at a
 * Position that callers may also set. The typed reads share one step that checks bounds and moves
 * Position on, while a whole run of records can be checked up front. After disposal the reads
 * throw ObjectDisposedException.
 */
using System;
using System.Buffers.Binary;

namespace BRG
{
    /// <summary>A little-endian reader over the map binary's bytes, in place (no copy).</summary>
    public sealed class StaticMapBRGBinaryReader : IDisposable
    {
        private byte[]? m_Bytes;

        public StaticMapBRGBinaryReader(byte[] bytes)
        {
            m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        }

        public long Position { get; set; }

        public long Length => Bytes.Length;

        public long Remaining => Bytes.Length - Position;

        internal byte[] Bytes => m_Bytes ?? throw new ObjectDisposedException(nameof(StaticMapBRGBinaryReader));

        /// <summary>Throws when <paramref name="count"/> records of <paramref name="recordBytes"/> would run past the end.</summary>
        public void EnsureSection(int count, int recordBytes, string section)
        {
            if (count <= 0) return;
            // Widened before multiplying: 100,000,000 records of 78 bytes need 7,800,000,000
            // bytes, which would overflow an int.
            long need = (long)count * recordBytes;
            if (need > Remaining) ThrowHelper.ThrowSectionTooShort(section, need, Remaining);
        }

        private ReadOnlySpan<byte> Take(int size)
        {
            byte[] bytes = Bytes;
            // Position can be set to any long, so both ends are tested before the cast to int
            // below.
            if (Position < 0 || Position + size > bytes.Length) ThrowHelper.ThrowEndOfStream();
            var span = new ReadOnlySpan<byte>(bytes, (int)Position, size);
            Position += size;
            return span;
        }

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public bool ReadBoolean() => Take(1)[0] != 0;

        /// <summary>
        /// Only drops the reference; the array itself stays with whoever passed it in.
        /// </summary>
        public void Dispose() => m_Bytes = null;
    }
}
