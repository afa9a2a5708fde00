using System;
using System.Diagnostics;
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
    }
}
