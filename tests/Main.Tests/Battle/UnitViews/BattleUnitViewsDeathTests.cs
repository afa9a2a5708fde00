/*
 * Drives EnemyDeathMotionSystem by hand on corpse entities and reads back their position,
 * animation state and timer count. The constructor registers a four-clip model with the renderer,
 * then starts a world with that system and switches the battle on. Corpse stores a slide velocity
 * in the animation data, Update advances the slides by the given seconds, and the tests then read
 * the components again through Anim and Position.
 */
using System.Numerics;
using Battle.Fixtures.HotFix;
using BRG;
using FECS;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    /// <summary>The knock-back slide of dying enemies.</summary>
    public sealed class BattleUnitViewsDeathTests : BattleUnitViewsTest
    {
        private readonly GameWorld _world;
        private readonly EnemyDeathMotionSystem _system;
        private readonly int _model;

        public BattleUnitViewsDeathTests()
        {
            BRG_Anim_Render units = BattleUnitViewsFamily.Create();
            _model = units.Regis(BattleUnitViewsFamily.Material(), BattleUnitViewsFamily.Model(lod: false), 7, true);
            _world = StartedWorld(w => w.AddSystem<EnemyDeathMotionSystem>());
            _world.InBattle = true;
            _system = _world.GetSystem<EnemyDeathMotionSystem>()!;
        }

        /// <summary>
        /// The velocity is in units per second on the ground plane: its X goes into data.Z and
        /// moves the corpse along world X, its Y goes into data.W and moves it along world Z.
        /// </summary>
        private EID Corpse(Vector2 velocity, Vector3 position = default)
        {
            EID id = SetOf<EnemyDeathGroup>(_world).CreateEntity();
            _world.QV.EnemyDeath.Trans_Get(id).position = position;
            ref AnimComponent anim = ref _world.QV.EnemyDeath.Anim_Get(id);
            anim.CreateComponent(_model, Vector4.Zero, Vector4.One, false, 0f);
            anim.SetAnimIndexNow(AnimIndex.Death);
            anim.data = new Vector4(0, 0, velocity.X, velocity.Y);
            return id;
        }

        private ref AnimComponent Anim(EID id) => ref _world.QV.EnemyDeath.Anim_Get(id);

        private Vector3 Position(EID id) => _world.QV.EnemyDeath.Trans_Get(id).position;

        private EID Player(Vector3 position)
        {
            EID id = SetOf<PlayerAliveGroup>(_world).CreateEntity();
            _world.QV.VPlayerAlive.Trans_Get(id).position = position;
            return id;
        }

        /// <summary>
        /// After 0.3 s the death clip and the timer are still there. Six frames add up to 0.6 s,
        /// but the corpse ends at 5 * 0.4 = 2 units, so the time past the limit adds no distance.
        /// </summary>
        [Fact]
        public void A_slide_moves_for_at_most_0_4_s_then_blends_back_to_clip_0()
        {
            EID id = Corpse(new Vector2(5, 0));
            for (int f = 0; f < 3; f++) _system.Update(0.1f);
            Assert.Equal(AnimIndex.Death, Anim(id).animIndex);
            Assert.Equal(1, _system.TimerCount);
            for (int f = 0; f < 3; f++) _system.Update(0.1f);
            Assert.Equal(2f, Position(id).X, 4);
            Assert.Equal(Vector4.Zero, Anim(id).data);
            Assert.Equal((AnimIndex.Idle, (byte)1, 0f), (Anim(id).animIndex, Anim(id).inChangeAnim, Anim(id).frame.Y));
            Assert.Equal(0, _system.TimerCount);
        }

        /// <summary>
        /// The 0.5 s step is cut to the 0.4 s limit: X = 1 + 5 * 0.4 = 3 and Z = 1 - 2 * 0.4 = 0.2.
        /// </summary>
        [Fact]
        public void One_long_frame_plays_exactly_the_slide_and_stops_it()
        {
            EID id = Corpse(new Vector2(5, -2), new Vector3(1, 0, 1));
            _system.Update(0.5f);
            Assert.Equal(3f, Position(id).X);
            Assert.Equal(0.2f, Position(id).Z, 5);
            Assert.Equal(AnimIndex.Idle, Anim(id).animIndex);
            Assert.Equal(0f, Anim(id).data.Z);
        }

        [Theory]
        [InlineData(19f, false)]
        [InlineData(20f, true)]
        public void A_living_player_closer_than_20_units_stops_the_slide_at_once(float distance, bool slides)
        {
            // The player stands 50 units up, so at 19 the straight-line distance is about 53. The
            // slide still stops, which shows that height is left out of the distance. Exactly 20
            // counts as far enough.
            Player(new Vector3(0, 50, distance));
            EID id = Corpse(new Vector2(5, 0));
            _system.Update(0.1f);
            Assert.Equal(slides ? 0.5f : 0f, Position(id).X, 5);
            Assert.Equal(slides ? AnimIndex.Death : AnimIndex.Idle, Anim(id).animIndex);
        }

        [Fact]
        public void Timers_of_removed_corpses_are_dropped_only_past_16_beyond_the_sliding_ones()
        {
            EntitySet corpses = SetOf<EnemyDeathGroup>(_world);
            EID keeper = Corpse(new Vector2(1, 0));
            var gone = new EID[17];
            for (int i = 0; i < gone.Length; i++) gone[i] = Corpse(new Vector2(1, 0));
            _system.Update(0.01f);
            for (int i = 0; i < 16; i++) corpses.Remove(gone[i]);
            _system.Update(0.01f);
            // 18 timers for 2 sliding corpses: 16 stale ones are tolerated.
            Assert.Equal(18, _system.TimerCount);
            // One sliding corpse is left, and 18 timers exceed 1 + 16 = 17, so the next update
            // drops the stale ones. The keeper's own timer survives and it has moved in all three
            // frames.
            corpses.Remove(gone[16]);
            _system.Update(0.01f);
            Assert.Equal(1, _system.TimerCount);
            Assert.Equal(0.03f, Position(keeper).X, 5);
        }

        [Fact]
        public void Leaving_the_battle_or_a_frame_without_slides_clears_every_timer()
        {
            EID id = Corpse(new Vector2(1, 0));
            Corpse(new Vector2(0, 1));
            _system.Update(0.1f);
            Assert.Equal(2, _system.TimerCount);
            _world.InBattle = false;
            _system.Update(0.1f);
            Assert.Equal(0, _system.TimerCount);
            // Still the 0.1 units of the first frame: the update outside battle cleared the timers
            // and moved nothing.
            Assert.Equal(0.1f, Position(id).X, 5);

            // The velocities outlive the pause, so both corpses get timers again without being set
            // up anew. StopDeathMotion then drops one timer directly, with no update in between.
            _world.InBattle = true;
            _system.Update(0.1f);
            Assert.Equal(2, _system.TimerCount);
            _system.StopDeathMotion(id, ref Anim(id));
            Assert.Equal(1, _system.TimerCount);
            Assert.False(_system.IsNearPlayerView(Vector3.Zero));
        }
    }
}
