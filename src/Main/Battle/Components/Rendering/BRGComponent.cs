using System;
using System.Runtime.InteropServices;
using BRG;
using Main;

namespace FECS.Game
{
    /// <summary>The entity's slot in one batched-renderer family; <see cref="unitIndex"/> is valid for the current frame only.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BRGComponent : IComponent
    {
        public int batchIndex;
        public uint unitIndex;
        public bool visible;
        public int baseBatchIndex;
        public bool hasLOD;
        public byte altOffset;
        public bool skipCull;
        public float cullingRadius;
        public float outline;

        /// <summary>
        /// Draws the entity with the model whose first batch is <paramref name="baseIndex"/>, asking the animated-unit
        /// family whether a reduced-detail batch follows it; makes the entity visible and culled by distance.
        /// </summary>
        public void SetBatchIndex(int baseIndex)
        {
            BRG_Anim_Render family = BRG_Anim_Render.Instance ?? throw new InvalidOperationException(ThrowHelper.NoAnimatedUnitFamily);
            SetBatchIndex(baseIndex, family.HasLODForBaseIndex(baseIndex));
            visible = true;
        }

        /// <summary>Draws the entity with the model whose first batch is <paramref name="baseIndex"/>; <see cref="visible"/> is left as it is.</summary>
        public void SetBatchIndex(int baseIndex, bool hasLod)
        {
            batchIndex = baseIndex;
            baseBatchIndex = baseIndex;
            hasLOD = hasLod;
            altOffset = hasLod ? (byte)2 : (byte)1;
            skipCull = false;
            cullingRadius = 0f;
        }
    }
}
