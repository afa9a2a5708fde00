using System;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// The demo's clip baker: bakes motion clips from lists of <see cref="MotionNode"/> into the unmanaged blocks the
    /// movement system reads, through the battle side's <see cref="MotionConfigBuilder"/>. The blocks live until
    /// <see cref="Dispose"/>.
    /// </summary>
    public sealed unsafe class MotionClipBaker : IDisposable
    {
        /// <summary>Flag bits of a clip.</summary>
        public const byte Loop = MotionConfigBuilder.Loop, UpdateRotation = MotionConfigBuilder.UpdateRotation,
            ExecuteOnce = MotionConfigBuilder.ExecuteOnce, CircularNodes = MotionConfigBuilder.CircularNodes;

        private readonly MotionConfigBuilder m_Builder = new MotionConfigBuilder();

        /// <summary>A clip of <paramref name="duration"/> seconds over <paramref name="nodes"/>; plans turn with the emitter when <paramref name="useEmitterRotation"/>.</summary>
        public MotionConfig* Bake(float duration, byte flags, bool useEmitterRotation, params MotionNode[] nodes) =>
            m_Builder.Bake(duration, flags, useEmitterRotation, nodes);

        /// <summary>A sequence of clips played in order, with a cross-fade of <paramref name="blends"/>[i] seconds into clip i.</summary>
        public MotionSequenceConfig* Sequence(bool loop, MotionConfig*[] clips, float[] blends) => m_Builder.Sequence(loop, clips, blends);

        public void Dispose() => m_Builder.Dispose();
    }
}
