using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;
using BRG;

namespace Main.Tests.Battle
{
    /// <summary>The batch renderer with an animated-unit family on the null backend, for tests whose records use baked clips.</summary>
    internal static class BattleUnitViewsFamily
    {
        /// <summary>Four clips of 10 rows from row 0; clip 0 loops.</summary>
        internal static BRG_Anim_Render Create()
        {
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            return new SceneObject("Units").AddComponent<BRG_Anim_Render>();
        }

        internal static GPUAnimationData Model(bool lod)
        {
            var clips = new AnimationTickerClip[4];
            for (int i = 0; i < clips.Length; i++) clips[i] = new AnimationTickerClip("c" + i, i * 10, 30f, 1f / 3f, i == 0, false);
            return new GPUAnimationData
            {
                m_BakedMesh = Mesh.CreateCube(),
                m_BakedMeshs = lod ? new[] { Mesh.CreateCube("Lod") } : null,
                m_AnimationClips = clips,
            };
        }

        internal static Material Material() => new Material("M", new Shader("S", "void main(){}", "void main(){}"));
    }
}
