using System;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace GameFramework.FileSystem
{
    public sealed partial class FileSystem
    {
        /// <summary>
        /// One 12-byte block record: the name slot of the file it holds (-1 when free), its first cluster and its length
        /// (the file's length when used; a whole number of clusters when free; 0 for an empty slot).
        /// </summary>
        [StructLayout(LayoutKind.Auto)]
        private readonly struct BlockData
        {
            internal const int Size = 12;

            public static readonly BlockData Empty = new BlockData(0, 0);

            public BlockData(int clusterIndex, int length)
                : this(-1, clusterIndex, length)
            {
            }

            public BlockData(int stringIndex, int clusterIndex, int length)
            {
                StringIndex = stringIndex;
                ClusterIndex = clusterIndex;
                Length = length;
            }

            public bool Using => StringIndex >= 0;

            public int StringIndex { get; }

            public int ClusterIndex { get; }

            public int Length { get; }

            public BlockData Free()
            {
                return new BlockData(ClusterIndex, (int)GetUpBoundClusterOffset(Length));
            }

            public static BlockData Read(ReadOnlySpan<byte> bytes)
            {
                return new BlockData(BinaryPrimitives.ReadInt32LittleEndian(bytes),
                    BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(4)),
                    BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(8)));
            }

            public void Write(Span<byte> bytes)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes, StringIndex);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(4), ClusterIndex);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(8), Length);
            }
        }
    }
}
