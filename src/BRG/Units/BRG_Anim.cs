using System;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace BRG
{
    /// <summary>
    /// A kind of texture-animated units (always casts shadows). Per instance, 144 bytes: packed object-to-world and
    /// world-to-object matrices, "_BaseColor", "_AnimFrame" (row, next row, blend, outline) and "_Data" (dissolve,
    /// death point, two values of the game logic). Keeps its own unmanaged copy of the model's clip table.
    /// </summary>
    public sealed unsafe class BRG_Anim : BRG_Batch
    {
        /// <summary>Float4 offsets of the properties inside an instance record.</summary>
        public const int ObjectToWorldBlock = 0;
        public const int WorldToObjectBlock = 3;
        public const int BaseColorBlock = 6;
        public const int AnimFrameBlock = 7;
        public const int DataBlock = 8;

        public GPUAnimationData? m_gpuAnimData;
        public AnimationTickerClip* m_gpuAnimDataClips;
        public int m_gpuAnimDataClipCount;

        public BRG_Anim(string name, Mesh? mesh, Material? material, bool castShadows, int maxCount) : base(name, mesh, material, castShadows, maxCount)
        {
        }

        protected override BRG_Renderer.MatPropertyData[] CreatePropertyData() => new[]
        {
            new BRG_Renderer.MatPropertyData("_ObjectToWorld", 3, true),
            new BRG_Renderer.MatPropertyData("_WorldToObject", 3, true),
            new BRG_Renderer.MatPropertyData("_BaseColor", 1, true),
            new BRG_Renderer.MatPropertyData("_AnimFrame", 1, true),
            new BRG_Renderer.MatPropertyData("_Data", 1, true),
        };

        public override void Start()
        {
            base.Start();
            AnimationTickerClip[]? clips = m_gpuAnimData?.m_AnimationClips;
            if (clips == null || clips.Length == 0) return;
            m_gpuAnimDataClips = (AnimationTickerClip*)UnmanagedMemory.AllocateAligned((nuint)(clips.Length * sizeof(AnimationTickerClip)), 16);
            clips.AsSpan().CopyTo(new Span<AnimationTickerClip>(m_gpuAnimDataClips, clips.Length));
            m_gpuAnimDataClipCount = clips.Length;
        }

        public override void Destroy()
        {
            base.Destroy();
            if (m_gpuAnimDataClips != null) UnmanagedMemory.Free(m_gpuAnimDataClips);
            m_gpuAnimDataClips = null;
            m_gpuAnimDataClipCount = 0;
            m_gpuAnimData = null;
        }
    }
}
