/*
 * Checks what the four writer systems put into the buffers of units, meshes, HUDs and trails, and
 * how tints, hit flashes and fades run over time. No culling system is present, so tests set
 * batch, slot and visibility by hand with Drawn. Families are started before the world is built,
 * Write runs the writers one after another, and Read or Decode fetches the float4 values of one
 * slot. Expected values are built from the same input records, in the order of the family's
 * layout.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using BRG;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingRendererTests : BattleDrawingTest
    {
        /// <summary>
        /// A slot other than 0, so that a wrong offset per instance shows up.
        /// </summary>
        private const int Slot = 3;
        private static readonly Vector3 Position = new Vector3(1, 2, 3);
        private static readonly Vector3 Scale = new Vector3(2, 3, 4);
        private static readonly Quaternion Rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));

        private GameWorld WriterWorld() => DrawingWorld(With<AnimRendererSystem>(), With<MeshRendererSystem>(), With<HUDRendererSystem>(), With<TrailRendererSystem>());

        /// <summary>
        /// Each writer is completed before the next starts, so the buffers can be read as soon as
        /// this returns.
        /// </summary>
        private static void Write(GameWorld world)
        {
            world.GetSystem<AnimRendererSystem>()!.Execute(default).Complete();
            world.GetSystem<MeshRendererSystem>()!.Execute(default).Complete();
            world.GetSystem<HUDRendererSystem>()!.Execute(default).Complete();
            world.GetSystem<TrailRendererSystem>()!.Execute(default).Complete();
        }

        /// <summary>
        /// The atlas offsets are computed and the material is set before the family starts. The
        /// single atlas entry has 4 sprites.
        /// </summary>
        private void StartHud()
        {
            var atlas = new AtlasInfo { spriteCount = new[] { 4 } };
            atlas.UpdateOffsets();
            atlas.Enable();
            Huds.atlasInfo = atlas;
            Huds.m_material = Material();
            Huds.StartFamily();
        }

        /// <summary>
        /// One batch per kind with room for 8 instances; tests that need batch 1 ask for two kinds.
        /// </summary>
        private void StartMeshes(int kinds = 1)
        {
            for (int i = 0; i < kinds; i++) Meshes.Regis("m", Material(), Nimbo.Engine.Rendering.Mesh.CreateCube(), 8, Vector3.Zero, true, 1);
            Meshes.RegisEnd();
        }

        private void StartTrails()
        {
            Trails.defaultMaterial = Material();
            Trails.StartFamily();
        }

        /// <summary>
        /// Stands in for the result of a culling pass: visible, at the given batch and slot.
        /// </summary>
        private static BRGComponent Drawn(int batch, uint slot) => new BRGComponent { batchIndex = batch, unitIndex = slot, visible = true };

        private static TransComponent Trans => new TransComponent { position = Position, rotation = Rotation, scale = Scale };

        /// <summary>
        /// Six vectors, three for each matrix CreateTRS returns, in the order in which they fill
        /// blocks 0 to 5.
        /// </summary>
        private static List<Vector4> Matrices(Vector3 position)
        {
            BRGPackedMatrix.CreateTRS(position, Rotation, Scale, out BRGPackedMatrix a, out BRGPackedMatrix b);
            return new List<Vector4> { a.Packed0, a.Packed1, a.Packed2, b.Packed0, b.Packed1, b.Packed2 };
        }

        /// <summary>Every float4 of the family's layout for one slot, in property order (matrices three each).</summary>
        private static List<Vector4> Decode(BRG_ManagerBase family, int batch, int slot, params int[] sizes)
        {
            var values = new List<Vector4>();
            int block = 0;
            // Each property starts where the one before it ended: sizes 3, 3, 1, 1, 1 start at
            // blocks 0, 3, 6, 7 and 8. The other tests rely on these numbers when they read block
            // 6 for the colour or 7 for the frame.
            foreach (int size in sizes)
            {
                for (int k = 0; k < size; k++) values.Add(Read(family, batch, slot, block, size, k));
                block += size;
            }
            return values;
        }

        /// <summary>
        /// Compares every value of one slot with the layout built from the record. All four
        /// families are started in each case because Write runs all four writers.
        /// </summary>
        [Theory]
        [InlineData("units")]
        [InlineData("meshes")]
        [InlineData("huds")]
        [InlineData("trails")]
        public void Each_writer_fills_its_family_layout(string family)
        {
            Model(1);
            StartMeshes();
            StartHud();
            StartTrails();
            GameWorld world = WriterWorld();
            List<Vector4> expected;
            List<Vector4> actual;
            switch (family)
            {
                case "units":
                {
                    EID id = Player(world, Position, 0);
                    world.QV.VPlayerAlive.Trans_Get(id) = Trans;
                    world.QV.VPlayerAlive.BRG_Get(id) = Drawn(0, Slot) with { outline = 1f };
                    ref AnimComponent anim = ref world.QV.VPlayerAlive.Anim_Get(id);
                    anim.colorInit = new Vector4(0.5f, 0.25f, 1, 1);
                    // Tint class 0 writes colorInit, so the white set here does not appear in the
                    // expected values.
                    anim.color = Vector4.One;
                    anim.frame = new Vector4(4, 5, 0.5f, 1);
                    anim.data = new Vector4(7, 8, 9, 10);
                    anim.renderOffset = new Vector3(0, 1, 0);
                    Write(world);
                    // renderOffset is added to the position before the matrices are built.
                    expected = Matrices(Position + new Vector3(0, 1, 0));
                    expected.AddRange(new[] { new Vector4(0.5f, 0.25f, 1, 1), new Vector4(4, 5, 0.5f, 1f), new Vector4(7, 8, 9, 10) });
                    actual = Decode(Units, 0, Slot, 3, 3, 1, 1, 1);
                    break;
                }
                case "meshes":
                {
                    EID id = SetOf<SwordGroup>(world).CreateEntity();
                    world.QV.Sword.Trans_Get(id) = Trans;
                    world.QV.Sword.BRG_Get(id) = Drawn(0, Slot);
                    world.QV.Sword.Mesh_Get(id) = new MeshComponent { color = new Vector4(1, 2, 3, 4), uv = new Vector4(5, 6, 7, 8), data = new Vector4(1, 1, 1, 0) };
                    Write(world);
                    expected = Matrices(Position);
                    expected.AddRange(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) });
                    actual = Decode(Meshes, 0, Slot, 3, 3, 1, 1);
                    break;
                }
                case "huds":
                {
                    EID id = SetOf<HudNumberGroup>(world).CreateEntity();
                    world.QV.HudNumber.Trans_Get(id) = Trans;
                    // Batch 2 and slot 1, so both batch and slot offsets count.
                    world.QV.HudNumber.BRG_Get(id) = Drawn(2, 1);
                    world.QV.HudNumber.Hud_Get(id) = new HudComponent
                    {
                        color = new Vector4(1, 2, 3, 4),
                        data = new float4x2(new Vector4(5, 6, 7, 8), new Vector4(9, 10, 11, 12)),
                        offset = new float4x2(new Vector4(13, 14, 15, 16), new Vector4(17, 18, 19, 20)),
                        liftData = new Vector4(99),
                    };
                    Write(world);
                    // The first value packs the position with the X scale in W; the rotation is
                    // not part of the layout. The 99 from liftData must not turn up in any block.
                    expected = new List<Vector4> { new Vector4(Position, Scale.X), new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), new Vector4(9, 10, 11, 12), new Vector4(13, 14, 15, 16), new Vector4(17, 18, 19, 20) };
                    actual = Decode(Huds, 2, 1, 1, 1, 1, 1, 1, 1);
                    break;
                }
                default:
                {
                    EID id = SetOf<TrailGroup>(world).CreateEntity();
                    // The trail writer does not look at visible: the values are expected although
                    // the flag is off.
                    world.QV.Trail.BRG_Get(id) = Drawn(0, Slot) with { visible = false };
                    ref TrailComponent trail = ref world.QV.Trail.Trail_Get(id);
                    trail.color = new Vector4(1, 2, 3, 4);
                    trail.trailParam = new Vector4(5, 6, 7, 8);
                    for (int i = 0; i < 64; i++) trail.offsetsData[i] = i;
                    Write(world);
                    // Two vectors for colour and parameters, then the 64 offsets packed four to a
                    // vector, which makes 18 blocks.
                    expected = new List<Vector4> { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) };
                    for (int i = 0; i < 16; i++) expected.Add(new Vector4(4 * i, 4 * i + 1, 4 * i + 2, 4 * i + 3));
                    var sizes = new int[18];
                    Array.Fill(sizes, 1);
                    actual = Decode(Trails, 0, Slot, sizes);
                    break;
                }
            }
            Assert.Equal(expected, actual);
        }

        /// <summary>
        /// Crosses the tint classes with no hit, a hit and a boss outline hit, twelve cases in all.
        /// Class 7 is one the writer has no colours for.
        /// </summary>
        public static TheoryData<int, int> TintCases()
        {
            var data = new TheoryData<int, int>();
            foreach (int tint in new[] { 0, 1, 2, 7 })
            {
                foreach (int hit in new[] { 0, 1, 2 }) data.Add(tint, hit);
            }
            return data;
        }

        /// <summary>
        /// Follows the colour through four frames of 0.02 s. A hit shows the flash for two frames,
        /// colorInit in the third and the steady tint in the fourth. For class 1 after a hit that
        /// is table[3], table[3], plain and table[2], with both table colours multiplied by
        /// colorInit.
        /// </summary>
        [Theory]
        [MemberData(nameof(TintCases))]
        public void The_tint_timeline_over_classes_and_hits(int tint, int hit)
        {
            Model(1);
            GameWorld world = WriterWorld();
            EID id = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(id) = Drawn(0, 0);
            var colorInit = new Vector4(0.5f, 0.5f, 0.25f, 1f);
            // A colour that no tint yields, so a frame in which the writer leaves the colour alone
            // can be recognised.
            var marker = new Vector4(9, 8, 7, 6);
            ref AnimComponent anim = ref world.QV.VPlayerAlive.Anim_Get(id);
            anim.colorInit = colorInit;
            anim.color = marker;
            anim.stateByte = (byte)tint;
            if (hit == 1) anim.Hit();
            if (hit == 2) anim.HitBossOutline();

            Vector4[] table = AnimRendererSystem.colorsDefault;
            // Class 0 has no table entry of its own here. Class 7 keeps the marker as long as no
            // hit has replaced it.
            Vector4 steady = tint switch { 0 => colorInit, 1 => colorInit * table[2], 2 => colorInit * table[4], _ => marker };
            Vector4 flash = colorInit * (tint == 1 ? table[3] : tint == 2 ? table[5] : table[1]);
            // An unknown class keeps whatever colour it has: after a hit that is the base colour.
            Vector4 after = tint == 7 ? colorInit : steady;
            Vector4[] expected = hit switch
            {
                0 => new[] { steady, steady, steady, steady },
                1 => new[] { flash, flash, colorInit, after },
                _ => new[] { marker, marker, colorInit, after },
            };
            SetDelta(0.02f);
            for (int frame = 0; frame < expected.Length; frame++)
            {
                world.GetSystem<AnimRendererSystem>()!.Execute(default).Complete();
                // The colour is kept in the record and also written to the buffer, and the two
                // must agree in every frame.
                Assert.Equal(expected[frame], world.QV.VPlayerAlive.Anim_Get(id).color);
                Assert.Equal(expected[frame], Read(Units, 0, 0, 6));
            }
        }

        /// <summary>
        /// The outline is read from W of block 7. At 0.03 s per frame the hit covers the first
        /// frame, which shows 2.2 instead of 2, and is over in the second.
        /// </summary>
        [Fact]
        public void A_hit_boss_outline_is_brighter_while_it_lasts()
        {
            Model(1);
            GameWorld world = WriterWorld();
            EID id = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(id) = Drawn(0, 0) with { outline = 2f };
            world.QV.VPlayerAlive.Anim_Get(id).HitBossOutline();
            SetDelta(0.03f);
            float[] outlines = new float[2];
            for (int frame = 0; frame < 2; frame++)
            {
                world.GetSystem<AnimRendererSystem>()!.Execute(default).Complete();
                outlines[frame] = Read(Units, 0, 0, 7).W;
            }
            Assert.Equal(new[] { 2.2f, 2f }, outlines);
        }

        /// <summary>
        /// uv.X is the clock and uv.Y the fade; data holds duration, fade-in and fade-out. During
        /// fade-in the value is 1 - t / fadeIn, so t = 0.25 of 0.5 gives 0.5. From the end of the
        /// duration on it is 1, also with a fade-out of 0. A NaN clock gives 0.
        /// </summary>
        [Theory]
        [InlineData(0f, 2f, 0.5f, 0.5f, 1f)]
        [InlineData(0.25f, 2f, 0.5f, 0.5f, 0.5f)]
        [InlineData(1f, 2f, 0.5f, 0.5f, 0f)]
        [InlineData(2f, 2f, 0.5f, 0.5f, 1f)]
        [InlineData(3f, 2f, 0.5f, 0.5f, 1f)]
        [InlineData(2f, 2f, 0.5f, 0f, 1f)]
        [InlineData(float.NaN, 2f, 0.5f, 0.5f, 0f)]
        [InlineData(0.5f, 0f, 0.5f, 0.5f, -1f)]
        public void The_mesh_fade(float t, float duration, float fadeIn, float fadeOut, float expected)
        {
            // The -1 in uv.Y is a marker: with duration 0 it stays, and the clock does not move
            // either.
            var mesh = new MeshComponent { uv = new Vector4(t, -1f, 0, 0), data = new Vector4(duration, fadeIn, fadeOut, 10000f) };
            new MeshRendererEngineJob { _dt = 0.1f }.PrefabAnimation(ref mesh);
            // The fade is computed from the clock before the 0.1 s step is added: t = 0 yields 1,
            // not 0.8.
            Assert.Equal(expected, mesh.uv.Y, 5);
            Assert.Equal(duration > 0f ? t + 0.1f : t, mesh.uv.X, 5);
        }

        /// <summary>
        /// Covers a hidden unit and batch indices below and above the valid range. Each unit names
        /// its own slot, 0 to 2, so a wrong write could not hide behind another.
        /// </summary>
        [Fact]
        public void Hidden_and_unplaced_records_are_never_written()
        {
            Model(1);
            StartMeshes();
            GameWorld world = WriterWorld();
            EID hidden = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(hidden) = Drawn(0, 0) with { visible = false };
            EID negative = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(negative) = Drawn(-1, 1);
            EID past = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(past) = Drawn(1, 2);
            EID sword = SetOf<SwordGroup>(world).CreateEntity();
            world.QV.Sword.BRG_Get(sword) = Drawn(0, 0) with { visible = false };
            world.QV.Sword.Mesh_Get(sword) = new MeshComponent { color = Vector4.One, data = new Vector4(2, 0.5f, 0.5f, 10000f) };
            Write(world);
            for (int slot = 0; slot < 3; slot++) Assert.All(Decode(Units, 0, slot, 3, 3, 1, 1, 1), v => Assert.Equal(Vector4.Zero, v));
            Assert.All(Decode(Meshes, 0, 0, 3, 3, 1, 1), v => Assert.Equal(Vector4.Zero, v));
            // The hidden sword's fade clock stands still too, although its duration of 2 would let
            // it run.
            Assert.Equal(0f, world.QV.Sword.Mesh_Get(sword).uv.X);
        }

        /// <summary>
        /// Particles skip the slot numbering of culling: the writer uses their position in the set
        /// and sets the instance count itself.
        /// </summary>
        [Fact]
        public void Death_particles_are_written_by_position_and_counted_in_battle()
        {
            StartMeshes(2);
            ECSConst.EnemyDeathParticleBRGIndex = 1;
            try
            {
                GameWorld world = WriterWorld();
                world.InBattle = true;
                EntitySet particles = SetOf<EnemyDeathParticleGroup>(world);
                for (int i = 0; i < 3; i++)
                {
                    EID id = particles.CreateEntity();
                    world.QV.EnemyDeathParticle.Trans_Get(id) = Trans;
                    // Slot 99 lies beyond the batch's 8 places, so the values can only be found at
                    // 0 to 2 if unitIndex is ignored.
                    world.QV.EnemyDeathParticle.BRG_Get(id) = Drawn(1, 99);
                    world.QV.EnemyDeathParticle.Mesh_Get(id) = new MeshComponent { color = new Vector4(i + 1) };
                }
                Write(world);
                Assert.Equal(3, Meshes.Units[1].m_instanceCount);
                for (int i = 0; i < 3; i++) Assert.Equal(new Vector4(i + 1), Read(Meshes, 1, i, 6));
                // Outside battle the count is not updated: one particle is removed, yet it stays
                // at 3.
                world.InBattle = false;
                particles.Remove(particles.GetDenseRaw()[0]);
                Write(world);
                Assert.Equal(3, Meshes.Units[1].m_instanceCount);
            }
            finally
            {
                // The index is static and is put back even when an assert fails, so later tests
                // see 0 again.
                ECSConst.EnemyDeathParticleBRGIndex = 0;
            }
        }

        /// <summary>
        /// Either switch hides the trail, but only when the linked owner is a sword; a player's
        /// trail keeps its width of 6.
        /// </summary>
        [Theory]
        [InlineData(false, false, true, 6f)]
        [InlineData(true, false, true, 0f)]
        [InlineData(false, true, true, 0f)]
        [InlineData(true, false, false, 6f)]
        public void Sword_trails_hide_while_the_switch_is_on(bool hideTrail, bool hideSword, bool ownedBySword, float width)
        {
            StartMeshes();
            StartTrails();
            GameWorld world = WriterWorld();
            EID owner = ownedBySword ? SetOf<SwordGroup>(world).CreateEntity() : Player(world, Position, 0);
            EID id = SetOf<TrailGroup>(world).CreateEntity();
            world.QV.Trail.BRG_Get(id) = Drawn(0, 0);
            world.QV.Trail.Link_Get(id).eid = owner;
            world.QV.Trail.Trail_Get(id).trailParam = new Vector4(5, 6, 7, 8);
            ECSConst.HideSwordTrail = hideTrail;
            ECSConst.HideSword = hideSword;
            world.GetSystem<TrailRendererSystem>()!.Execute(default).Complete();
            // Block 1 holds trailParam. The width is zeroed in the buffer alone, and the record
            // keeps 6, so the trail can return when the switch goes off.
            Assert.Equal(new Vector4(5, width, 7, 8), Read(Trails, 0, 0, 1));
            Assert.Equal(6f, world.QV.Trail.Trail_Get(id).trailParam.Y);
        }

        /// <summary>
        /// The records carry non-zero colours, so zeros in the buffers prove that nothing was
        /// written.
        /// </summary>
        [Fact]
        public void Power_save_writes_nothing_and_holds_the_fades()
        {
            Model(1);
            StartMeshes();
            StartHud();
            StartTrails();
            GameWorld world = WriterWorld();
            EID unit = Player(world, Position, 0);
            world.QV.VPlayerAlive.BRG_Get(unit) = Drawn(0, 0);
            // Starts a flash whose timer must not run down: the last assert expects the full
            // HitTime.
            world.QV.VPlayerAlive.Anim_Get(unit).Hit();
            EID sword = SetOf<SwordGroup>(world).CreateEntity();
            world.QV.Sword.BRG_Get(sword) = Drawn(0, 0);
            world.QV.Sword.Mesh_Get(sword) = new MeshComponent { color = Vector4.One, data = new Vector4(2, 0.5f, 0.5f, 10000f) };
            EID trail = SetOf<TrailGroup>(world).CreateEntity();
            world.QV.Trail.BRG_Get(trail) = Drawn(0, 0);
            world.QV.Trail.Trail_Get(trail).color = Vector4.One;
            ECSConst.BattlePowerSaveActive = true;
            Write(world);
            Assert.Equal(Vector4.Zero, Read(Units, 0, 0, 6));
            Assert.Equal(Vector4.Zero, Read(Meshes, 0, 0, 6));
            Assert.Equal(Vector4.Zero, Read(Trails, 0, 0, 0));
            // The sword's fade clock also waits.
            Assert.Equal(0f, world.QV.Sword.Mesh_Get(sword).uv.X);
            Assert.Equal(new Vector2(1f, AnimComponent.HitTime), world.QV.VPlayerAlive.Anim_Get(unit).state);
        }

        /// <summary>
        /// The families are destroyed after the world has started, so each writer finds its family
        /// gone at the moment it executes.
        /// </summary>
        [Fact]
        public void Writers_without_their_family_pass_the_frame_on()
        {
            GameWorld world = WriterWorld();
            Units.SceneObject.DestroyImmediate();
            Meshes.SceneObject.DestroyImmediate();
            Huds.SceneObject.DestroyImmediate();
            Trails.SceneObject.DestroyImmediate();
            Player(world, Position, 0);
            // A really scheduled job gives a handle that differs from default; otherwise a writer
            // returning default would pass unnoticed.
            Nimbo.Engine.JobHandle input = Nimbo.Engine.JobScheduler.Schedule(new NoWork());
            Assert.NotEqual(default, input);

            // Each writer hands back the frame's handle itself: nothing is scheduled, and what came before still gates the frame.
            Assert.Equal(input, world.GetSystem<AnimRendererSystem>()!.Execute(input));
            Assert.Equal(input, world.GetSystem<MeshRendererSystem>()!.Execute(input));
            Assert.Equal(input, world.GetSystem<HUDRendererSystem>()!.Execute(input));
            Assert.Equal(input, world.GetSystem<TrailRendererSystem>()!.Execute(input));
        }

        /// <summary>
        /// An empty job, needed just to obtain that handle.
        /// </summary>
        private struct NoWork : Nimbo.Engine.ISingleJob
        {
            public readonly void Execute()
            {
            }
        }
    }
}
