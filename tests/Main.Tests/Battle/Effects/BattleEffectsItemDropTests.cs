/*
 * Checks the item drop system by putting one row into the item group, running the system over it
 * and reading the row back. The mesh clock is the item's state: below zero it waits hidden, up to
 * 1 it arcs, from 11 it flies to a player, and 20 marks it as picked. Tests therefore enter a
 * phase by writing the clock. Each step completes the scheduled job before returning, so component
 * references can be read straight after it.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    /// <summary>Item drops: waiting for the dying enemy, the bouncing arc, resting on the ground and the flight to the player.</summary>
    public sealed unsafe class BattleEffectsItemDropTests : BattleEffectsTest
    {
        private void Frame(float dt) => System<ItemDropSystem>().Execute(default, dt).Complete();

        /// <summary>
        /// The landing spot travels in the mesh data as X and Z, so the second value of the 2D
        /// landing goes into the third component. The second component is left at zero for the
        /// system to fill with the spin sign, and the fourth for the flight time.
        /// </summary>
        private EID Item(Vector3 position, float time, Vector2 landing, Vector4 data2 = default)
        {
            EID id = SetOf<ItemPickedViewGroup>(World).CreateEntity();
            Q.ItemPickedView.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
            Q.ItemPickedView.Mesh_Get(id) = new MeshComponent { time = time, data = new Vector4(landing.X, 0f, landing.Y, 0f) };
            Q.ItemPickedView.ItemDrop_Get(id) = new ItemDropComponent { data2 = data2 };
            return id;
        }

        private ref TransComponent T(EID id) => ref Q.ItemPickedView.Trans_Get(id);

        private ref MeshComponent M(EID id) => ref Q.ItemPickedView.Mesh_Get(id);

        private ref ItemDropComponent D(EID id) => ref Q.ItemPickedView.ItemDrop_Get(id);

        [Fact]
        public void An_item_waits_hidden_while_its_dying_enemy_is_alive()
        {
            EID enemy = Player(Vector3.Zero);
            EID id = Item(new Vector3(1, 5, 1), 0.5f, new Vector2(3, 3));
            D(id).deathTarget = enemy;
            Frame(0.1f);
            // Hidden means moved to a height of -100; the clock stays at 0.5 as long as the target
            // exists.
            Assert.Equal(-100f, T(id).position.Y);
            Assert.Equal(0.5f, M(id).time);
            // Removing the row makes the death target stale. The next frame must both clear it and
            // already count, giving 0.5 + 0.1 = 0.6, so no frame is lost between the death and the
            // drop.
            World.EntityDB.GetBucket(enemy.GroupID).Remove(enemy);
            Frame(0.1f);
            Assert.True(D(id).deathTarget.IsInvalid);
            Assert.Equal(0.6f, M(id).time, 5);
        }

        [Fact]
        public void A_waiting_item_counts_up_hidden()
        {
            EID id = Item(new Vector3(1, 5, 1), -0.3f, new Vector2(3, 3));
            Frame(0.1f);
            Assert.Equal(-0.2f, M(id).time, 5);
            Assert.Equal(-100f, T(id).position.Y);
        }

        /// <summary>
        /// The item starts at X = 1. Landing at 4 lies on the positive side and gives -1, landing
        /// at -2 gives 1, and landing at 1 has no side, so it must still give 1 and not a zero
        /// spin. The launch also stores start and landing as (start X, start Z, landing X, landing
        /// Z).
        /// </summary>
        [Theory]
        [InlineData(4f, -1f)]
        [InlineData(1f, 1f)]
        [InlineData(-2f, 1f)]
        public void The_spin_turns_against_the_landing_side_and_once_straight_down(float landingX, float sign)
        {
            EID id = Item(new Vector3(1, 0, 2), 0.01f, new Vector2(landingX, 6));
            Frame(0.02f);
            Assert.Equal(sign, M(id).data.Y);
            Assert.Equal(new Vector4(1, 2, landingX, 6), D(id).data);
        }

        /// <summary>
        /// With a zero in the fourth component the ground is the height of the player, 7, or 3 when
        /// there is none. With a 1 there the ground is 1.5, although a player stands at 7.
        /// </summary>
        [Theory]
        [InlineData(true, 0f, 7f)]
        [InlineData(false, 0f, 3f)]
        [InlineData(true, 1f, 1.5f)]
        public void An_item_arcs_and_lands_on_its_ground(bool withPlayer, float valid, float groundY)
        {
            if (withPlayer) Player(new Vector3(0, 7, 0));
            TerrainHeightGrid.SetVisualOffset(0.5f);
            EID id = Item(new Vector3(0, 0, 0), 0.001f, new Vector2(10, -4), new Vector4(2f, 0f, 1f, valid));
            float top = float.MinValue;
            // From 0.001 the clock needs 50 steps of 0.02 to pass 1, so 60 leaves a margin and
            // still stops a test that never lands.
            for (int i = 0; i < 60 && M(id).time < 1f; i++)
            {
                Frame(0.02f);
                top = MathF.Max(top, T(id).position.Y);
                Assert.True(MathF.Abs(T(id).rotation.Length() - 1f) < 1e-4f);
            }
            Assert.Equal(new Vector3(10, groundY, -4), T(id).position);
            Assert.True(top > groundY + 10f, "a high arc");
            float clock = M(id).time;
            // A landed item is put back on its ground in each frame while its clock stands still,
            // so a disturbed height is repaired and the item can rest until its clock is moved on.
            T(id).position.Y = 40f;
            Frame(0.02f);
            Assert.Equal(groundY, T(id).position.Y);
            Assert.Equal(clock, M(id).time);
        }

        /// <summary>
        /// Starts directly in the flight phase by setting the clock to 11, with the wished flight
        /// time in the fourth mesh value and the player 10 units away on X.
        /// </summary>
        private EID Picking(out EID player, float flight)
        {
            player = Player(new Vector3(10, 0, 0));
            Q.VPlayerAlive.Anim_Get(player).points = new Vector4(0, 2, 0, 0);
            EID id = Item(new Vector3(0, 0, 0), 11f, new Vector2(0, 0));
            M(id).data.W = flight;
            D(id).playerTarget = player;
            return id;
        }

        /// <summary>
        /// The wished 0.1 s is raised to 0.25 s. Six steps of 0.025 s reach 0.6 of the flight, just
        /// short of the end, and seven reach 0.7; the eighth call is the one that finds this and
        /// finishes.
        /// </summary>
        [Fact]
        public void A_short_flight_uses_a_quarter_second_and_ends_past_sixty_percent()
        {
            EID id = Picking(out _, 0.1f);
            int frames = 0;
            while (M(id).time < 20f && frames < 100)
            {
                Frame(0.025f);
                frames++;
            }
            // (t - 11) / 0.25 must reach about 0.602: the frame at 0.175 s is the first.
            Assert.Equal(8, frames);
            Assert.Equal(20f, M(id).time);
            Assert.Equal(-101f, T(id).position.Y);
            Frame(0.025f);
            Assert.Equal(20f, M(id).time);
            Assert.Equal(-101f, T(id).position.Y);
        }

        [Fact]
        public void A_flight_longer_than_a_second_still_finishes()
        {
            EID id = Picking(out _, 2f);
            float x = 0f;
            for (int i = 0; i < 200 && M(id).time < 20f; i++)
            {
                Frame(0.02f);
                // X is kept only while the flight runs, because finishing hides the item; the last
                // value shows how near it came.
                if (M(id).time < 20f) x = T(id).position.X;
            }
            Assert.Equal(20f, M(id).time);
            Assert.True(x > 9.5f, "it reached the player");
        }

        [Fact]
        public void A_flight_to_a_player_that_is_gone_holds_where_it_is()
        {
            EID id = Picking(out EID player, 1f);
            for (int i = 0; i < 10; i++) Frame(0.02f);
            Vector3 held = T(id).position;
            float clock = M(id).time;
            World.EntityDB.GetBucket(player.GroupID).Remove(player);
            for (int i = 0; i < 5; i++) Frame(0.02f);
            Assert.Equal(held, T(id).position);
            Assert.Equal(clock, M(id).time);
        }

        [Fact]
        public void The_spin_phase_lies_in_half_a_turn()
        {
            for (int i = 0; i < 1000; i++) Assert.InRange(ItemDropSystemJob.SpinPhase(i), 0f, MathF.PI);
            Assert.NotEqual(ItemDropSystemJob.SpinPhase(0), ItemDropSystemJob.SpinPhase(1));
        }

        /// <summary>
        /// At 0.2 the first arc gives 7.5625 × 0.2² = 0.3025. At 0.5 the second arc gives 7.5625 ×
        /// (0.5 - 1.5 / 2.75)² + 0.75 = 0.765625.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(1f, 1f)]
        [InlineData(0.5f, 0.765625f)]
        [InlineData(0.2f, 0.3025f)]
        public void The_bounce_is_the_classic_four_arc_curve(float t, float value) =>
            Assert.Equal(value, ItemDropSystemJob.easeOutBounce(0f, 1f, t), 4);
    }
}
