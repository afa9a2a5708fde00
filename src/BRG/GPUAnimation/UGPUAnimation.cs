using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>Shader property ids of the bake and the helpers that bind them on ordinary renderers.</summary>
    public static class UGPUAnimation
    {
        public static readonly int ID_AnimationTex = ShaderProps.PropertyToId("_AnimTex");
        public static readonly int ID_FrameBegin = ShaderProps.PropertyToId("_AnimFrameBegin");
        public static readonly int ID_FrameEnd = ShaderProps.PropertyToId("_AnimFrameEnd");
        public static readonly int ID_FrameInterpolate = ShaderProps.PropertyToId("_AnimFrameInterpolate");

        /// <summary>Binds the bake texture as "_AnimTex" of the material.</summary>
        public static void ApplyMaterial(GPUAnimationData data, Material sharedMaterial)
        {
            System.ArgumentNullException.ThrowIfNull(data);
            System.ArgumentNullException.ThrowIfNull(sharedMaterial);
            sharedMaterial.SetTexture("_AnimTex", data.m_BakeTexture);
        }

        /// <summary>The rows as integers and the blend, for one renderer.</summary>
        public static void ApplyPropertyBlock(in AnimationTickerOutput output, MaterialOverrides block)
        {
            System.ArgumentNullException.ThrowIfNull(block);
            block.SetInt(ID_FrameBegin, output.cur);
            block.SetInt(ID_FrameEnd, output.next);
            block.SetFloat(ID_FrameInterpolate, output.interpolate);
        }

        public static (int X, int Y) GetTransformPixel(int transformIndex, int row, int frame) => (transformIndex * 3 + row, frame);

        public static (int X, int Y) GetVertexPositionPixel(int vertexIndex, int frame) => (vertexIndex * 2, frame);

        public static (int X, int Y) GetVertexNormalPixel(int vertexIndex, int frame) => (vertexIndex * 2 + 1, frame);
    }
}
