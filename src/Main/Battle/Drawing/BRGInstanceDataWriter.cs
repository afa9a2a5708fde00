using System.Numerics;
using System.Runtime.CompilerServices;
using BRG;

namespace FECS.Game
{
    /// <summary>
    /// Writes the properties of one instance, in property-list order, into a windowed family mirror. Inside a window
    /// every property is a block of <c>maxInstancePerWindow</c> float4 values (three per instance for packed
    /// matrices); each write moves on to the next block. Plain pointer arithmetic, no bounds checks.
    /// </summary>
    public unsafe struct BRGInstanceDataWriter
    {
        private Vector4* _windowBuffer;
        private int _maxInstancePerWindow;
        private int _instanceIndexInWindow;
        private int _propertyOffsetInFloat4;

        /// <summary>A writer for slot <paramref name="instanceIndexInWindow"/> of the window at <paramref name="windowBuffer"/>; the caller checked the view.</summary>
        public BRGInstanceDataWriter(Vector4* windowBuffer, int maxInstancePerWindow, int instanceIndexInWindow)
        {
            _windowBuffer = windowBuffer;
            _maxInstancePerWindow = maxInstancePerWindow;
            _instanceIndexInWindow = instanceIndexInWindow;
            _propertyOffsetInFloat4 = 0;
        }

        /// <summary>
        /// A writer for instance slot <paramref name="globalIndex"/> of <paramref name="view"/>; false, with a zeroed
        /// writer, when the view has no buffer, a stride below 1 or no room per window.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryCreate(BRGBufferView view, uint globalIndex, out BRGInstanceDataWriter writer)
        {
            if (view.Buffer == null || view.WindowStrideInFloat4 < 1 || view.MaxInstancePerWindow < 1)
            {
                writer = default;
                return false;
            }
            uint perWindow = (uint)view.MaxInstancePerWindow;
            uint window = globalIndex / perWindow;
            writer = new BRGInstanceDataWriter(view.Buffer + (long)window * view.WindowStrideInFloat4, view.MaxInstancePerWindow, (int)(globalIndex - window * perWindow));
            return true;
        }

        /// <summary>Pointer to the window that holds the instance.</summary>
        public readonly Vector4* WindowBuffer => _windowBuffer;

        /// <summary>Instances per window.</summary>
        public readonly int MaxInstancePerWindow => _maxInstancePerWindow;

        /// <summary>Position of the instance inside its window.</summary>
        public readonly int InstanceIndexInWindow => _instanceIndexInWindow;

        /// <summary>Block offset of the next property.</summary>
        public readonly int PropertyOffsetInFloat4 => _propertyOffsetInFloat4;

        /// <summary>Writes a one-float4 property and moves to the next block.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteNext(Vector4 value)
        {
            _windowBuffer[_instanceIndexInWindow + (long)_propertyOffsetInFloat4 * _maxInstancePerWindow] = value;
            _propertyOffsetInFloat4 += 1;
        }

        /// <summary>Writes a packed matrix (three adjacent float4 of this instance) and moves three blocks on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteNext(ref BRGPackedMatrix value)
        {
            Vector4* p = _windowBuffer + 3L * _instanceIndexInWindow + (long)_propertyOffsetInFloat4 * _maxInstancePerWindow;
            p[0] = value.Packed0;
            p[1] = value.Packed1;
            p[2] = value.Packed2;
            _propertyOffsetInFloat4 += BRGPackedMatrix.Float4Count;
        }
    }
}
