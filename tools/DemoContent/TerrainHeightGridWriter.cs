using System;
using System.Buffers.Binary;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Writes baked height fields in the battle's "THG1" layout: a 32-byte header, then one float per cell, x-major.</summary>
    public static class TerrainHeightGridWriter
    {
        public const int Magic = 0x31474854;
        public const int Version = 2;
        public const int HeaderBytes = 32;
        public const int FormatFloat32 = 1;

        /// <summary>The file of a <paramref name="width"/> × <paramref name="height"/> grid; cell (x, z) is <paramref name="heightAt"/>(x, z) and centred on (offsetX + x × gridSize, offsetZ + z × gridSize).</summary>
        public static byte[] Write(int width, int height, float offsetX, float offsetZ, float gridSize, Func<int, int, float> heightAt)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
            ArgumentNullException.ThrowIfNull(heightAt);
            var bytes = new byte[checked(HeaderBytes + 4 * width * height)];
            Span<byte> span = bytes;
            BinaryPrimitives.WriteInt32LittleEndian(span, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(4), Version);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(12), height);
            BinaryPrimitives.WriteSingleLittleEndian(span.Slice(16), offsetX);
            BinaryPrimitives.WriteSingleLittleEndian(span.Slice(20), offsetZ);
            BinaryPrimitives.WriteSingleLittleEndian(span.Slice(24), gridSize);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(28), FormatFloat32);
            for (int x = 0; x < width; x++)
            {
                for (int z = 0; z < height; z++) BinaryPrimitives.WriteSingleLittleEndian(span.Slice(HeaderBytes + 4 * (x * height + z)), heightAt(x, z));
            }
            return bytes;
        }
    }
}
