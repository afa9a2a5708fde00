using System.Runtime.InteropServices;

namespace Nimbo.Engine.Rendering
{
    /// <summary>One per-instance or per-batch shader property of a batch: the property id and its 32-bit value.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MetadataValue
    {
        /// <summary>Shader property id (<see cref="ShaderProps.PropertyToId"/>).</summary>
        public int NameID;

        /// <summary>Bit 31 set: per instance, bits 0 to 30 the byte offset of the property's block inside the window.</summary>
        public uint Value;

        public MetadataValue(int nameID, uint value)
        {
            NameID = nameID;
            Value = value;
        }

        public bool IsPerInstance => (Value & 0x8000_0000u) != 0;

        public int ByteOffset => (int)(Value & 0x7FFF_FFFFu);
    }

    /// <summary>Whether a draw range is drawn in camera views, light (shadow) views or both.</summary>
    public enum ShadowCastingMode : byte
    {
        Off,
        On,
        TwoSided,
        ShadowsOnly,
    }

    public enum MotionVectorMode : byte
    {
        Camera,
        Object,
        ForceNoMotion,
    }

    [System.Flags]
    public enum DrawCommandFlags : uint
    {
        None = 0,

        /// <summary>The instances mirror the mesh: the other face is culled.</summary>
        FlipWinding = 1,
    }

    /// <summary>How the commands of one draw range are filtered per view.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DrawFilter
    {
        public uint renderingLayerMask;
        public byte layer;
        public MotionVectorMode motionMode;
        public ShadowCastingMode shadowCastingMode;
        public bool receiveShadows;
        public bool staticShadowCaster;
        public bool allDepthSorted;
    }

    /// <summary>A run of draw commands (absolute indices in the view's command array) sharing one filter.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DrawRange
    {
        public uint drawCommandsBegin;
        public uint drawCommandsCount;
        public DrawFilter filterSettings;
    }

    /// <summary>One instanced draw: its visible indices are [visibleOffset, visibleOffset + visibleCount) of the view's array.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DrawCommand
    {
        public uint visibleOffset;
        public uint visibleCount;
        public uint batchID;
        public uint materialID;
        public uint meshID;
        public ushort submeshIndex;
        public ushort splitVisibilityMask;
        public DrawCommandFlags flags;
        public int sortingPosition;
    }

    /// <summary>Everything one culling callback hands back for one view; memory from <see cref="TempJobAllocator"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct DrawCommandsOutput
    {
        public DrawCommand* drawCommands;
        public int* visibleInstances;
        public DrawRange* drawRanges;
        public float* instanceSortingPositions;
        public int* drawCommandPickingInstanceIDs;
        public int drawCommandCount;
        public int visibleInstanceCount;
        public int drawRangeCount;
        public int instanceSortingPositionFloatCount;
    }

    /// <summary>Where the callback writes: <c>drawCommands[0]</c> is the view's output.</summary>
    public readonly unsafe struct CullingOutput
    {
        public readonly DrawCommandsOutput* drawCommands;

        public CullingOutput(DrawCommandsOutput* drawCommands)
        {
            this.drawCommands = drawCommands;
        }
    }

    /// <summary>Axis-aligned bounds: centre and half extents.</summary>
    public readonly struct Bounds
    {
        public Bounds(System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
        {
            Center = center;
            Extents = extents;
        }

        public System.Numerics.Vector3 Center { get; }

        public System.Numerics.Vector3 Extents { get; }
    }
}
