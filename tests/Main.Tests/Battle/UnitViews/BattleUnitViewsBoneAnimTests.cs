/*
 * Tests BoneAnimSystem, which creates animated attachments for a unit and copies the unit's
 * transform to them in battle. The constructor registers one model without and one with a reduced
 * detail level, then starts a world that is in battle. Tests create an owner, attach to it with
 * CreateBindBoneAnim, and check the new components or what Execute does to them.
 */
using System;
using System.Numerics;
using Battle.Fixtures.HotFix;
using BRG;
using FECS;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    /// <summary>Animated attachments: how they are made, and how they follow their owner in battle.</summary>
    public sealed class BattleUnitViewsBoneAnimTests : BattleUnitViewsTest
    {
        private readonly GameWorld _world;
        private readonly BoneAnimSystem _system;
        /// <summary>
        /// The index Regis returned for the model, which is also its base batch index; material
        /// batches are counted from it.
        /// </summary>
        private readonly int _plain;
        private readonly int _withLod;

        public BattleUnitViewsBoneAnimTests()
        {
            BRG_Anim_Render units = BattleUnitViewsFamily.Create();
            _plain = units.Regis(BattleUnitViewsFamily.Material(), BattleUnitViewsFamily.Model(lod: false), 7, true);
            _withLod = units.Regis(BattleUnitViewsFamily.Material(), BattleUnitViewsFamily.Model(lod: true), 8, true);
            _world = StartedWorld(w => w.AddSystem<BoneAnimSystem>());
            // Execute leaves attachments alone unless this is set, so the following tests depend
            // on it.
            _world.InBattle = true;
            _system = _world.GetSystem<BoneAnimSystem>()!;
        }

        private EID Owner(Vector3 position)
        {
            EID id = SetOf<EnemyAliveGroup>(_world).CreateEntity();
            // Scale and rotation differ from their defaults, so comparing whole transforms shows
            // that more than the position is copied.
            _world.QV.VEnemyAlive.Trans_Get(id) = new TransComponent { position = position, scale = new Vector3(2), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) };
            return id;
        }

        /// <summary>
        /// Material 0 uses the base batch. Alternates start at altOffset, which is 1 normally and 2
        /// when a reduced detail batch sits in between. Material 2 is the second alternate, so it
        /// lands on 1 + 1 = 2 or on 2 + 1 = 3.
        /// </summary>
        [Theory]
        [InlineData(false, 0, 0, 1)]
        [InlineData(false, 2, 2, 1)]
        [InlineData(true, 0, 0, 2)]
        [InlineData(true, 2, 3, 2)]
        public void The_attachment_draws_its_model_with_the_alternate_material_after_the_reduced_detail_batch(bool lod, int material, int batchPastBase, int altOffset)
        {
            int mesh = lod ? _withLod : _plain;
            EID id = _system.CreateBindBoneAnim(Owner(Vector3.Zero), mesh, 2, 1, material, 1, new Vector4(0.5f, 0.5f, 0.5f, 1));
            ref BRGComponent brg = ref _world.QV.BoneAnim.BRG_Get(id);
            Assert.Equal((mesh + batchPastBase, mesh, lod, (byte)altOffset, true, false, 0f), (brg.batchIndex, brg.baseBatchIndex, brg.hasLOD, brg.altOffset, brg.visible, brg.skipCull, brg.cullingRadius));
            ref AnimComponent anim = ref _world.QV.BoneAnim.Anim_Get(id);
            Assert.Equal((mesh, AnimIndex.Attack, (byte)1, (byte)1, 20f), (anim.modelIndex, anim.animIndex, anim.idleIndex, anim.inChangeAnim, anim.frame.Y));
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), anim.colorInit);
        }

        [Fact]
        public void A_transparent_black_colour_becomes_white_and_an_unknown_clip_creates_nothing()
        {
            EID id = _system.CreateBindBoneAnim(Owner(Vector3.Zero), _plain, 0, 0, 0, 1, Vector4.Zero);
            Assert.Equal(Vector4.One, _world.QV.BoneAnim.Anim_Get(id).color);
            Assert.Equal(Vector4.One, _world.QV.BoneAnim.Anim_Get(id).colorInit);
            Assert.ThrowsAny<ArgumentException>(() => _system.CreateBindBoneAnim(Owner(Vector3.Zero), _plain, 9, 0, 0, 1, Vector4.One));
            // Only the first attachment is counted: the call with clip 9 throws without leaving an
            // entity behind.
            Assert.Equal(1, SetOf<BoneAnimGroup>(_world).Count);
        }

        [Fact]
        public void In_battle_an_attachment_copies_its_owner_and_is_marked_once_the_owner_is_gone()
        {
            EID owner = Owner(new Vector3(1, 2, 3));
            EID follower = _system.CreateBindBoneAnim(owner, _plain, 0, 0, 0, 1, Vector4.One);
            // The two attachments differ only in the argument before the colour: with 1 the owner
            // is followed, with 0 the transform is left untouched.
            EID still = _system.CreateBindBoneAnim(owner, _plain, 0, 0, 0, 0, Vector4.One);
            _system.Execute(default, 0.1f).Complete();
            Assert.Equal(_world.QV.VEnemyAlive.Trans_Get(owner), _world.QV.BoneAnim.Trans_Get(follower));
            Assert.Equal(default, _world.QV.BoneAnim.Trans_Get(still));

            SetOf<EnemyAliveGroup>(_world).Remove(owner);
            _system.Execute(default, 0.1f).Complete();
            // Only the follower is marked when the owner goes, and it keeps the last transform it
            // copied; the other one stays at state 0.
            Assert.Equal((byte)1, _world.QV.BoneAnim.BoneAnim_Get(follower).state);
            Assert.Equal((byte)0, _world.QV.BoneAnim.BoneAnim_Get(still).state);
            Assert.Equal(new Vector3(1, 2, 3), _world.QV.BoneAnim.Trans_Get(follower).position);
        }

        [Fact]
        public void Outside_battle_attachments_are_left_alone()
        {
            EID owner = Owner(new Vector3(1, 2, 3));
            EID follower = _system.CreateBindBoneAnim(owner, _plain, 0, 0, 0, 1, Vector4.One);
            // The owner is removed before the frame because in battle that would set the state to
            // 1, so a state of 0 shows the system did nothing. The default transform also shows
            // that creation copies nothing from the owner.
            SetOf<EnemyAliveGroup>(_world).Remove(owner);
            _world.InBattle = false;
            _system.Execute(default, 0.1f).Complete();
            Assert.Equal((byte)0, _world.QV.BoneAnim.BoneAnim_Get(follower).state);
            Assert.Equal(default, _world.QV.BoneAnim.Trans_Get(follower));
        }
    }
}
