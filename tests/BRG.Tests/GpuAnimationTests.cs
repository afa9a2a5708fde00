/*
 * Checks baked-skeleton animation on three levels: the clock that turns elapsed time into two
 * texture rows and a blend, the data object that reads bone matrices from a half-float texture,
 * and the controller that joins both to a renderer. The data tests mostly use the texture from
 * Baked, whose texels encode their own coordinates, so a wrong index shows up as a wrong number.
 * The controller test follows one clip change through the ticker, the renderer's overrides and the
 * exposed bone.
 */
using System;
using System.Linq;
using System.Numerics;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace BRG.Tests
{
    public sealed unsafe class GpuAnimationTests : BrgTest
    {
        /// <summary>
        /// The bools at offsets 8 and 9 take one byte each, and two bytes of padding bring length
        /// to the four-byte boundary at 12. The last two asserts cover the derived row count: 30 ×
        /// 1 s gives 30, while 30 × 0.01 s = 0.3 still gives 1, so a very short clip keeps a row.
        /// </summary>
        [Fact]
        public void The_clip_record_is_24_bytes_at_its_offsets()
        {
            Assert.Equal(24, sizeof(AnimationTickerClip));
            // In-memory offsets (the marshalling layout would widen the bools).
            var clip = new AnimationTickerClip();
            byte* b = (byte*)&clip;
            Assert.Equal(new[] { 0, 4, 8, 9, 12, 16, 20 }, new[] { (byte*)&clip.frameBegin - b, (byte*)&clip.frameCount - b, (byte*)&clip.loop - b, (byte*)&clip.one - b,
                (byte*)&clip.length - b, (byte*)&clip.frameRate - b, (byte*)&clip.frameInterpolationScale - b }.Select(d => (int)d).ToArray());
            Assert.Equal(30, new AnimationTickerClip("a", 0, 30f, 1f, true, false).frameCount);
            Assert.Equal(1, new AnimationTickerClip("a", 0, 30f, 0.01f, true, false).frameCount);
        }

        /// <summary>
        /// After the clip come the clock time and the expected current row, next row and blend.
        /// With 30 rows from row 10, 1.05 s wraps to 0.05 s, or 1.5 rows: rows 11 and 12, blend
        /// 0.5. At 0.99 s the position is 29.7, so row 39 blends by 0.7 into row 10. Unusable
        /// lengths or rates fall back to the first row without a blend.
        /// </summary>
        public static TheoryData<string, AnimationTickerClip, float, int, int, float> Ticks => new()
        {
            { "looping", new AnimationTickerClip("a", 10, 30f, 1f, true, false), 1.05f, 11, 12, 0.5f },
            { "looping wraps to the first row", new AnimationTickerClip("a", 10, 30f, 1f, true, false), 0.99f, 39, 10, 0.7f },
            { "not looping holds", new AnimationTickerClip("a", 10, 30f, 1f, false, false), 5f, 39, 39, 0f },
            { "zero length", new AnimationTickerClip("a", 10, 30f, 0f, true, false), 1f, 10, 10, 0f },
            { "zero rate", new AnimationTickerClip("a", 10, 0f, 1f, false, false), 1f, 10, 10, 0f },
            { "NaN length", new AnimationTickerClip("a", 10, 30f, float.NaN, true, false), 1f, 10, 10, 0f },
        };

        [Theory]
        [MemberData(nameof(Ticks))]
        public void Tick_maps_the_clock_to_rows(string name, AnimationTickerClip clip, float time, int cur, int next, float t)
        {
            var ticker = new AnimationTicker();
            ticker.Setup(new[] { clip });
            Assert.True(ticker.Tick(time, out AnimationTickerOutput output), name);
            Assert.Equal((cur, next), (output.cur, output.next));
            Assert.Equal(t, output.interpolate, 3);
            Assert.False(float.IsNaN(output.interpolate));
        }

        [Fact]
        public void Invalid_slots_are_reported_kept_and_do_not_tick()
        {
            var ticker = new AnimationTicker();
            ticker.Setup(new[] { new AnimationTickerClip("a", 0, 30f, 1f, true, false), new AnimationTickerClip("b", 30, 30f, 2f, true, false) });
            ticker.SetAnimation(1);
            ticker.Tick(0.5f, out _);
            // Normalized time is elapsed time over clip length: 0.5 s of the 2 s clip.
            Assert.Equal(0.25f, ticker.GetNormalizedTime());
            // A bad index leaves the chosen clip in place but still sets the clock back to zero,
            // so the old clip starts over.
            ticker.SetAnimation(-1);
            Assert.Equal((1, 0f), (ticker.m_AnimIndex, ticker.m_TimeElapsed));
            Assert.Equal(new[] { "Invalid Animation Index Found:-1" }, Errors);
            ticker.Setup(Array.Empty<AnimationTickerClip>());
            Assert.False(ticker.Tick(1f, out AnimationTickerOutput output));
            Assert.Equal(default, output);
        }

        /// <summary>A 7 × 3 half texture: texel (x, y) = (x, y, x + 10 y, 1); bones 0 and 1 fit, bone 2 does not.</summary>
        private static GPUAnimationData Baked(params int[] exposed)
        {
            // A bone takes three texels, so width 7 holds bone 0 (x 0 to 2) and bone 1 (x 3 to 5)
            // with one texel over; bone 2 would need x 6 to 8. Four two-byte halves make the 8
            // bytes per texel.
            const int w = 7, h = 3;
            var data = new byte[w * h * 8];
            fixed (byte* bytes = data)
            {
                var halves = (Half*)bytes;
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        Half* t = halves + (y * w + x) * 4;
                        t[0] = (Half)x;
                        t[1] = (Half)y;
                        t[2] = (Half)(x + 10 * y);
                        t[3] = (Half)1f;
                    }
                }
            }
            var bones = new GPUAnimationExposeBone[exposed.Length];
            for (int i = 0; i < exposed.Length; i++) bones[i] = new GPUAnimationExposeBone { name = "b" + exposed[i], index = exposed[i] };
            return new GPUAnimationData { m_BakeTexture = new Texture2D("Bake", w, h, TextureFormat.RGBAHalf, data), m_ExposeTransforms = bones };
        }

        [Fact]
        public void The_bone_copy_holds_each_exposed_bones_three_texels_per_row_and_skips_bones_beyond_the_width()
        {
            GPUAnimationData data = Baked(1, 2);
            Vector4* copy = data.GetTextureDataPtr();
            Assert.True(((nuint)copy & 15) == 0);
            // The size counts vectors, not bytes: 3 rows × 3 texels × 2 exposed bones = 18. A
            // skipped bone keeps its slot, so a slot follows from the place in the exposed list.
            Assert.Equal(3 * 3 * 2, data.m_TextureDataSize);
            // Exposed bone 0 (index 1), row y = 2, matrix row k = 1: texel (4, 2).
            Assert.Equal(new Vector4(4, 2, 24, 1), copy[(0 * 3 + 2) * 3 + 1]);
            Assert.Equal(Vector4.Zero, copy[(1 * 3 + 0) * 3 + 0]);
            Assert.Equal(new[] { "[GPUAnimationData] exposed bone 'b2' (index 2) lies beyond the bake texture's 7 texels; skipped." }, Errors);
            data.Destroy();
            Assert.True(data.m_TextureDataPtr == null);
        }

        [Theory]
        [InlineData(0, 1, 1.7f, 1, 1f)]
        [InlineData(0, 1, -0.2f, 0, 0f)]
        [InlineData(-4, 9, 0.5f, 0, 2f)]
        public void GetBoneMatrix_blends_clamped_rows(int cur, int next, float t, int expectedCur, float expectedNext)
        {
            GPUAnimationData data = Baked(1);
            // Rows and blend are both clamped: with three rows, -4 and 9 become 0 and 2, and a
            // blend of 0.5 gives y = 1, so the first column is (3, 1, 13, 1).
            Matrix4x4 m = data.GetBoneMatrix(1, new AnimationTickerOutput(cur, next, t));
            float tc = Math.Clamp(t, 0f, 1f);
            float y = expectedCur + (expectedNext - expectedCur) * tc;
            // Row 0 of the 3×4 matrix is texel (3, y): (3, y, 3 + 10 y, 1); it is the first column of the row-vector form.
            Assert.Equal(new Vector4(3f, y, 3f + 10f * y, 1f), new Vector4(m.M11, m.M21, m.M31, m.M41));
            Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(m.M14, m.M24, m.M34, m.M44));
            // The argument is the bone's own index, not its place in the exposed list. Bone 0 has
            // texels here but is not exposed, so the identity comes back.
            Assert.Equal(Matrix4x4.Identity, data.GetBoneMatrix(0, new AnimationTickerOutput(0, 0, 0f)));
            data.Destroy();
        }

        [Fact]
        public void Half_texels_convert_with_subnormals_and_infinities()
        {
            // Half.Epsilon is the smallest subnormal half, 2^-24 or about 5.96e-8; a conversion
            // that flushed subnormals to zero would lose it.
            Half* h = stackalloc Half[4] { Half.Epsilon, Half.PositiveInfinity, Half.NegativeInfinity, (Half)(-2.5f) };
            Vector4 v = GPUAnimationData.ConvertHalf4ToFloat4(h);
            Assert.Equal(5.9604645e-8f, v.X);
            Assert.Equal((float.PositiveInfinity, float.NegativeInfinity, -2.5f), (v.Y, v.Z, v.W));
        }

        [Fact]
        public void A_non_half_bake_texture_gives_no_copy_and_identity_matrices()
        {
            // Twelve bytes for 3 × 1 texels are four per texel, not eight. Bone 0 would fit the
            // width, so it is the format that rules out the copy.
            var data = new GPUAnimationData { m_BakeTexture = new Texture2D("Rgba", 3, 1, new byte[12]), m_ExposeTransforms = new[] { new GPUAnimationExposeBone { index = 0 } } };
            Assert.Equal(Matrix4x4.Identity, data.GetBoneMatrix(0, default));
            Assert.Single(Errors);
        }

        [Fact]
        public void The_controller_shows_the_bake_changes_clips_ticks_and_moves_its_exposed_bone_with_the_bone_matrix()
        {
            GPUAnimationData figure = DemoFigure.Load();
            var unit = new Nimbo.Engine.SceneObject("Figure");
            MeshFilter filter = unit.AddComponent<MeshFilter>();
            var material = new Material("Unit", FamilyShaders.CreateUnit());
            unit.AddComponent<MeshRenderer>().sharedMaterial = material;
            GPUAnimationController controller = unit.AddComponent<GPUAnimationController>();
            controller.m_Data = figure;
            controller.Init();

            Assert.Same(figure.m_BakedMesh, filter.sharedMesh);
            Assert.Same(figure.m_BakeTexture, material.GetTexture("_AnimTex"));
            Assert.Equal("Bones", controller.m_ExposeBoneParent!.SceneObject!.Name);
            Assert.Equal(figure.m_ExposeTransforms.Select(b => b.name), controller.m_ExposeBones.Select(b => b.SceneObject!.Name));

            // A clip change starts the new clip from its first row; ticks walk its rows and reach the renderer.
            controller.SetAnimation(figure.AttackIndex);
            AnimationTickerClip attack = figure.m_AnimationClips[figure.AttackIndex];
            Assert.Equal(figure.AttackIndex, controller.m_Ticker.m_AnimIndex);
            Assert.Equal(0f, controller.m_Ticker.m_TimeElapsed);
            float frame = 1f / attack.frameRate;
            controller.Tick(frame * 0.25f);
            Assert.Equal((attack.frameBegin, attack.frameBegin + 1), (controller.LastOutput.cur, controller.LastOutput.next));
            // Ticks add up: 0.25 + 10.5 = 10.75 rows since the clip change, hence ten rows past
            // the first and a blend of 0.75.
            controller.Tick(frame * 10.5f);
            AnimationTickerOutput output = controller.LastOutput;
            Assert.Equal(attack.frameBegin + 10, output.cur);
            Assert.Equal(0.75f, output.interpolate, 3);
            MaterialOverrides block = unit.GetComponent<MeshRenderer>()!.GetPropertyBlock()!;
            // The current row travels in this renderer's own overrides, not in the shared
            // material.
            Assert.True(block.TryGetInt(Nimbo.Engine.Rendering.ShaderProps.PropertyToId("_AnimFrameBegin"), out int begin) && begin == output.cur);

            // The exposed hand stands where the blended bone matrix puts it.
            GPUAnimationExposeBone hand = figure.m_ExposeTransforms[0];
            Vector3 expected = Vector3.Transform(hand.position, figure.GetBoneMatrix(hand.index, output));
            Assert.True(Vector3.Distance(expected, controller.m_ExposeBones[0].LocalPosition) < 0.01f, expected + " against " + controller.m_ExposeBones[0].LocalPosition);
            // Row 0 gives a second pose to compare with: a distance above 0.05 shows that the
            // match above is not just a bone that never moved.
            Vector3 idle = Vector3.Transform(hand.position, figure.GetBoneMatrix(hand.index, new AnimationTickerOutput(0, 0, 0f)));
            Assert.True(Vector3.Distance(idle, expected) > 0.05f, "the swing moved the hand");

            controller.ClearReferencesBeforeGC();
            Assert.Null(controller.m_Data);
            Assert.Empty(controller.m_ExposeBones);
        }
    }
}
