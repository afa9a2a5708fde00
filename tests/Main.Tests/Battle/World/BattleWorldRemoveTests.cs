/*
 * Checks which end markers make RemoveSystem queue an entity for destruction, and how a movement
 * ends when its target sword disappears. Each entry of Rows names a group, a delegate that writes
 * the marker and the expected result in and out of battle; Cases turns it into two theory cases.
 * The theory creates one entity, applies the delegate, runs RemoveSystem alone and looks at the
 * destroy queue. The last test runs whole frames instead, because it depends on what happens from
 * one frame to the next.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleWorldRemoveTests : BattleWorldTest
    {
        /// <summary>
        /// Writes the marker through the world's queries. The entity must already exist in the
        /// row's group, since the accessors find its records by id.
        /// </summary>
        private delegate void Setup(GameWorld world, EID id);

        // Row: the group, how the entity's records are set, queued in battle, queued out of battle.
        private static readonly Dictionary<string, (Type Group, Setup Set, bool InBattle, bool OutOfBattle)> Rows = new Dictionary<string, (Type, Setup, bool, bool)>
        {
            // The rows pin limits as well as typical values: a rope is queued at age 10 but not at
            // 9.9, a lightning at clock -1 but not at 0. Any ordered comparison with NaN is false,
            // so the NaN rows fix how each check is phrased. A lightning with a NaN clock is
            // queued, which a plain "time < 0" would miss; a rope with a NaN age stays, which
            // "!(time < 10)" would get wrong. Where the two flags are true and false, the marker
            // counts only in battle.
            ["trail linked"] = (typeof(TrailGroup), (w, id) => w.QV.Trail.Link_Get(id).state = 0, false, false),
            ["trail lost its parent"] = (typeof(TrailGroup), (w, id) => w.QV.Trail.Link_Get(id).state = 1, true, true),
            ["rope lost its parent"] = (typeof(RopeGroup), (w, id) => w.QV.Rope.Link_Get(id).state = 1, true, true),
            ["blood bar lost its parent"] = (typeof(HudBloodGroup), (w, id) => w.QV.HudBlood.Link_Get(id).state = 1, true, true),
            ["status bar lost its parent"] = (typeof(HudStatusGroup), (w, id) => w.QV.HudStatus.Link_Get(id).state = 1, true, true),
            ["damage number with link state 1 is no linked group"] = (typeof(HudNumberGroup), (w, id) => { w.QV.HudNumber.Link_Get(id).state = 1; w.QV.HudNumber.Hud_Get(id).liftData.Z = 1; }, false, false),
            ["sub-model finished"] = (typeof(AnimSubGroup), (w, id) => w.QV.AnimSub.AnimSub_Get(id).state = 1, true, true),
            ["sub-model running"] = (typeof(AnimSubGroup), (w, id) => w.QV.AnimSub.AnimSub_Get(id).state = 2, false, false),
            ["bone animation finished"] = (typeof(BoneAnimGroup), (w, id) => w.QV.BoneAnim.BoneAnim_Get(id).state = 1, true, true),
            ["lightning ended"] = (typeof(LightningGroup), (w, id) => w.QV.Lightning.Mesh_Get(id).time = -1, true, true),
            ["lightning at clock 0"] = (typeof(LightningGroup), (w, id) => w.QV.Lightning.Mesh_Get(id).time = 0, false, false),
            ["lightning clock NaN"] = (typeof(LightningGroup), (w, id) => w.QV.Lightning.Mesh_Get(id).time = float.NaN, true, true),
            ["rope aged 10"] = (typeof(RopeGroup), (w, id) => w.QV.Rope.Rope_Get(id).time = 10, true, false),
            ["rope aged 9.9"] = (typeof(RopeGroup), (w, id) => w.QV.Rope.Rope_Get(id).time = 9.9f, false, false),
            ["rope age NaN"] = (typeof(RopeGroup), (w, id) => w.QV.Rope.Rope_Get(id).time = float.NaN, false, false),
            ["damage number landed"] = (typeof(HudNumberGroup), (w, id) => w.QV.HudNumber.Hud_Get(id).liftData.Z = 0, true, false),
            ["damage number rising"] = (typeof(HudNumberGroup), (w, id) => w.QV.HudNumber.Hud_Get(id).liftData.Z = 0.5f, false, false),
            ["damage number lift NaN"] = (typeof(HudNumberGroup), (w, id) => w.QV.HudNumber.Hud_Get(id).liftData.Z = float.NaN, false, false),
            ["region faded out"] = (typeof(CircleRegionGroup), (w, id) => Region(w, id, 0, 1), true, false),
            ["region still alive"] = (typeof(CircleRegionGroup), (w, id) => Region(w, id, 0.1f, 1), false, false),
            ["region fading"] = (typeof(CircleRegionGroup), (w, id) => Region(w, id, 0, 0.9f), false, false),
            ["region life NaN"] = (typeof(CircleRegionGroup), (w, id) => Region(w, id, float.NaN, 1), true, false),
            ["region uv NaN"] = (typeof(CircleRegionGroup), (w, id) => Region(w, id, 0, float.NaN), false, false),
            ["particle ended"] = (typeof(EnemyDeathParticleGroup), (w, id) => w.QV.EnemyDeathParticle.Mesh_Get(id).time = -0.5f, true, false),
            ["particle at clock 0"] = (typeof(EnemyDeathParticleGroup), (w, id) => w.QV.EnemyDeathParticle.Mesh_Get(id).time = 0, false, false),
            ["particle clock NaN"] = (typeof(EnemyDeathParticleGroup), (w, id) => w.QV.EnemyDeathParticle.Mesh_Get(id).time = float.NaN, true, false),
            ["shadow to remove"] = (typeof(ShadowGroup), (w, id) => Flag(w, id, 1), true, false),
            ["shadow flag any non-zero byte"] = (typeof(ShadowGroup), (w, id) => Flag(w, id, 7), true, false),
            ["shadow kept"] = (typeof(ShadowGroup), (w, id) => Flag(w, id, 0), false, false),
            ["movement finished"] = (typeof(MovementGroup), (w, id) => w.QV.Movement.Movement_Get(id).state = 2, true, true),
            ["movement not started without transform"] = (typeof(MovementGroup), (w, id) => w.QV.Movement.Movement_Get(id).state = 0, true, true),
            ["movement running"] = (typeof(MovementGroup), (w, id) => Running(w, id), false, false),
        };

        /// <summary>
        /// Only the row's name and the battle flag are handed over; the delegate is looked up again
        /// in the test, so the names serve as readable case labels and must be unique.
        /// </summary>
        public static IEnumerable<object[]> Cases()
        {
            foreach (string row in Rows.Keys)
            {
                yield return new object[] { row, true };
                yield return new object[] { row, false };
            }
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public void Finished_entities_are_queued_by_their_end_markers(string row, bool inBattle)
        {
            (Type group, Setup set, bool queuedInBattle, bool queuedOutOfBattle) = Rows[row];
            GameWorld world = StartedWorld(w => w.AddSystem<RemoveSystem>());
            // Set after StartedWorld has returned and before the update, so that RemoveSystem sees
            // the mode under test.
            world.InBattle = inBattle;
            EntitySet entities = world.EntityDB.GetBucket((int)typeof(GroupCache<>).MakeGenericType(group).GetField("ID")!.GetValue(null)!);
            EID id = entities.CreateEntity();
            set(world, id);
            // Only this system is run, not world.Update(). A whole frame would also carry out the
            // destruction, and other systems could change the marker before it is checked.
            world.GetSystem<RemoveSystem>()!.Update();
            Assert.Equal(inBattle ? queuedInBattle : queuedOutOfBattle, entities.IsInDestroyQueue(id));
        }

        /// <summary>
        /// Follows one movement over three frames: with a living sword it stays and keeps its
        /// pointer, after the sword is replaced it stays but loses the pointer, and in the frame
        /// after that it is removed.
        /// </summary>
        [Fact]
        public void A_running_movement_whose_sword_was_destroyed_ends_in_the_next_frame()
        {
            GameWorld world = StartedWorld(w => w.AddSystem<RemoveSystem>());
            EntitySet swords = SetOf<SwordGroup>(world);
            EntitySet movements = SetOf<MovementGroup>(world);
            EID sword = swords.CreateEntity();
            EID movement = movements.CreateEntity();
            ref MovementComponent m = ref world.QV.Movement.Movement_Get(movement);
            m.state = 1;
            m.target = sword;
            m.destroyOnComplete = 1;
            // A raw address inside the sword set's Trans column. It says nothing about which
            // entity occupies the row, so the target id has to be checked as well.
            m.targetTrans = (TransComponent*)Unsafe.AsPointer(ref world.QV.Sword.Trans_Get(sword));

            world.Update();
            Assert.True(movements.Contains(movement));
            // The only sword is in row 0, so its record address equals the start of the column.
            Assert.True(world.QV.Movement.Movement_Get(movement).targetTrans == (TransComponent*)world.QV.Sword.Trans);

            swords.Remove(sword);
            // The new sword gets the EntityID of the destroyed one, which the assertion below
            // confirms. Comparing EntityID alone would take it for the old target; the movement
            // must notice the difference and drop its pointer.
            EID reused = swords.CreateEntity();
            Assert.Equal(sword.EntityID, reused.EntityID);
            world.Update();
            Assert.True(movements.Contains(movement));
            Assert.True(world.QV.Movement.Movement_Get(movement).targetTrans == null);

            world.Update();
            Assert.False(movements.Contains(movement));
            // destroyOnComplete is 1, yet the new sword must survive, because it was never this
            // movement's target.
            Assert.True(swords.Contains(reused));
        }

        /// <summary>
        /// Both values decide together: life 0 with uv 1 is queued in battle, while life 0.1 with
        /// uv 1 or life 0 with uv 0.9 is not. A NaN life counts as run out, a NaN uv does not count
        /// as faded.
        /// </summary>
        private static void Region(GameWorld world, EID id, float life, float uv)
        {
            world.QV.CircleRegion.CircleRegion_Get(id).lifeTime = life;
            world.QV.CircleRegion.Mesh_Get(id).uv.X = uv;
        }

        private static void Flag(GameWorld world, EID id, byte value)
        {
            ref ShadowComponent shadow = ref world.QV.Shadow.Shadow_Get(id);
            // A bool assignment in C# stores just 0 or 1, so the byte is written through a
            // reinterpreted reference. This lets the row with 7 check that any non-zero byte
            // counts as set.
            Unsafe.As<bool, byte>(ref shadow.shouldRemove) = value;
        }

        /// <summary>
        /// A movement without a target transform is queued, so a running one needs a living sword
        /// and a pointer to that sword's record to stay.
        /// </summary>
        private static void Running(GameWorld world, EID id)
        {
            EID sword = SetOf<SwordGroup>(world).CreateEntity();
            ref MovementComponent m = ref world.QV.Movement.Movement_Get(id);
            m.state = 1;
            m.target = sword;
            m.targetTrans = (TransComponent*)Unsafe.AsPointer(ref world.QV.Sword.Trans_Get(sword));
        }
    }
}
