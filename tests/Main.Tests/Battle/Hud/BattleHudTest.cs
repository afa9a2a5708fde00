using System;
using System.Numerics;
using BRG;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Main.Tests.Battle
{
    /// <summary>
    /// Battle worlds with a HUD family over the null graphics backend and a test atlas of five groups of 20 sprites:
    /// digits 0.125 wide, the point 0.0625, the units 0.1875, the icons 0.25 (all exact in binary).
    /// </summary>
    public abstract class BattleHudTest : BattleWorldTest
    {
        public const float DigitWidth = 0.125f;
        public const float DotWidth = 0.0625f;
        public const float UnitWidth = 0.1875f;
        public const float IconWidth = 0.25f;

        protected BattleHudTest()
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            HUDHelper.ResetForTests();
        }

        protected override void Disposing()
        {
            SceneWorld.DestroyAll();
            BRG_GlobalManager.ResetForTests();
            NPCHudLayoutBinding.Parent = null;
            HUDHelper.ResetForTests();
            EngineState.ResetForTests();
        }

        protected static AtlasInfo TestAtlas()
        {
            var atlas = new AtlasInfo { spriteCount = new[] { 20, 20, 20, 20, 20 } };
            atlas.UpdateOffsets();
            atlas.Enable();
            for (int g = 0; g < 5; g++)
            {
                for (int s = 0; s < 20; s++)
                {
                    float w = s < 10 ? DigitWidth : s == 10 ? DotWidth : s < 18 ? UnitWidth : IconWidth;
                    atlas.SetSpriteUV((AtlasType)g, s, w, 1f, 0f, 0f);
                }
            }
            return atlas;
        }

        /// <summary>A HUD family with the test atlas and its eight kinds; it becomes <see cref="BRG_HUD_Render.Instance"/>.</summary>
        protected static BRG_HUD_Render HudFamily()
        {
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            BRG_HUD_Render hud = new SceneObject("HUD").AddComponent<BRG_HUD_Render>();
            hud.atlasInfo = TestAtlas();
            hud.m_material = new Material("M", new Shader("S", "void main(){}", "void main(){}"));
            hud.StartFamily();
            return hud;
        }

        /// <summary>Starts the next engine frame with delta <paramref name="dt"/>.</summary>
        protected static void Frame(float dt)
        {
            FrameTime.SetPendingDelta(dt);
            FrameTime.BeginFrame();
        }

        protected static float[] Floats(float4x2 m) => new[] { m.c0.X, m.c0.Y, m.c0.Z, m.c0.W, m.c1.X, m.c1.Y, m.c1.Z, m.c1.W };

        protected static void Near(float expected, float actual, float tolerance = 1e-5f) =>
            Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

        protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
            Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
