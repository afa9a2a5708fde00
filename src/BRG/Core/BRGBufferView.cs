using System.Numerics;

namespace BRG
{
    /// <summary>What a writer job needs of one kind's CPU mirror: its address and window geometry.</summary>
    public readonly unsafe struct BRGBufferView
    {
        /// <summary>Address of the first float4 of the mirror.</summary>
        public readonly Vector4* Buffer;

        /// <summary>Window size in float4 (W / 16).</summary>
        public readonly int WindowStrideInFloat4;

        /// <summary>Instances per window (W / S).</summary>
        public readonly int MaxInstancePerWindow;

        public BRGBufferView(Vector4* buffer, int windowStrideInFloat4, int maxInstancePerWindow)
        {
            Buffer = buffer;
            WindowStrideInFloat4 = windowStrideInFloat4;
            MaxInstancePerWindow = maxInstancePerWindow;
        }

        /// <summary>
        /// Float4 index of property block <paramref name="blockFloat4"/> (the sum of the earlier properties' sizes),
        /// value <paramref name="k"/>, of instance slot <paramref name="slot"/> with properties of <paramref name="size"/> float4.
        /// </summary>
        public int IndexOf(int slot, int blockFloat4, int size, int k = 0)
            => slot / MaxInstancePerWindow * WindowStrideInFloat4 + blockFloat4 * MaxInstancePerWindow + slot % MaxInstancePerWindow * size + k;
    }

    /// <summary>A family's view array: one <see cref="BRGBufferView"/> per kind, in kind order (unmanaged, read-only).</summary>
    public readonly unsafe struct BRGBufferViews
    {
        public readonly BRGBufferView* Ptr;
        public readonly int Length;

        public BRGBufferViews(BRGBufferView* ptr, int length)
        {
            Ptr = ptr;
            Length = length;
        }

        public ref readonly BRGBufferView this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Length) ThrowHelper.ThrowNoKind(index, Length);
                return ref Ptr[index];
            }
        }
    }
}
