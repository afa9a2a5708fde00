/*
 * Checks ShadowSystem on clones that share one native config and one native clip array. The
 * constructor fills both and starts the world, Clone creates an entity in one of the two clone
 * modes, and Frame runs the system once and waits for its job. Tests edit the config through the
 * pointer before creating the clones they check, and Disposing releases the native blocks. Nothing
 * here advances the clip frames, so a clone keeps the frame it was given until the system changes
 * it.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using FECS;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    /// <summary>Shadow clones: their clock, offset move, play-then-idle clip, dissolve and removal request.</summary>
    public sealed unsafe class BattleUnitViewsShadowTests : BattleUnitViewsTest
    {
        /// <summary>
        /// Native memory, because the components hold raw pointers to it and the garbage collector
        /// must not move it. Fields that the constructor does not set stay zero, so the transform
        /// animation is off by default.
        /// </summary>
        private readonly ShadowConfigData* _config = (ShadowConfigData*)NativeMemory.AllocZeroed((nuint)sizeof(ShadowConfigData));
        private readonly AnimationTickerClip* _clips = (AnimationTickerClip*)NativeMemory.AllocZeroed(2, (nuint)sizeof(AnimationTickerClip));
        private readonly GameWorld _world;
        private readonly ShadowSystem _system;

        public BattleUnitViewsShadowTests()
        {
            // Clip 0 loops over rows 0 to 9. Clip 1 plays once over rows 10 to 19, so its last row
            // is 10 + 10 - 1 = 19.
            _clips[0] = new AnimationTickerClip { frameBegin = 0, frameCount = 10, loop = true };
            _clips[1] = new AnimationTickerClip { frameBegin = 10, frameCount = 10 };
            *_config = new ShadowConfigData
            {
                scaleMultiplier = 2f,
                positionOffset = new Vector3(0, 0, -1),
                rotationOffset = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
                totalDuration = 1f,
                fadeOutDuration = 0.25f,
                idleDuration = 0.5f,
            };
            _world = StartedWorld(w => w.AddSystem<ShadowSystem>());
            _world.InBattle = true;
            _system = _world.GetSystem<ShadowSystem>()!;
        }

        protected override void Disposing()
        {
            NativeMemory.Free(_config);
            NativeMemory.Free(_clips);
            base.Disposing();
        }

        /// <summary>
        /// The default frame 19 is the last row of clip 1, so a playing clone counts as finished in
        /// its first frame. The clone's source pose is (1, 0, 0) with scale 1, while the entity's
        /// own transform is written when the system first runs.
        /// </summary>
        private EID Clone(bool playing, int animIndex = 1, float frameX = 19f)
        {
            EID id = SetOf<ShadowGroup>(_world).CreateEntity();
            ref ShadowComponent shadow = ref _world.QV.Shadow.Shadow_Get(id);
            if (playing) shadow.InitializeWithAnimation(_config, new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
            else shadow.Initialize(_config, new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
            ref AnimComponent anim = ref _world.QV.Shadow.Anim_Get(id);
            anim.animData = _clips;
            anim.clipCount = 2;
            anim.animIndex = (AnimIndex)animIndex;
            anim.frame = new Vector4(frameX, frameX + 1, 0.5f, 1f);
            return id;
        }

        private ref ShadowComponent Shadow(EID id) => ref _world.QV.Shadow.Shadow_Get(id);

        private ref AnimComponent Anim(EID id) => ref _world.QV.Shadow.Anim_Get(id);

        /// <summary>
        /// The step of 0.125 s is exact in binary, so sums of it are exact and the tests can
        /// compare clocks and dissolve values without a tolerance.
        /// </summary>
        private void Frame(float dt = 0.125f) => _system.Execute(default, dt).Complete();

        [Theory]
        [InlineData(false, false)]
        [InlineData(true, true)]
        public void Clones_freeze_outside_battle_and_in_power_save(bool inBattle, bool powerSave)
        {
            EID id = Clone(playing: false);
            _world.InBattle = inBattle;
            ECSConst.BattlePowerSaveActive = powerSave;
            // Two seconds exceed the total duration of 1 s, so a running clock would also raise
            // the removal request. The untouched position shows that the offset move is held back
            // as well.
            Frame(2f);
            Assert.Equal(0f, Shadow(id).elapsedTime);
            Assert.False(Shadow(id).shouldRemove);
            Assert.Equal(Vector3.Zero, _world.QV.Shadow.Trans_Get(id).position);
        }

        [Fact]
        public void The_clone_moves_to_its_offset_at_once_or_over_the_animation_time()
        {
            EID instant = Clone(playing: false);
            Frame();
            ref TransComponent at = ref _world.QV.Shadow.Trans_Get(instant);
            // Position is (1, 0, 0) plus the offset (0, 0, -1), and scale is 1 times the
            // multiplier 2.
            Assert.Equal((new Vector3(1, 0, -1), new Vector3(2)), (at.position, at.scale));
            Assert.True(MathF.Abs(Quaternion.Dot(_config->rotationOffset, at.rotation)) > 0.99999f);

            _config->useTransformAnimation = true;
            // A zero duration must count as finished; the clone jumps to its end pose and no
            // 0-length division shows up in the position.
            _config->transformAnimationDuration = 0f;
            EID zeroLength = Clone(playing: false);
            Frame();
            Assert.Equal(new Vector3(1, 0, -1), _world.QV.Shadow.Trans_Get(zeroLength).position);

            _config->transformAnimationDuration = 0.5f;
            EID animated = Clone(playing: false);
            Frame();
            ref TransComponent half = ref _world.QV.Shadow.Trans_Get(animated);
            // One frame is 0.125 / 0.5 = 0.25 of the move: z = -0.25, scale = 1 + 0.25 * (2 - 1) =
            // 1.25, and the 90 degree turn is at 22.5 degrees.
            Assert.Equal((new Vector3(1, 0, -0.25f), new Vector3(1.25f)), (half.position, half.scale));
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 8), half.rotation)) > 0.99999f);
        }

        /// <summary>
        /// Idle starts at 0.125 s and lasts 0.5 s, so it ends at 0.625 s, frame 5. Immediate asks
        /// for removal there. Dissolve then fades over 0.25 s: 0.5 in frame 6, and 1 with the
        /// request in frame 7. The first array entry is not read, since the loop starts at frame 2.
        /// </summary>
        [Theory]
        [InlineData(ShadowDisappearMode.Immediate, 5, new[] { 0f, 0f, 0f, 0f, 0f })]
        [InlineData(ShadowDisappearMode.Dissolve, 7, new[] { 0f, 0f, 0f, 0f, 0f, 0.5f, 1f })]
        public void A_play_animation_clone_returns_to_idle_then_disappears_after_its_idle_time(ShadowDisappearMode mode, int framesToRemoval, float[] dissolve)
        {
            _config->disappearMode = mode;
            EID id = Clone(playing: true);
            Anim(id).idleIndex = 0;
            Frame();
            Assert.True(Shadow(id).hasReturnedToIdle);
            Assert.Equal(0.125f, Shadow(id).idleStartTime);
            Assert.Equal((AnimIndex.Idle, (byte)1, 0f), (Anim(id).animIndex, Anim(id).inChangeAnim, Anim(id).frame.Y));
            for (int f = 2; f <= framesToRemoval; f++)
            {
                Assert.False(Shadow(id).shouldRemove, "before frame " + f);
                Frame();
                Assert.Equal(dissolve[f - 1], Anim(id).data.X);
            }
            Assert.True(Shadow(id).shouldRemove);
        }

        [Fact]
        public void A_clip_not_at_its_last_frame_keeps_playing_and_an_index_outside_the_clips_stops_the_clone_logic()
        {
            // Row 18 is one short of the last row. The other clone's index 2 is just past the two
            // clips, so its clip must not be looked up.
            EID playing = Clone(playing: true, frameX: 18f);
            EID outside = Clone(playing: true, animIndex: 2);
            for (int f = 0; f < 20; f++) Frame();
            Assert.False(Shadow(playing).hasReturnedToIdle);
            Assert.False(Shadow(outside).hasReturnedToIdle);
            Assert.False(Shadow(outside).shouldRemove);
            Assert.Equal((AnimIndex)2, Anim(outside).animIndex);
            // The clock still counts all 20 frames, 2.5 s, although the clone is neither returned
            // to idle nor removed after its 1 s total duration.
            Assert.Equal(2.5f, Shadow(outside).elapsedTime);
        }

        [Fact]
        public void A_continuous_clone_dissolves_over_its_last_fade_time_and_asks_for_removal_at_its_end()
        {
            EID id = Clone(playing: false);
            // The fade starts at 1 - 0.25 = 0.75 s. Frame 6 is exactly there and still gives 0,
            // frame 7 at 0.875 s gives 0.125 / 0.25 = 0.5, and frame 8 reaches the end.
            float[] expected = { 0f, 0f, 0f, 0f, 0f, 0f, 0.5f };
            foreach (float dissolve in expected)
            {
                Frame();
                Assert.Equal(dissolve, Anim(id).data.X);
                Assert.False(Shadow(id).shouldRemove);
            }
            Frame();
            Assert.True(Shadow(id).shouldRemove);
        }

        [Fact]
        public void A_persistent_clone_stays_frozen()
        {
            EID id = Clone(playing: false);
            // Replaces the earlier setup and clears the config pointer, so the system has to skip
            // such a clone before it reads any config. Its clock and transform stay as they are.
            Shadow(id).InitializePersistent();
            Assert.True(Shadow(id).configPtr == null);
            Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.Zero, true), (Shadow(id).originalPosition, Shadow(id).originalRotation, Shadow(id).originalScale, Shadow(id).persistent));
            _world.QV.Shadow.Trans_Get(id).position = new Vector3(4, 5, 6);
            Frame(3f);
            Assert.Equal(0f, Shadow(id).elapsedTime);
            Assert.Equal(new Vector3(4, 5, 6), _world.QV.Shadow.Trans_Get(id).position);
            Assert.False(Shadow(id).shouldRemove);
        }
    }
}
