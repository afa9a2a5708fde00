/*
 * Tests the instance families for animated units, HUD quads, static meshes and trails, along with
 * the animation clip registry and the Euler angle conversion. Small helpers add a family component
 * to a new scene object; for HUD and trails they fill its fields first and then call StartFamily,
 * which reads them. Registering with isAdd true makes a drawable kind at once, while false only
 * records it until Init. The registry and the families' Instance are static and shared, so the
 * tests depend on the clean start and teardown that BrgTest gives them.
 */
using System;
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace BRG.Tests
{
    public sealed unsafe class FamiliesTests : BrgTest
    {
        /// <summary>
        /// With lod a second mesh is supplied, so a registration makes two kinds instead of one.
        /// </summary>
        private static GPUAnimationData Data(int clips = 4, bool lod = false) => new GPUAnimationData
        {
            m_BakedMesh = Mesh.CreateCube(),
            m_BakedMeshs = lod ? new[] { Mesh.CreateCube("Lod") } : null,
            m_AnimationClips = Clips(clips),
        };

        /// <summary>
        /// Clip i begins at frame i * 10, which lets later checks recognise a clip by its start:
        /// clip 2 begins at 20.
        /// </summary>
        private static AnimationTickerClip[] Clips(int n)
        {
            var clips = new AnimationTickerClip[n];
            for (int i = 0; i < n; i++) clips[i] = new AnimationTickerClip("c" + i, i * 10, 30f, 1f / 3f, true, false);
            return clips;
        }

        private static BRG_Anim_Render Units() => new SceneObject("Units").AddComponent<BRG_Anim_Render>();

        /// <summary>
        /// The rows sit on both sides of each border. Ids from 81000 to 830000, both included, get
        /// the larger capacities; one below or one above gets the smaller.
        /// </summary>
        [Theory]
        [InlineData(81000, 64, 32)]
        [InlineData(830000, 64, 32)]
        [InlineData(80999, 32, 4)]
        [InlineData(830001, 32, 4)]
        public void Unit_kind_capacity_follows_the_model_id(int id, int capacity, int alternateCapacity)
        {
            BRG_Anim_Render units = Units();
            GPUAnimationData data = Data();
            int main = units.Regis(Material(), data, id, true);
            int[] alternates = units.RegisSubMeshAlternates(new[] { Material(), null }, data, id, data.m_BakedMesh, true)!;
            Assert.Equal(capacity, units.Units[main].MaxCapacity);
            Assert.Equal(alternateCapacity, units.Units[alternates[0]].MaxCapacity);
            // A null material makes no kind but keeps its place in the result as -1, so results
            // still line up with the materials passed in.
            Assert.Equal(-1, alternates[1]);
        }

        [Fact]
        public void Registrations_dedup_share_clips_and_lay_out_main_lod_and_alternates()
        {
            BRG_Anim_Render units = Units();
            GPUAnimationData data = Data(lod: true);
            Material a = Material(), b = Material();
            // Makes two kinds, the main one at index 0 and its LOD at 1. Repeating the call with
            // the same material and data must return 0 and add nothing.
            int first = units.Regis(a, data, 7, true);
            Assert.Equal(first, units.Regis(a, data, 7, true));
            Assert.Equal(2, units.GetBatchCount());

            // Adds four kinds to the two present: main at n = 2, LOD at 3 and the two non-null
            // alternates at 4 and 5. The null alternate takes no index here.
            int n = units.Regis(b, data, 7, new Material?[] { Material(), null, Material() }, true);
            Assert.Equal(2, n);
            Assert.Equal(6, units.GetBatchCount());
            // Both registrations use model 7, so its four clips are stored once and shared.
            Assert.Equal(1, AnimClipRegistry.UsedModelCount);
            Assert.Equal(4, AnimClipRegistry.UsedClipCount);
            Assert.True(units.HasLODForBaseIndex(n));
            // Only the main kind answers for a LOD; the index of the LOD itself does not.
            Assert.False(units.HasLODForBaseIndex(n + 1));
            Assert.Same(data.m_BakedMeshs![0], units.Units[n + 1].m_mesh);
            // Index n + 3 is the last alternate, and it draws the full mesh, not the LOD mesh.
            Assert.Same(data.m_BakedMesh, units.Units[n + 3].m_mesh);
            Assert.True(units.HasModel(7) && !units.HasModel(0) && !units.HasModel(8));
            Assert.True(Manager.IsModelReferenced(7));
            Assert.True(units.GetAnimClipsPtr(n, out int count) != null && count == 4);
            Assert.Equal(20, units.GetAnimClipsPtr(n, out _)[2].frameBegin);
            Assert.Equal(4, ((BRG_Anim)units.Units[0]).m_gpuAnimDataClipCount);
            // 144 bytes are nine four-float vectors per instance.
            Assert.Equal(144, units.Units[0].kGpuItemSize);

            // Clearing must also give back what lies outside the family: the manager's reference
            // to the model and its entry in the clip registry.
            units.Clear();
            Assert.Equal(0, units.GetBatchCount());
            Assert.False(Manager.IsModelReferenced(7));
            Assert.Equal(0, AnimClipRegistry.UsedModelCount);
        }

        [Fact]
        public void Init_makes_a_kind_for_every_registration_made_without_isAdd()
        {
            BRG_Anim_Render units = Units();
            // With isAdd false nothing is drawable yet; Init then makes both the main kind and its
            // LOD, each with its own buffer view.
            units.Regis(Material(), Data(lod: true), 5, false);
            Assert.Equal(0, units.GetBatchCount());
            units.Init();
            Assert.Equal(2, units.GetBatchCount());
            Assert.Equal(2, units.GetUnitsBuffer().Length);
        }

        /// <summary>
        /// Walks the registry up to its two limits, 256 models and 2560 clips, and then through
        /// disposal. The steps build on each other's counts, so their order matters.
        /// </summary>
        [Fact]
        public void The_clip_registry_refuses_past_its_limits_with_its_texts()
        {
            // Adding the unit family already initialises the registry, which is why the explicit
            // Init below must not log a second time.
            Units();
            Assert.Equal(1, Log.Messages(LogKind.Info).Count(m => m.StartsWith("[AnimClipRegistry] 初始化完成，容量：256模型/2560剪辑", StringComparison.Ordinal)));
            AnimClipRegistry.Init();
            Assert.Equal(1, Log.Messages(LogKind.Info).Count(m => m.Contains("初始化完成", StringComparison.Ordinal)));

            Assert.Equal(-1, AnimClipRegistry.Register(1, ReadOnlySpan<AnimationTickerClip>.Empty));
            Assert.Contains("[AnimClipRegistry] 模型 1 的动画剪辑为空", Errors);
            // Leaves room for exactly one model and ten clips: 255 × 10 = 2550.
            for (int m = 0; m < 255; m++) Assert.Equal(m, AnimClipRegistry.Register(100 + m, Clips(10)));
            // 2550 + 11 = 2561 exceeds the limit by one. The refusal must use up nothing, because
            // the same id is accepted with ten clips right after.
            Assert.Equal(-1, AnimClipRegistry.Register(9999, Clips(11)));
            Assert.Contains("[AnimClipRegistry] 剪辑数量超出上限 2560！当前已用 2550，需要 11", Errors);
            Assert.Equal(255, AnimClipRegistry.Register(9999, Clips(10)));
            // Both limits are now reached, and the error expected is the one about models, so that
            // check has to come first.
            Assert.Equal(-1, AnimClipRegistry.Register(10000, Clips(1)));
            Assert.Contains("[AnimClipRegistry] 模型数量超出上限 256！请增加 MaxModels 常量", Errors);
            // Model 103 was registered fourth and gets its index 3 back even though the registry
            // is full; the different clip count passed here does not matter.
            Assert.Equal(3, AnimClipRegistry.Register(103, Clips(1)));

            var units = BRG_Anim_Render.Instance!;
            // A refusal by the registry travels up through the family: Regis turns it into -1 and
            // RegisSubMeshAlternates into null, each with its own error.
            Assert.Equal(-1, units.Regis(Material(), Data(), 10001, true));
            Assert.Contains("[BRG_Anim_Render] 注册动画剪辑失败，模型ID: 10001", Errors);
            Assert.Null(units.RegisSubMeshAlternates(new[] { Material() }, Data(), 10002, null, true));
            Assert.Contains("[BRG_Anim_Render] RegisSubMeshAlternates 注册失败，模型ID: 10002", Errors);

            // After disposal a call is refused with an error rather than initialising the registry
            // again by itself.
            AnimClipRegistry.Dispose();
            Assert.Equal(-1, AnimClipRegistry.Register(1, Clips(1)));
            Assert.Contains("[AnimClipRegistry] 未初始化！请先调用 Init()", Errors);
            Assert.Contains("[AnimClipRegistry] 已释放", Log.Messages(LogKind.Info));
        }

        /// <summary>
        /// The registry is static and would outlive the scene, so the manager's destruction has to
        /// end it.
        /// </summary>
        [Fact]
        public void Destroying_the_manager_disposes_the_clip_registry()
        {
            Units();
            Assert.True(AnimClipRegistry.IsInitialized);
            Manager.SceneObject.DestroyImmediate();
            Assert.False(AnimClipRegistry.IsInitialized);
        }

        /// <summary>
        /// The fields are set before StartFamily because it builds the kinds and the lookup texture
        /// from them. A null maxCount leaves the family's own default in place.
        /// </summary>
        private BRG_HUD_Render Hud(AtlasInfo? atlas, Material? material, int[]? maxCount = null)
        {
            BRG_HUD_Render hud = new SceneObject("HUD").AddComponent<BRG_HUD_Render>();
            hud.atlasInfo = atlas;
            hud.m_material = material;
            if (maxCount != null) hud.MaxCount = maxCount;
            hud.StartFamily();
            return hud;
        }

        /// <summary>
        /// The counts are sprites per atlas type, in type order; the UV table gets one entry per
        /// sprite over all types.
        /// </summary>
        private static AtlasInfo Atlas(params int[] counts)
        {
            var atlas = new AtlasInfo { spriteCount = counts };
            atlas.UpdateOffsets();
            atlas.Enable();
            return atlas;
        }

        [Fact]
        public void Hud_offsets_lookup_texture_capacities_and_quad_mesh()
        {
            AtlasInfo atlas = Atlas(10, 10, 0, 5, 1);
            // Offsets are running sums of the counts. The third type has no sprites, so it shares
            // offset 20 with the fourth.
            Assert.Equal(new[] { 0, 10, 20, 20, 25 }, atlas.spriteOffset);
            Assert.Equal(26, atlas.uvData!.Length);
            atlas.SetSpriteUV(AtlasType.ab, 0, 0.25f, 0.5f, 0.125f, 0f);
            // Entry 25 is the fifth type's offset, 25, plus sprite 0, the last of the 26 entries.
            Assert.Equal(new Vector4(0.25f, 0.5f, 0.125f, 0f), atlas.GetAllUVsPtr()[25]);

            Material material = Material();
            BRG_HUD_Render hud = Hud(atlas, material, new[] { 5, 6, 7 });
            Assert.Equal(8, hud.GetBatchCount());
            // Eight kinds are made although only three capacities are given; the missing ones
            // become 1.
            Assert.Equal(new[] { 5, 6, 7, 1, 1, 1, 1, 1 }, hud.Units.Select(u => u.MaxCapacity).ToArray());
            Assert.Equal(96, hud.Units[0].kGpuItemSize);
            Texture2D lookup = material.GetTexture("_HUDUVAtlas")!;
            // One texel per sprite in a single row. Half floats suffice because 0.25, 0.5 and
            // 0.125 are exact in them.
            Assert.Equal((26, 1, TextureFormat.RGBAHalf), (lookup.Width, lookup.Height, lookup.Format));

            Mesh three = hud.CreateQuadMesh(3);
            // The mesh is cached by quad count, and the kind at index 2 already uses the one with
            // three quads.
            Assert.Same(three, hud.CreateQuadMesh(3));
            Assert.Same(three, hud.Units[2].m_mesh);
            Assert.Equal("HUD_Quad_3", three.Name);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0f), three.Positions[11]);
            Assert.Equal(new Vector2(0f, 1f), three.UV![10]);
            // Each quad has four vertices and six indices, so the third starts at vertex 8 and
            // index 12. Vertex 10 is its top left corner and 11 its top right.
            Assert.Equal(new[] { 8, 10, 9, 10, 11, 9 }, three.Indices[12..18]);

            hud.Clear();
            Assert.Equal(0, hud.GetBatchCount());
            Assert.Null(BRG_HUD_Render.Instance);
            // The lookup texture belongs to the family and must go with it, although the material
            // was supplied from outside.
            Assert.True(lookup.IsDestroyed);
        }

        [Fact]
        public void Hud_lookup_texture_falls_back_to_full_floats_for_values_half_cannot_hold()
        {
            AtlasInfo atlas = Atlas(1, 0, 0, 0, 0);
            // A third has no exact binary form, so storing it as a half would change it; one such
            // value switches the whole texture to full floats.
            atlas.uvData![0] = new Vector4(1f / 3f, 0.5f, 0f, 0f);
            Material material = Material();
            Hud(atlas, material);
            Assert.Equal(TextureFormat.RGBAFloat, material.GetTexture("_HUDUVAtlas")!.Format);
        }

        [Fact]
        public void Atlas_uv_data_of_the_wrong_length_is_replaced_on_enable()
        {
            // The counts add up to 3 but a single entry is supplied, so Enable discards it and
            // allocates three zeroed ones.
            var atlas = new AtlasInfo { spriteCount = new[] { 2, 1, 0, 0, 0 }, uvData = new[] { Vector4.One } };
            atlas.Enable();
            Assert.Equal(new Vector4[3], atlas.uvData);
        }

        /// <summary>
        /// The three flags say whether an atlas, a material and UV data are present; each row
        /// leaves out exactly one.
        /// </summary>
        public static TheoryData<string, bool, bool, bool, string> HudFailures => new()
        {
            { "no atlas", false, true, true, "AtlasInfo is not assigned!" },
            { "no material", true, false, true, "[BRG_HUD] m_material 未赋值，无法绑定 _HUDUVAtlas" },
            { "no uv data", true, true, false, "[BRG_HUD] Atlas UV 数据为空，无法生成 _HUDUVAtlas" },
        };

        [Theory]
        [MemberData(nameof(HudFailures))]
        public void Hud_failures_log_their_error_and_make_no_kinds(string name, bool atlas, bool material, bool uv, string error)
        {
            // Missing UV data is made by giving all types zero sprites, which leaves the table
            // empty but not null.
            AtlasInfo? info = atlas ? Atlas(uv ? 2 : 0, 0, 0, 0, 0) : null;
            BRG_HUD_Render hud = Hud(info, material ? Material() : null);
            Assert.Equal(0, hud.GetBatchCount());
            // Comparing the whole list also proves that start-up stops at the first failure and
            // logs no further errors.
            Assert.Equal(new[] { error }, Errors);
            Assert.NotNull(name);
        }

        private static BRG_Mesh_Render Meshes() => new SceneObject("Meshes").AddComponent<BRG_Mesh_Render>();

        [Fact]
        public void Mesh_isAdd_under_a_second_model_returns_the_same_kind_and_tracks_both()
        {
            BRG_Mesh_Render meshes = Meshes();
            Mesh mesh = Cube();
            Material material = Material();
            int first = meshes.Regis("a", material, mesh, 8, Vector3.Zero, true, 5);
            // The same mesh, material and settings under another model reuse the existing kind,
            // yet model 7 must still count as referenced.
            Assert.Equal(first, meshes.Regis("b", material, mesh, 8, Vector3.Zero, true, 7));
            Assert.Equal(1, meshes.GetBatchCount());
            Assert.True(meshes.HasModel(5) && meshes.HasModel(7) && !meshes.HasModel(0) && !meshes.HasModel(-3));
            Assert.True(Manager.IsModelReferenced(7));
            // 128 bytes are eight four-float vectors per instance.
            Assert.Equal(128, meshes.Units[0].kGpuItemSize);
            Assert.True(meshes.Units[0].m_castShadows);

            meshes.Clear();
            // The rotation table is unmanaged memory reached by pointer, so after Clear the family
            // must hand out null and not the old address.
            Assert.True(meshes.GetRotateInit() == null);
            Assert.Equal(0, meshes.GetBatchCount());
            Assert.False(Manager.IsModelReferenced(7));
        }

        [Fact]
        public void Mesh_registrations_without_isAdd_become_kinds_with_Init_and_the_rotation_table_survives_RegisEnd()
        {
            BRG_Mesh_Render meshes = Meshes();
            Mesh mesh = Cube();
            Material material = Material();
            meshes.Regis(null, material, mesh, 4, new Vector3(90f, 0f, 0f), false, 1);
            // Differs from the first registration only in its rotation, which is enough to make it
            // a separate kind.
            meshes.Regis(null, material, mesh, 4, new Vector3(0f, 45f, 0f), false, 1);
            Assert.True(meshes.GetRotateInit() == null);
            meshes.Init();
            Assert.Equal(2, meshes.GetBatchCount());
            Vector3* table = meshes.GetRotateInit();
            // The 90 degrees registered above read back as π / 2.
            Assert.Equal(MathF.PI / 2f, table[0].X, 5);
            meshes.RegisEnd();
            // RegisEnd with nothing newly registered keeps the table at the same address, so a
            // pointer taken earlier still holds.
            Assert.True(table == meshes.GetRotateInit());

            meshes.Regis(null, material, mesh, 4, new Vector3(-30f, 200f, 10f), false, 2);
            meshes.RegisEnd();
            // The pointer is fetched again after a third registration, as the table has had to
            // take in another entry.
            Vector3 round = meshes.GetRotateInit()[2];
            // Negative angles come back wrapped: -30 reads as 330.
            Assert.Equal(330f, round.X, 2);
            Assert.Equal(200f, round.Y, 2);
            Assert.Equal(10f, round.Z, 2);
        }

        [Theory]
        [InlineData(10f, 20f, 30f)]
        [InlineData(-45f, 300f, 170f)]
        [InlineData(89f, 10f, 0f)]
        public void Euler_angles_compose_z_then_x_then_y_and_round_trip(float x, float y, float z)
        {
            Quaternion q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
            // A quaternion product applies its right-hand factor first, so this one turns about Z,
            // then X, then Y.
            Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
            // q and -q describe the same rotation, hence the absolute value of the dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
            Vector3 back = EulerAngles.FromQuaternion(q);
            // Compared as rotations because different angle triples can mean the same one; with x
            // at 89 degrees, close to the pole, y and z are hard to tell apart.
            Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(back), q)) > 0.99999f, back.ToString());
            Assert.Equal(EulerAngles.Wrap(x), back.X, 2);
        }

        /// <summary>
        /// Materials are assigned before StartFamily, which makes the first kinds from them. The
        /// legacy array is optional.
        /// </summary>
        private BRG_Trail_Render Trails(Material? def, Material? rope, Material?[]? legacy = null)
        {
            BRG_Trail_Render trails = new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
            trails.defaultMaterial = def;
            trails.ropeMaterial = rope;
            trails.m_materials = legacy;
            trails.StartFamily();
            return trails;
        }

        [Fact]
        public void Trail_kinds_per_material_and_their_views_after_the_view_jobs_started()
        {
            Material def = Material(), rope = Material(), extra = Material();
            BRG_Trail_Render trails = Trails(def, rope);
            // A null material resolves to the default kind in slot 0; the rope has slot 1 and a
            // capacity of its own, 512 against 64.
            Assert.Equal(0, BRG_Trail_Render.ResolveSlot(null, true));
            Assert.Equal(1, BRG_Trail_Render.ResolveRopeSlot(true));
            Assert.Equal((64, 512), (trails.Units[0].MaxCapacity, trails.Units[1].MaxCapacity));
            // 288 bytes are eighteen four-float vectors per instance.
            Assert.Equal(288, trails.Units[0].kGpuItemSize);
            Assert.False(trails.Units[0].m_castShadows);

            trails.OnViewJobsStarting();
            // A material first seen after the view jobs have started still gets a slot at once,
            // and asking again returns the same slot.
            Assert.Equal(2, BRG_Trail_Render.ResolveSlot(extra, true));
            Assert.Equal(2, BRG_Trail_Render.ResolveSlot(extra, true));
            Assert.Equal(3, trails.GetBatchCount());
            // The late kind leaves the buffer views outdated. The flag stays up until
            // OnViewFrameBegin refreshes them, after which there are three.
            Assert.True(trails.NeedCheckBuff);
            trails.OnViewFrameBegin();
            Assert.False(trails.NeedCheckBuff);
            Assert.Equal(3, trails.GetUnitsBuffer().Length);

            trails.Clear();
            Assert.False(trails.HasRegisteredMaterials());
            // Clear forgets all materials, so numbering starts over and the extra material,
            // formerly in slot 2, now gets 0.
            Assert.Equal(0, trails.Ensure(extra, true));
        }

        /// <summary>
        /// Only the first legacy entry is taken over, as the default. The others do not become a
        /// rope material, so the rope slot stays -1 and a single kind exists.
        /// </summary>
        [Fact]
        public void Trail_legacy_array_of_three_fills_only_the_default()
        {
            Material zero = Material();
            BRG_Trail_Render trails = Trails(null, null, new Material?[] { zero, Material(), Material() });
            Assert.Same(zero, trails.defaultMaterial);
            Assert.Equal(-1, BRG_Trail_Render.ResolveRopeSlot(true));
            Assert.Equal(1, trails.GetBatchCount());
        }

        [Fact]
        public void Trail_without_any_material_resolves_to_minus_one()
        {
            // The empty array leaves no legacy entry to fall back on, so there is no default kind
            // to resolve to.
            Trails(null, null, Array.Empty<Material?>());
            Assert.Equal(-1, BRG_Trail_Render.ResolveSlot(null, true));
        }

        [Fact]
        public void The_shared_strip_has_exact_vertices_and_triangles()
        {
            Mesh strip = BRG_Trail_Render.CreateQuadMesh(8);
            Assert.Equal("Trail_Quad_Shared", strip.Name);
            // Eight segments with four vertices each; neighbours share none, which lets each
            // segment run its UVs from 0 to 1.
            Assert.Equal(32, strip.Positions.Length);
            // Segment 3 owns vertices 12 to 15: X runs from 3 to 4 along the strip and Y marks the
            // side, -1 or 1.
            Assert.Equal(new[] { new Vector3(3, -1, 0), new Vector3(3, 1, 0), new Vector3(4, -1, 0), new Vector3(4, 1, 0) }, strip.Positions[12..16]);
            Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1) }, strip.UV![12..16]);
            // Six indices per segment put segment 3 at 18. Its two triangles share the diagonal
            // between vertices 13 and 14.
            Assert.Equal(new[] { 12, 13, 14, 14, 13, 15 }, strip.Indices[18..24]);
        }
    }
}
