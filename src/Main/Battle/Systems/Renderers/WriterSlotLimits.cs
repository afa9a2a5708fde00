using System;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using BRG;

namespace FECS.Game
{
    /// <summary>
    /// Debug builds only: the number of instance slots the windows of each batch of a family hold, so writer jobs can
    /// assert that culling never handed out a slot past them. In release builds it stays empty and costs nothing.
    /// </summary>
    internal sealed unsafe class WriterSlotLimits
    {
        private int[] _limits = Array.Empty<int>();

        /// <summary>The limits by batch, or null when none were taken.</summary>
        public int* Pointer => _limits.Length == 0 ? null : (int*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _limits[0]);

        [Conditional("DEBUG")]
        public void Fill(BRG_ManagerBase family)
        {
            int count = family.GetBatchCount();
            // Pinned: the jobs read the limits through their address.
            if (_limits.Length != count) _limits = count == 0 ? Array.Empty<int>() : GC.AllocateArray<int>(count, pinned: true);
            for (int b = 0; b < count; b++)
            {
                BRG_Renderer? renderer = family.Units[b].Renderer;
                _limits[b] = renderer == null ? 0 : renderer.WindowCount * renderer.MaxInstancePerWindow;
            }
        }

        /// <summary>Whether <paramref name="slot"/> of <paramref name="batch"/> lies inside its windows (always true without limits).</summary>
        public static bool Holds(int* limits, int batch, uint slot) => limits == null || slot < (uint)limits[batch];

        /// <summary>
        /// The writer jobs' prologue: the writer for <paramref name="slot"/> of <paramref name="batch"/>, false for a batch
        /// outside <paramref name="views"/> or a view without buffer or room. Debug builds assert the slot lies inside
        /// the batch's windows.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryWriter(in BRGBufferViews views, int* limits, int batch, uint slot, out BRGInstanceDataWriter writer)
        {
            if (batch < 0 || batch >= views.Length)
            {
                writer = default;
                return false;
            }

            if (!BRGInstanceDataWriter.TryCreate(views.Ptr[batch], slot, out writer)) return false;
            Debug.Assert(Holds(limits, batch, slot), "writer slot outside the batch's windows");
            return true;
        }
    }
}
