/*
 * Times two ways of blending bone 3's matrix between two neighbouring rows of a baked animation
 * texture filled with random bytes. Setup builds and initialises the data once, and both
 * benchmarks then read it without changing it. They advance the shared m_Row, so successive calls
 * walk through the texture instead of rereading one row, and they use the same bone and 0.3 weight
 * so that the times compare.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Benchmarks.BRG
{
    /// <summary>
    /// One exposed bone's blended matrix: from the float copy (<see cref="GPUAnimationData.GetBoneMatrix"/>) against
    /// reading and converting the half texels of the texture as the controller does. Target: 0 B per call.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class BoneMatrixBenchmarks
    {
        private const int Bones = 6;
        private const int Rows = 100;
        private GPUAnimationData m_Data = null!;
        private GPUAnimationController m_Controller = null!;
        private int m_Row;

        [GlobalSetup]
        public void Setup()
        {
            // Each bone takes three texels per row, one for each matrix row, and an RGBAHalf texel
            // is four 2-byte halves, so this is 6 × 3 × 100 × 8 = 14,400 bytes.
            var texels = new byte[Bones * 3 * Rows * 8];
            new Random(1).NextBytes(texels);
            m_Data = new GPUAnimationData
            {
                m_BakeTexture = new Texture2D("Bake", Bones * 3, Rows, TextureFormat.RGBAHalf, texels),
                m_ExposeTransforms = new[] { new GPUAnimationExposeBone { name = "Hand", index = 3 } },
            };
            m_Data.InitializeTextureData();
            m_Controller = new GPUAnimationController { m_Data = m_Data };
        }

        [GlobalCleanup]
        public void Cleanup() => m_Data.Destroy();

        [Benchmark(Baseline = true)]
        public Matrix4x4 FromHalfTexels()
        {
            // The remainder by 99 keeps cur at 98 or below, so cur + 1 still names a row of the
            // texture.
            int cur = m_Row++ % (Rows - 1);
            Vector4 r0 = Vector4.Lerp(m_Controller.ReadAnimationTexture(3, 0, cur), m_Controller.ReadAnimationTexture(3, 0, cur + 1), 0.3f);
            Vector4 r1 = Vector4.Lerp(m_Controller.ReadAnimationTexture(3, 1, cur), m_Controller.ReadAnimationTexture(3, 1, cur + 1), 0.3f);
            Vector4 r2 = Vector4.Lerp(m_Controller.ReadAnimationTexture(3, 2, cur), m_Controller.ReadAnimationTexture(3, 2, cur + 1), 0.3f);
            return GPUAnimationData.FromRows(r0, r1, r2);
        }

        [Benchmark]
        public Matrix4x4 FromFloatCopy()
        {
            int cur = m_Row++ % (Rows - 1);
            return m_Data.GetBoneMatrix(3, new AnimationTickerOutput(cur, cur + 1, 0.3f));
        }
    }
}
