using System.Runtime.InteropServices;

namespace BRG
{
    /// <summary>What each instance of a map group carries after its two matrices.</summary>
    public enum StaticMapBRGInstancePayloadMode
    {
        /// <summary>Object-to-world then world-to-object: 6 float4.</summary>
        MatrixOnly = 0,

        /// <summary>The two matrices, a UV rectangle and a colour: 8 float4.</summary>
        StaticMap2DUvColor = 1,
    }

    /// <summary>Constants of the baked map's binary ("BRG8", version 8) and the instance strides.</summary>
    public static class StaticMapBRGLayout
    {
        public const int BinaryMagic = 0x38475242;
        public const int BinaryVersion = 8;
        public const int BinaryHeaderBytes = 60;
        public const int CullingBoundsBytes = 24;
        public const int ObjectToWorldFloat4Count = 3;
        public const int WorldToObjectFloat4Count = 3;
        public const int InstanceStrideFloat4 = 6;
        public const int StaticMap2DPayloadFloat4Count = 2;
        public const int StaticMap2DInstanceStrideFloat4 = 8;
        public const int InstanceStrideBytes = 96;

        /// <summary>Bytes of one record in the file: group, chunk, segment, shadow chunk bounds, mask, range, reference.</summary>
        public const int GroupRecordBytes = 78;
        public const int ChunkRecordBytes = 36;
        public const int ChunkSegmentRecordBytes = 36;
        public const int ChunkCullingBoundsRecordBytes = 25;
        public const int GroupChunkMaskRecordBytes = 10;
        public const int ChunkSegmentRangeRecordBytes = 8;
        public const int ShadowChunkSegmentRefRecordBytes = 12;

        /// <summary>8 for <see cref="StaticMapBRGInstancePayloadMode.StaticMap2DUvColor"/>, 6 for every other value.</summary>
        public static int GetInstanceStrideFloat4(StaticMapBRGInstancePayloadMode mode) =>
            mode == StaticMapBRGInstancePayloadMode.StaticMap2DUvColor ? StaticMap2DInstanceStrideFloat4 : InstanceStrideFloat4;

        public static int GetInstanceStrideBytes(StaticMapBRGInstancePayloadMode mode) => GetInstanceStrideFloat4(mode) * 16;

        /// <summary>Size of the in-memory instance box; the loader copies the file's boxes as they are, so it must be 24.</summary>
        public static int RuntimeCullingBoundsBytes => Marshal.SizeOf<StaticMapBRGCullingBounds>();
    }
}
