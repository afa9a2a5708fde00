using System.Runtime.CompilerServices;
using Main;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>
        /// The changing part of a door set: which doors take part in collisions and how far each has slid along its
        /// normal. A plain value owned by the caller (one per simulation) and passed by reference: copying it copies
        /// the whole door state, and a default value has every door disabled at offset 0.
        /// </summary>
        public struct DoorState
        {
            /// <summary>Bit i set: door i takes part in collisions.</summary>
            public ulong EnabledMask;
            /// <summary>Raw slide of each door along its normal.</summary>
            public Offsets NormalOffset;

            /// <summary>64 raw offsets stored inline; indexing outside 0 … 63 throws.</summary>
            [InlineArray(MAX_DOORS)]
            public struct Offsets
            {
                private long _element0;
            }

            /// <summary>Every door disabled, every offset 0.</summary>
            public void Init()
            {
                EnabledMask = 0;
                NormalOffset = default;
            }

            /// <summary>The lowest <paramref name="doorCount"/> doors enabled (none for ≤ 0, all for ≥ 64), every offset 0.</summary>
            /// <param name="doorCount">The number of doors to enable.</param>
            public void InitAllEnabled(int doorCount)
            {
                EnabledMask = doorCount <= 0 ? 0 : (doorCount >= MAX_DOORS ? ulong.MaxValue : (1UL << doorCount) - 1);
                NormalOffset = default;
            }

            /// <summary>Enables door idx &amp; 63.</summary>
            /// <param name="idx">The door index (taken modulo 64).</param>
            public void Enable(int idx) => EnabledMask |= 1UL << (idx & 63);

            /// <summary>Disables door idx &amp; 63.</summary>
            /// <param name="idx">The door index (taken modulo 64).</param>
            public void Disable(int idx) => EnabledMask &= ~(1UL << (idx & 63));

            /// <summary>Whether door idx &amp; 63 is enabled.</summary>
            /// <param name="idx">The door index (taken modulo 64).</param>
            /// <returns>Whether its bit is set.</returns>
            public readonly bool IsEnabled(int idx) => (EnabledMask & (1UL << (idx & 63))) != 0;

            /// <summary>Stores the slide of door <paramref name="idx"/>.</summary>
            /// <param name="idx">The door index, 0 … 63.</param>
            /// <param name="offset">The slide along the door's normal.</param>
            /// <exception cref="System.ArgumentOutOfRangeException"><paramref name="idx"/> is outside 0 … 63.</exception>
            public void SetOffset(int idx, FP offset)
            {
                if ((uint)idx >= MAX_DOORS) ThrowHelper.ThrowOutOfRange(nameof(idx), ThrowHelper.DoorIndexOutOfRange);
                NormalOffset[idx] = offset.RawValue;
            }

            /// <summary>The slide of door <paramref name="idx"/>.</summary>
            /// <param name="idx">The door index, 0 … 63.</param>
            /// <returns>The slide along the door's normal.</returns>
            /// <exception cref="System.ArgumentOutOfRangeException"><paramref name="idx"/> is outside 0 … 63.</exception>
            public readonly FP GetOffset(int idx)
            {
                if ((uint)idx >= MAX_DOORS) ThrowHelper.ThrowOutOfRange(nameof(idx), ThrowHelper.DoorIndexOutOfRange);
                return FP.FromRaw(NormalOffset[idx]);
            }
        }
    }
}
