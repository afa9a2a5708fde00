/*
 * Checks how animation records of battle units move through clip rows, blend between clips, feed
 * sub-models and drive dissolve tweens. A test calls AnimWorld first, because Unit, Anim, Tick and
 * Sub work on the world it stores. Unit then places a record in an exact mid-clip state, and Tick
 * runs one AnimSystem step and returns the record as text. That text reads "row,next
 * row,blend/mode/clip", where mode 0 is normal play, 1 is a blend to another clip and 255 is a
 * held last row.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Animation;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingAnimationTests : BattleDrawingTest
    {
        // Clips of the test model: 0 idle (rows 0-9, loops), 1 move (20-29, loops), 2 attack (40-44, plays once and
        // holds), 3 death (50-54, neither), 4 a 30-rows-a-second clip from row 60.
        private static readonly AnimationTickerClip[] TestClips =
        {
            Clip(0, 10), Clip(20, 10), Clip(40, 5, loop: false, one: true), Clip(50, 5, loop: false), new AnimationTickerClip("c", 60, 30f, 1f, true, false),
        };

        /// <summary>
        /// Null until AnimWorld has run, so the helpers below fail if a test skips that call.
        /// </summary>
        private GameWorld _world = null!;

        private GameWorld AnimWorld()
        {
            // The clip table goes in with the model; CreateComponent(0, ...) later picks up these
            // five clips from it.
            Model(1, clips: TestClips);
            _world = DrawingWorld(With<AnimSystem>(), With<AnimSubSystem>());
            return _world;
        }

        /// <summary>
        /// Creates a player whose record starts at the given rows, clip and mode. The fields are
        /// written after CreateComponent because that call sets the frame and clip itself and would
        /// overwrite them.
        /// </summary>
        private EID Unit(Vector4 frame, AnimIndex clip = AnimIndex.Idle, byte mode = 0)
        {
            EID id = Player(_world, Vector3.Zero, 0);
            ref AnimComponent anim = ref Anim(id);
            anim.CreateComponent(0, Vector4.Zero, Vector4.One, false, 0f);
            anim.frame = frame;
            anim.animIndex = clip;
            anim.inChangeAnim = mode;
            return id;
        }

        /// <summary>
        /// Returns a reference, so a change made through it lands in the stored record and not in a
        /// copy.
        /// </summary>
        private ref AnimComponent Anim(EID id) => ref _world.QV.VPlayerAlive.Anim_Get(id);

        /// <summary>
        /// The job is completed before the record is read, since Execute hands back only a handle.
        /// AnimSubSystem is not run here.
        /// </summary>
        private string Tick(EID id, float dt)
        {
            SetDelta(dt);
            _world.GetSystem<AnimSystem>()!.Execute(default).Complete();
            return Show(Anim(id));
        }

        /// <summary>
        /// The invariant culture keeps the decimal point on every machine, and two decimals hide
        /// float rounding such as 0.2000001.
        /// </summary>
        private static string Show(in AnimComponent a) => FormattableString.Invariant($"{a.frame.X:0.##},{a.frame.Y:0.##},{a.frame.Z:0.##}/{a.inChangeAnim}/{(int)a.animIndex}");

        /// <summary>
        /// Each string is the record after one tick, and the name selects the start state and step
        /// lengths in the test. The 20-29 clip plays ten rows a second, so 0.05 s adds 0.5 to the
        /// blend and 0.1 s moves one whole row on.
        /// </summary>
        public static TheoryData<string, string[]> Sequences() => new TheoryData<string, string[]>
        {
            // A fresh record starts at its clip's first row.
            { "fresh", new[] { "20,21,0.5/0/1", "21,22,0/0/1" } },
            // A loop passes from its last row back to its first.
            { "wrap", new[] { "28,29,0/0/1", "29,20,0/0/1", "20,21,0/0/1", "21,22,0/0/1" } },
            // A play-once clip holds on its last row.
            { "hold", new[] { "40,41,0/0/2", "41,42,0/0/2", "42,43,0/0/2", "43,44,0/0/2", "44,44,0/255/2", "44,44,0/255/2" } },
            // A clip that neither loops nor holds blends back to idle at a fifth of the rate.
            { "idle", new[] { "51,52,0/0/3", "52,53,0/0/3", "53,54,0/0/3", "54,0,0/1/0", "54,0,0.2/1/0", "0,1,0/0/0" } },
        };

        /// <summary>
        /// Plays one named sequence and compares the whole list of records at once, so a failure
        /// shows at which tick the rows went astray.
        /// </summary>
        [Theory]
        [MemberData(nameof(Sequences))]
        public void Frames_advance_through_the_clip(string name, string[] expected)
        {
            AnimWorld();
            EID id;
            float[] steps;
            switch (name)
            {
                // Rows 0,0 lie outside the move clip's 20-29. The first half-row tick already
                // shows 20,21 at 0.5, and the second completes the row to 21,22.
                case "fresh":
                    id = Unit(new Vector4(0, 0, 0, 1), AnimIndex.Move);
                    steps = new[] { 0.05f, 0.05f };
                    break;
                // Starts two rows before the end, so the four ticks cover the last row pair, the
                // 29 to 20 seam and the first rows again.
                case "wrap":
                    id = Unit(new Vector4(27, 28, 0, 1), AnimIndex.Move);
                    steps = new[] { 0.1f, 0.1f, 0.1f, 0.1f };
                    break;
                case "hold":
                    id = Unit(new Vector4(3, 4, 0, 1));
                    // With changeNow the first tick lands on 40,41 in mode 0, without the slow 0.2
                    // blend steps seen at the end of the idle sequence. The sixth tick repeats the
                    // fifth to show that the hold lasts.
                    Anim(id).SetAnimIndex(AnimIndex.Attack, changeNow: true);
                    steps = new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f };
                    break;
                default:
                    id = Unit(new Vector4(3, 4, 0, 1));
                    // SetAnimIndexNow writes rows 50,51 straight away, so the first tick already
                    // shows 51,52.
                    Anim(id).SetAnimIndexNow(AnimIndex.Death);
                    // The blend back to idle gains 2 per second: 0.1 s gives 0.2, and the last 0.5
                    // s adds 1.0, which passes 1 and ends the blend at rows 0,1.
                    steps = new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.5f };
                    break;
            }
            var actual = new string[steps.Length];
            for (int i = 0; i < steps.Length; i++) actual[i] = Tick(id, steps[i]);
            Assert.Equal(expected, actual);
        }

        /// <summary>
        /// Mode 255 must not outlive a switch. The record starts held on row 44, and the switch
        /// replaces 255 by 1 and aims at row 20, the move clip's first. The next 0.1 s then shows a
        /// blend of 0.2, which proves the record is running again.
        /// </summary>
        [Fact]
        public void A_held_clip_plays_again_after_the_next_switch()
        {
            AnimWorld();
            EID id = Unit(new Vector4(44, 44, 0, 1), AnimIndex.Attack, 255);
            Anim(id).SetAnimIndex(AnimIndex.Move);
            Assert.Equal("44,20,0/1/1", Show(Anim(id)));
            Assert.Equal("44,20,0.2/1/1", Tick(id, 0.1f));
        }

        /// <summary>
        /// Walks one record through successive switches; each step relies on the state the previous
        /// one left.
        /// </summary>
        [Fact]
        public void Switching_rules_force_speed_and_start_time()
        {
            AnimWorld();
            EID id = Unit(new Vector4(23, 24, 0.3f, 1), AnimIndex.Move);
            // Asking for the clip that already plays changes nothing, so the blend of 0.3
            // survives.
            Anim(id).SetAnimIndex(AnimIndex.Move);
            Assert.Equal("23,24,0.3/0/1", Show(Anim(id)));
            // Forcing the same clip restarts it: the record blends from row 23 to the clip's first
            // row, 20, and the speed goes into frame.W.
            Anim(id).SetAnimIndex(AnimIndex.Move, force: true, speed: 2f);
            Assert.Equal("23,20,0/1/1", Show(Anim(id)));
            Assert.Equal(2f, Anim(id).frame.W);

            // A second switch while one is under way blends from the row it was heading to.
            Anim(id).SetAnimIndex(AnimIndex.UIPos, startTime: 0.5f, changeNow: true);
            // The clip begins at row 60 and has 30 rows, so a start time of 0.5 aims at 60 + 15 =
            // 75. Row 20 was the target of the unfinished switch.
            Assert.Equal("20,75,0/1/4", Show(Anim(id)));
            Anim(id).SetAnimIndexNow(AnimIndex.Attack, 0.5f);
            // The immediate switch sets rows, blend and speed but leaves the mode at 1 from the
            // switch before it.
            Assert.Equal(new Vector4(40, 41, 0, 0.5f), Anim(id).frame);
            Assert.Equal(1, Anim(id).inChangeAnim);
            // Idle2 is refused with an exception, not mapped to another clip.
            Assert.Throws<ArgumentOutOfRangeException>(() => Anim(id).SetAnimIndex(AnimIndex.Idle2));
        }

        /// <summary>
        /// A visible unit would move one row in 0.1 s; with visible false the record keeps its rows
        /// and its blend of 0.3.
        /// </summary>
        [Fact]
        public void Hidden_units_do_not_advance()
        {
            AnimWorld();
            EID id = Unit(new Vector4(23, 24, 0.3f, 1), AnimIndex.Move);
            _world.QV.VPlayerAlive.BRG_Get(id).visible = false;
            Assert.Equal("23,24,0.3/0/1", Tick(id, 0.1f));
        }

        /// <summary>
        /// ExecuteOne advances a single entity without a system run or a job handle to complete.
        /// </summary>
        [Fact]
        public void One_unit_can_be_advanced_at_once()
        {
            AnimWorld();
            EID id = Unit(new Vector4(23, 24, 0, 1), AnimIndex.Move);
            EID gone = Unit(new Vector4(23, 24, 0, 1), AnimIndex.Move);
            SetDelta(0.1f);
            AnimSystem system = _world.GetSystem<AnimSystem>()!;
            // The group is looked up through the unit views here and through the animation views
            // below; both calls take the result.
            system.ExecuteOne(_world.QV.G_Unit.ByGroupID(_world.QV.VPlayerAlive.GroupID)!, id);
            Assert.Equal("24,25,0/0/1", Show(Anim(id)));
            SetOf<global::Battle.Fixtures.HotFix.PlayerAliveGroup>(_world).Remove(gone);
            // An entity that has been removed must neither throw nor pass its step on to the unit
            // that is left.
            system.ExecuteOne(_world.QV.G_Anim.ByGroupID(_world.QV.VPlayerAlive.GroupID)!, gone);
            Assert.Equal("24,25,0/0/1", Show(Anim(id)));
        }

        /// <summary>
        /// Checks what CreateComponent resets and what it takes from its arguments, first with a
        /// clip table and then without one.
        /// </summary>
        [Fact]
        public void Setting_up_a_record()
        {
            AnimWorld();
            EID id = Player(_world, Vector3.Zero, 0);
            ref AnimComponent anim = ref Anim(id);
            // These values differ from the expected defaults, so the asserts below prove that
            // CreateComponent overwrites them.
            anim.state = new Vector2(1, 1);
            anim.stateByte = 2;
            anim.renderOffset = Vector3.One;
            // The start row is random within the idle clip when the flag is true; the seed makes
            // the run repeatable.
            EngineRandom.InitState(5);
            anim.CreateComponent(0, new Vector4(1, 2, 3, 4), new Vector4(0.5f), true, 7f);
            Assert.Equal(5, anim.clipCount);
            Assert.True(anim.animData != null && anim.animData[1].frameBegin == 20);
            Assert.InRange(anim.frame.X, 0, 9);
            Assert.Equal(new Vector4(anim.frame.X, anim.frame.X + 1, 0, 1), anim.frame);
            // The colour argument fills both color and colorInit, and the last argument, 7, ends
            // up in data.Y.
            Assert.Equal((new Vector4(0.5f), new Vector4(0.5f), new Vector4(0, 7, 0, 0), new Vector2(0, 1)), (anim.color, anim.colorInit, anim.data, anim.state));
            Assert.Equal((AnimIndex.Idle, (byte)0, Vector3.Zero), (anim.animIndex, anim.stateByte, anim.renderOffset));
            // The unit stands at the origin, so VisualPoint with height 2 is (0, 2, 0); adding one
            // gives (1, 3, 1).
            Assert.Equal(new Vector3(1, 3, 1), anim.VisualPoint(ref _world.QV.VPlayerAlive.Trans_Get(id).position, 2f) + Vector3.One);

            // Index -1 means no clip table: the pointer is null, the clip count is 0 and the frame
            // is zero, even though a random start was asked for.
            anim.CreateComponent(-1, Vector4.Zero, Vector4.One, true, 0f);
            Assert.True(anim.animData == null);
            Assert.Equal((0, Vector4.Zero), (anim.clipCount, anim.frame));
            Assert.Null(anim.AnimClips);
        }

        /// <summary>
        /// A record without clips passes its switches to a skeletal body, found through the handle
        /// in the ManagedObjects store.
        /// </summary>
        [Fact]
        public void Models_without_clips_drive_the_skeletal_body()
        {
            AnimWorld();
            var store = new ManagedObjects();
            // The instance is shared static state, so the finally block clears it before the store
            // is disposed.
            ManagedObjects.Instance = store;
            try
            {
                store.Init();
                var body = new SkeletalBody2D(3);
                EID id = Player(_world, Vector3.Zero, 0);
                ref AnimComponent anim = ref Anim(id);
                anim.CreateComponent(-1, Vector4.Zero, Vector4.One, false, 0f);
                // No body is attached yet, so the request is dropped and the index stays at idle.
                anim.SetAnimIndex(AnimIndex.Move);
                Assert.Equal(AnimIndex.Idle, anim.animIndex);
                anim.SetHandle(store.AllocSkeleton(body));
                Assert.Same(body, anim.body);
                anim.SetAnimIndex(AnimIndex.Move);
                anim.SetAnimIndexNow(AnimIndex.Attack);
                anim.SetAnimIndex(AnimIndex.Death);
                Assert.Equal(AnimIndex.Death, anim.animIndex);
                anim.SetSpineAnimationByIndex(AnimIndex.Idle, 1);
                // Four requests give three plays. Death, index 3, still changes animIndex but
                // reaches no play on this body created with 3. In the last entry the leading 1 is
                // the second argument of SetSpineAnimationByIndex.
                Assert.Equal(new[] { new SkeletalPlay(0, 1, true), new SkeletalPlay(0, 2, false), new SkeletalPlay(1, 0, true) }, body.Calls);
            }
            finally
            {
                ManagedObjects.Instance = null;
                store.Dispose();
            }
        }

        /// <summary>
        /// Creates a sub-model bound to a main entity. Its own transform starts at (9, 9, 9), so a
        /// pass that fails to write it is noticed. A zero colorInit selects the case where the
        /// colours are copied from the main entity.
        /// </summary>
        private EID Sub(EID main, Vector4 colorInit)
        {
            EID id = SetOf<AnimSubGroup>(_world).CreateEntity();
            QueryAnimSub q = _world.QV.AnimSub;
            q.AnimSub_Get(id) = new AnimSubComponent
            {
                mainEntityID = main,
                positionOffset = new Vector3(0, 1, 0),
                rotationOffset = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f),
                scaleOffset = new Vector3(2, 1, 0.5f),
                colorInit = colorInit,
            };
            q.Trans_Get(id) = new TransComponent { position = new Vector3(9, 9, 9), rotation = Quaternion.Identity, scale = Vector3.One };
            return id;
        }

        /// <summary>
        /// One pass must derive transform, visibility, outline, frame and colours from the main
        /// entity; a second pass shows what happens once that entity is gone.
        /// </summary>
        [Fact]
        public void Sub_models_copy_their_main_entity()
        {
            AnimWorld();
            EID main = Unit(new Vector4(23, 24, 0.5f, 1), AnimIndex.Move);
            var mainRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            _world.QV.VPlayerAlive.Trans_Get(main) = new TransComponent { position = new Vector3(1, 2, 3), rotation = mainRotation, scale = new Vector3(2) };
            _world.QV.VPlayerAlive.BRG_Get(main).outline = 2f;
            ref AnimComponent mainAnim = ref Anim(main);
            mainAnim.colorInit = new Vector4(0.5f, 0.5f, 0.5f, 1);
            mainAnim.color = new Vector4(1, 0.25f, 0.5f, 1);
            EID own = Sub(main, new Vector4(0.2f, 0.4f, 0.8f, 1));
            EID plain = Sub(main, Vector4.Zero);
            _world.GetSystem<AnimSubSystem>()!.Execute(default).Complete();

            QueryAnimSub q = _world.QV.AnimSub;
            // (1, 2, 3) + (0, 1, 0): the offset is added as it is, not multiplied by the main
            // scale of 2.
            Assert.Equal(new Vector3(1, 3, 3), q.Trans_Get(own).position);
            Assert.Equal(mainRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), q.Trans_Get(own).rotation);
            // Scales multiply per axis: 2 * (2, 1, 0.5).
            Assert.Equal(new Vector3(4, 2, 1), q.Trans_Get(own).scale);
            Assert.Equal((true, 2f), (q.BRG_Get(own).visible, q.BRG_Get(own).outline));
            Assert.Equal(mainAnim.frame, q.Anim_Get(own).frame);
            Assert.Equal(new Vector4(0.2f, 0.4f, 0.8f, 1), q.Anim_Get(own).colorInit);
            // The sub-model's base colour is multiplied by the main entity's color / colorInit
            // ratio. That ratio is (2, 0.5, 1), so (0.2, 0.4, 0.8) becomes (0.4, 0.2, 0.8).
            Assert.Equal(new Vector4(0.4f, 0.2f, 0.8f, 1), q.Anim_Get(own).color);
            Assert.Equal((mainAnim.colorInit, mainAnim.color), (q.Anim_Get(plain).colorInit, q.Anim_Get(plain).color));
            Assert.Equal(0, q.AnimSub_Get(own).state);

            SetOf<global::Battle.Fixtures.HotFix.PlayerAliveGroup>(_world).Remove(main);
            // A hand-set position shows that the pass leaves an orphan's transform alone and only
            // sets its state to 1.
            q.Trans_Get(own).position = new Vector3(5, 5, 5);
            _world.GetSystem<AnimSubSystem>()!.Execute(default).Complete();
            Assert.Equal(1, q.AnimSub_Get(own).state);
            Assert.Equal(new Vector3(5, 5, 5), q.Trans_Get(own).position);
        }
    
        /// <summary>
        /// The tween is started by position in the set but must stay with the entity found there,
        /// because removals move entities to other positions.
        /// </summary>
        [Fact]
        public void A_dissolve_follows_its_enemy_across_removals_and_stops_when_it_is_gone()
        {
            AnimWorld();
            EntitySet alive = SetOf<global::Battle.Fixtures.HotFix.EnemyAliveGroup>(_world);
            QueryVEnemyAlive q = _world.QV.VEnemyAlive;
            EID a = alive.CreateEntity(), b = alive.CreateEntity(), c = alive.CreateEntity();
            // A marker on the neighbour; a tween writing to the wrong enemy would change it.
            q.Anim_Get(b).data.X = 0.25f;

            Tween first = AnimComponent.DoDissolution(q, 2, 1f, 1f, "fade");
            // Starting a second dissolve on the same enemy ends the first, so just one tween stays
            // active under this id.
            Tween tween = AnimComponent.DoDissolution(q, 2, 1f, 1f, "fade");
            Assert.False(first.IsActive);
            Assert.Equal(1, Tween.CountActive("fade"));
            TweenRunner.Step(0.25f);
            Assert.Equal(0.25f, q.Anim_Get(c).data.X);

            // Removing the first enemy moves the dissolving one to position 0: the tween still writes it.
            alive.Remove(a);
            TweenRunner.Step(0.25f);
            Assert.Equal(0.5f, q.Anim_Get(c).data.X);
            Assert.Equal(0.25f, q.Anim_Get(b).data.X);

            // The remaining enemy now takes position 0. The tween has to end itself instead of
            // going on with that one.
            alive.Remove(c);
            TweenRunner.Step(0.25f);
            Assert.False(tween.IsActive);
            Assert.Equal(0.25f, q.Anim_Get(b).data.X);
            Assert.Equal(0, Tween.CountActive("fade"));

            // Position 0 is now b, which fades from 0.25 to 0 in half a second. Position 1 no
            // longer exists and is refused below.
            Tween other = AnimComponent.DoDissolution(q, 0, 0f, 0.5f, null);
            TweenRunner.Step(0.5f);
            Assert.True(other.IsComplete);
            Assert.Equal(0f, q.Anim_Get(b).data.X);
            Assert.Throws<ArgumentOutOfRangeException>(() => AnimComponent.DoDissolution(q, 1, 0f, 1f, null));
        }
    }
}
