using System.Numerics;
using System.Runtime.InteropServices;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>An instance box as the file stores it: centre then half-size, 24 bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct StaticMapBRGCullingBounds
    {
        public Vector3 Center;
        public Vector3 Extents;

        public StaticMapBRGCullingBounds(Vector3 center, Vector3 extents)
        {
            Center = center;
            Extents = extents;
        }
    }

    /// <summary>One draw group of the map: a mesh, a material, its filter settings and its run of instances and segments.</summary>
    public struct StaticMapBRGGroup
    {
        /// <summary>Left empty by the loader.</summary>
        public string Name;
        public Mesh? Mesh;
        public Material? Material;
        public int MeshIndex;
        public int MaterialIndex;
        public int SubMeshIndex;
        public int Layer;
        public uint RenderingLayerMask;
        public int ShadowCastingMode;
        public bool ReceiveShadows;
        public int MotionVectorMode;
        public bool FlipWinding;
        public StaticMapBRGInstancePayloadMode PayloadMode;
        public Bounds BaseBounds;
        public int InstanceStart;
        public int InstanceCount;
        public int PackedFloat4Start;
        public int ChunkSegmentStart;
        public int ChunkSegmentCount;
    }

    /// <summary>A chunk of the map grid; only its box is used.</summary>
    public struct StaticMapBRGChunk
    {
        public int CoordX;
        public int CoordY;
        public Bounds BaseBounds;
        public int InstanceCount;
    }

    /// <summary>A run of a group's instances inside one chunk (a negative chunk index: a large segment of no single chunk).</summary>
    public struct StaticMapBRGChunkSegment
    {
        public int ChunkIndex;
        public int LocalInstanceStart;
        public int InstanceCount;
        public Bounds BaseBounds;
    }

    /// <summary>The box of one shadow chunk; a chunk without one is never visible to shadows.</summary>
    public struct StaticMapBRGChunkCullingBounds
    {
        public Bounds BaseBounds;
        public bool HasBounds;
    }

    /// <summary>Which of the first 64 shadow chunks a shadow group has instances in.</summary>
    public struct StaticMapBRGGroupChunkMask
    {
        public ulong ChunkMask;
        public bool HasLargeSegments;
        public bool ChunkMaskOverflow;
    }

    /// <summary>The references of one shadow chunk: <see cref="Count"/> from <see cref="Start"/>.</summary>
    public struct StaticMapBRGChunkSegmentRange
    {
        public int Start;
        public int Count;
    }

    /// <summary>A run of one shadow group's instances inside one shadow chunk.</summary>
    public struct StaticMapBRGShadowChunkSegmentRef
    {
        public int GroupIndex;
        public int LocalInstanceStart;
        public int InstanceCount;
    }

    /// <summary>A shadow chunk's box as light-view culling keeps it.</summary>
    public struct ShadowChunkCullingEntry
    {
        public Bounds BaseBounds;
        public bool HasBounds;
    }

    /// <summary>One render segment for the pre-cull statistics job.</summary>
    public struct StaticMapBRGPreCullSegment
    {
        public int ChunkIndex;
        public int InstanceCount;
        public int EstimatedDrawCommands;
    }

    /// <summary>One render group for the pre-cull statistics job.</summary>
    public struct StaticMapBRGPreCullGroup
    {
        public ulong ChunkMask;
        public int ChunkMaskOverflow;
        public int SegmentStart;
        public int SegmentCount;
        public int InstanceCount;
        public int FullDrawCommands;
    }

    /// <summary>What the pre-cull statistics job found for one frame.</summary>
    public struct StaticMapBRGPreCullStats
    {
        public int Frame;
        public int TotalChunks;
        public int VisibleChunks;
        public int TotalSegments;
        public int VisibleSegments;
        public int VisibleInstances;
        public int EstimatedDrawCommands;
        public int FullVisibleGroups;
        public int PartialGroups;
        public int CulledGroups;
    }

    /// <summary>Draw ranges, draw commands, visible (output) instances and unique instances of a visibility pass.</summary>
    public struct StaticMapBRGDrawStats
    {
        public int drawRangeCount;
        public int drawCommandCount;
        public int visibleInstanceCount;
        public int uniqueVisibleInstanceCount;

        public StaticMapBRGDrawStats(int ranges, int commands, int visible, int unique)
        {
            drawRangeCount = ranges;
            drawCommandCount = commands;
            visibleInstanceCount = visible;
            uniqueVisibleInstanceCount = unique;
        }
    }
}
