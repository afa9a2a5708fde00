/*
 * Tests how BindSystem and BoneBindSystem move engine transforms along with battle units. A test
 * creates a unit in the shared world, registers a transform against it, calls Frame to run both
 * systems, and then reads the transform and the binding's state. State 0 means the binding still
 * holds, and 1 that its target can no longer be followed. Bone tests use the small texture made by
 * Bake, whose rows give positions that can be worked out by hand.
 */
using System;
using System.Numerics;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    /// <summary>Transforms bound to entities and to exposed bones of enemies.</summary>
    public sealed unsafe class BattleUnitViewsAttachmentTests : BattleUnitViewsTest
    {
        private const int Rows = 6;
        /// <summary>
        /// One zeroed clip shared by the enemies that Enemy creates. Its content does not matter
        /// here, but the pointer must not be null, because a bone binding to an enemy without clips
        /// is marked as broken.
        /// </summary>
        private readonly AnimationTickerClip* _clips = (AnimationTickerClip*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(AnimationTickerClip));
        private readonly GameWorld _world;

        public BattleUnitViewsAttachmentTests()
        {
            _world = StartedWorld(w => w.AddSystem<BindSystem>(), w => w.AddSystem<BoneBindSystem>());
        }

        protected override void Disposing()
        {
            // Enemies still hold this pointer in animData, so no frame may run after this.
            System.Runtime.InteropServices.NativeMemory.Free(_clips);
            base.Disposing();
        }

        private BindSystem Binds => _world.GetSystem<BindSystem>()!;

        private BoneBindSystem BoneBinds => _world.GetSystem<BoneBindSystem>()!;

        /// <summary>One exposed bone at texel 0 whose row y moves it by (y, 0, 0); its pivot is 1 above the model's origin.</summary>
        private static GPUAnimationData Bake()
        {
            // Three texels per row, each of four 2-byte halves: 24 bytes a row and 144 in all.
            var data = new byte[3 * Rows * 8];
            fixed (byte* bytes = data)
            {
                var h = (Half*)bytes;
                for (int y = 0; y < Rows; y++)
                {
                    Half* row = h + y * 3 * 4;
                    // The three texels are the rows of a 3x4 matrix: an identity rotation with y
                    // in the fourth column as the x translation. With the pivot added, row 2 puts
                    // the bone at (2, 1, 0) from the unit.
                    float[] texels = { 1, 0, 0, y, 0, 1, 0, 0, 0, 0, 1, 0 };
                    for (int i = 0; i < 12; i++) row[i] = (Half)texels[i];
                }
            }
            var bone = new GPUAnimationExposeBone { name = "hand", index = 0, direction = Quaternion.Identity, scale = new Vector3(2), pivotOS = new Vector3(0, 1, 0) };
            return new GPUAnimationData { m_BakeTexture = new Texture2D("Bake", 3, Rows, TextureFormat.RGBAHalf, data), m_ExposeTransforms = new[] { bone } };
        }

        /// <summary>
        /// The frame holds the row to blend from in X, the row to blend to in Y and the blend
        /// weight in Z. Left at default it reads row 0, which puts the bone at the pivot, 1 above
        /// the unit.
        /// </summary>
        private EID Enemy(Vector3 position, Quaternion rotation = default, Vector4 frame = default)
        {
            EID id = SetOf<EnemyAliveGroup>(_world).CreateEntity();
            ref TransComponent trans = ref _world.QV.VEnemyAlive.Trans_Get(id);
            trans.position = position;
            // An omitted rotation arrives as the all-zero quaternion, which would not turn vectors
            // properly, so it is replaced by the identity.
            trans.rotation = rotation == default ? Quaternion.Identity : rotation;
            trans.scale = Vector3.One;
            ref AnimComponent anim = ref _world.QV.VEnemyAlive.Anim_Get(id);
            anim.animData = _clips;
            anim.clipCount = 1;
            anim.frame = frame;
            return id;
        }

        private static Transform NewTransform() => new SceneObject("Bound").Transform;

        /// <summary>
        /// Both jobs are completed before returning, so a test can read transforms and states
        /// directly afterwards.
        /// </summary>
        private void Frame()
        {
            Binds.Execute(default).Complete();
            BoneBinds.Execute(default).Complete();
        }

        private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, expected + " vs " + actual);

        /// <summary>
        /// The first string picks the call in the test's switch and the second is the start of the
        /// expected message. A name the switch does not list falls through to its last arm, so a
        /// new row needs its own arm there.
        /// </summary>
        public static TheoryData<string, string> RegistrationErrors() => new TheoryData<string, string>
        {
            { "bind, null transform", "要绑定的Transform对象为null" },
            { "null transform", "要绑定的Transform对象为null" },
            { "null data", "GPUAnimationData 为 null" },
            { "bone -1", "无效的暴露骨骼索引: -1" },
            { "bone 1", "无效的暴露骨骼索引: 1" },
            { "no bake", "GPUAnimationData 初始化失败，无法获取数据指针" },
        };

        [Theory]
        [MemberData(nameof(RegistrationErrors))]
        public void A_refused_registration_raises_its_text_and_creates_no_entity(string what, string text)
        {
            EID enemy = Enemy(Vector3.Zero);
            GPUAnimationData data = Bake();
            // Bake exposes a single bone, so -1 and 1 are the nearest invalid indices on either
            // side of 0. The last arm keeps the exposed bones but has no texture, so its index is
            // valid and the failure comes from fetching the bake data.
            Action register = what switch
            {
                "bind, null transform" => () => Binds.RegisterTransform(enemy, null!, (int)BindType.Position, Vector3.Zero),
                "null transform" => () => BoneBinds.RegisterTransform(enemy, null!, 0, data, EID.None),
                "null data" => () => BoneBinds.RegisterTransform(enemy, NewTransform(), 0, null!, EID.None),
                "bone -1" => () => BoneBinds.RegisterTransform(enemy, NewTransform(), -1, data, EID.None),
                "bone 1" => () => BoneBinds.RegisterTransform(enemy, NewTransform(), 1, data, EID.None),
                _ => () => BoneBinds.RegisterTransform(enemy, NewTransform(), 0, new GPUAnimationData { m_ExposeTransforms = data.m_ExposeTransforms }, EID.None),
            };
            Exception error = Assert.ThrowsAny<Exception>(register);
            Assert.StartsWith(text, error.Message, StringComparison.Ordinal);
            // Both groups must still be empty, which shows that the arguments are checked before
            // an entity is made.
            Assert.Equal(0, SetOf<BindGroup>(_world).Count);
            Assert.Equal(0, SetOf<BoneBindGroup>(_world).Count);
        }

        [Fact]
        public void A_visual_origin_binding_sits_at_the_render_offset_plus_its_offset()
        {
            EID enemy = Enemy(new Vector3(3, 0, 4));
            _world.QV.VEnemyAlive.Anim_Get(enemy).renderOffset = new Vector3(0, 1, 0);
            Transform bound = NewTransform();
            EID bind = Binds.RegisterTransform(enemy, bound, (int)BindType.Position_VisualOrigin, new Vector3(0, 0.5f, 0));
            Frame();
            // The unit's (3, 0, 4) plus the render offset of 1 and the binding offset of 0.5 gives
            // a height of 1.5.
            Assert.Equal(new Vector3(3, 1.5f, 4), bound.Position);
            Assert.Equal(0, _world.QV.Bind.Bind_Get(bind).state);

            // Without the flag the render offset is not added; the group of the target need not have one.
            Transform plain = NewTransform();
            Binds.RegisterTransform(enemy, plain, (int)(BindType.Position | BindType.Scale), new Vector3(0, 0.5f, 0));
            // The scale changes after registration and must still reach the transform. The
            // expected height stays 0.5, so the offset is not multiplied by the scale of 3.
            _world.QV.VEnemyAlive.Trans_Get(enemy).scale = new Vector3(3);
            Frame();
            Assert.Equal((new Vector3(3, 0.5f, 4), new Vector3(3)), (plain.Position, plain.LocalScale));
        }

        [Fact]
        public void A_rotate_binding_with_a_radius_orbits_along_the_units_turned_x_axis()
        {
            Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            EID enemy = Enemy(new Vector3(5, 0, 0), yaw);
            Transform bound = NewTransform();
            EID bind = Binds.RegisterTransform(enemy, bound, (int)BindType.Rotate, Vector3.Zero);
            Frame();
            // With the radius still 0 the transform stays at its local origin; the unit's own
            // position (5, 0, 0) is not written to it.
            Assert.Equal(Vector3.Zero, bound.LocalPosition);
            _world.QV.Bind.Bind_Get(bind).rotateRadius = 2f;
            _world.QV.Bind.Bind_Get(bind).rotationZOffset = 90f;
            Frame();
            // A quarter turn about Y takes the x axis to -z, so a radius of 2 gives (0, 0, -2).
            // The 90 degree z offset turns the transform but does not move it along the orbit.
            Near(2 * Vector3.Transform(Vector3.UnitX, yaw), bound.LocalPosition);
            // A quaternion and its negation are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), bound.LocalRotation)) > 0.9999f);
        }

        [Fact]
        public void A_reused_bind_row_starts_without_the_last_bindings_orbit()
        {
            EID enemy = Enemy(Vector3.Zero);
            EID first = Binds.RegisterTransform(enemy, NewTransform(), (int)BindType.Rotate, Vector3.Zero);
            _world.QV.Bind.Bind_Get(first).rotateRadius = 2f;
            _world.QV.Bind.Bind_Get(first).rotationZOffset = 45f;
            // Removing the only binding frees its row for the next registration, which has to
            // reset the orbit fields itself.
            SetOf<BindGroup>(_world).Remove(first);
            EID second = Binds.RegisterTransform(enemy, NewTransform(), (int)BindType.Rotate, Vector3.Zero);
            Assert.Equal((0f, 0f), (_world.QV.Bind.Bind_Get(second).rotateRadius, _world.QV.Bind.Bind_Get(second).rotationZOffset));
        }

        [Fact]
        public void Gone_targets_mark_the_binding_and_leave_the_transform_where_it_was()
        {
            EID enemy = Enemy(new Vector3(1, 0, 0), frame: new Vector4(1, 1, 0, 1));
            Transform bound = NewTransform();
            Transform boneBound = NewTransform();
            EID bind = Binds.RegisterTransform(enemy, bound, (int)BindType.Position, Vector3.Zero);
            EID bone = BoneBinds.RegisterTransform(enemy, boneBound, 0, Bake(), EID.None);
            Frame();
            Vector3 was = boneBound.Position;
            // Unit x of 1 plus 1 from baked row 1, with the pivot's height of 1, gives (2, 1, 0).
            Near(new Vector3(2, 1, 0), was);
            SetOf<EnemyAliveGroup>(_world).Remove(enemy);
            // This frame finds the enemy gone: it sets both states to 1 and writes neither
            // transform, so the asserts below expect the positions of the frame before.
            Frame();
            Assert.Equal(1, _world.QV.Bind.Bind_Get(bind).state);
            Assert.Equal(1, _world.QV.BoneBind.BoneBind_Get(bone).state);
            Assert.Equal(new Vector3(1, 0, 0), bound.Position);
            Assert.Equal(was, boneBound.Position);

            // Unbinding keeps the entity; a bone unbinding removes it at once.
            Binds.UnregisterTransform(bind);
            BoneBinds.UnregisterTransform(bone);
            Assert.Equal(1, SetOf<BindGroup>(_world).Count);
            // The row stays in the group, so its slot in the access array stays too, but holds
            // null.
            Assert.Null(SetOf<BindGroup>(_world).GetTransformAccessArray()![0]);
            Assert.Equal(0, SetOf<BoneBindGroup>(_world).Count);
        }

        /// <summary>
        /// Row numbers lose their fraction and are clamped to 0 to 5, and the weight is clamped to
        /// 0 to 1. So 3.7 and 4.2 become rows 3 and 4, and half way is 3.5; 9 and 12 both become
        /// row 5; a weight of 1.5 counts as 1 and gives 4; -2 with a weight of -1 stays on row 0.
        /// </summary>
        [Theory]
        [InlineData(3.7f, 4.2f, 0.5f, 3.5f)]
        [InlineData(3f, 4f, 1.5f, 4f)]
        [InlineData(9f, 12f, 0.5f, 5f)]
        [InlineData(-2f, 1f, -1f, 0f)]
        public void The_bone_blends_two_clamped_rows(float from, float to, float blend, float expectedX)
        {
            EID enemy = Enemy(new Vector3(10, 0, 0), frame: new Vector4(from, to, blend, 1));
            Transform bound = NewTransform();
            BoneBinds.RegisterTransform(enemy, bound, 0, Bake(), EID.None);
            Frame();
            Near(new Vector3(10 + expectedX, 1, 0), bound.Position);
            // The enemy's scale is one, so the 2 comes from the exposed bone.
            Assert.Equal(new Vector3(2), bound.LocalScale);
        }

        [Fact]
        public void The_bone_turns_with_its_unit_and_a_look_target_turns_it_towards_that_target()
        {
            Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            EID enemy = Enemy(new Vector3(10, 0, 0), yaw, new Vector4(2, 2, 0, 1));
            Transform bound = NewTransform();
            BoneBinds.RegisterTransform(enemy, bound, 0, Bake(), EID.None);
            // The bone ends up at (10, 1, -2), so a watcher with the same x and y lies straight
            // along +z and the expected look direction is exactly UnitZ.
            EID watcher = Enemy(new Vector3(10, 1, 9));
            Transform looking = NewTransform();
            EID look = BoneBinds.RegisterTransform(enemy, looking, 0, Bake(), watcher);
            Frame();
            // Baked row 2 puts the bone at (2, 1, 0) in the unit's space; the quarter turn makes
            // that (0, 1, -2) before the unit's position is added.
            Near(new Vector3(10, 1, -2), bound.Position);
            Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, bound.Rotation));
            Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, looking.Rotation));
            // A binding with a look target keeps a scale of one and does not take the bone's 2.
            Assert.Equal(Vector3.One, looking.LocalScale);

            // The enemy that carries the bone is still alive; losing the look target alone is
            // enough to mark the binding.
            SetOf<EnemyAliveGroup>(_world).Remove(watcher);
            Frame();
            Assert.Equal(1, _world.QV.BoneBind.BoneBind_Get(look).state);
            Near(new Vector3(10, 1, -2), looking.Position);
        }

        [Fact]
        public void A_target_outside_the_alive_enemies_or_without_clips_breaks_the_bone_binding()
        {
            EID player = SetOf<PlayerAliveGroup>(_world).CreateEntity();
            EID onPlayer = BoneBinds.RegisterTransform(player, NewTransform(), 0, Bake(), EID.None);
            EID enemy = Enemy(Vector3.Zero);
            _world.QV.VEnemyAlive.Anim_Get(enemy).animData = null;
            EID noClips = BoneBinds.RegisterTransform(enemy, NewTransform(), 0, Bake(), EID.None);
            // Both registrations are accepted, and the unsuitable targets are only found out when
            // the systems run.
            Frame();
            Assert.Equal(1, _world.QV.BoneBind.BoneBind_Get(onPlayer).state);
            Assert.Equal(1, _world.QV.BoneBind.BoneBind_Get(noClips).state);
        }

        [Fact]
        public void The_129th_bone_binding_fails_with_the_capacity_text()
        {
            EID enemy = Enemy(Vector3.Zero);
            GPUAnimationData data = Bake();
            for (int i = 0; i < 128; i++) BoneBinds.RegisterTransform(enemy, NewTransform(), 0, data, EID.None);
            var error = Assert.Throws<InvalidOperationException>(() => BoneBinds.RegisterTransform(enemy, NewTransform(), 0, data, EID.None));
            Assert.Contains("容量超出最大容量: 128", error.Message, StringComparison.Ordinal);
            // The refused call must leave the entity count and the access array equal, since the
            // two are indexed together. The frame at the end runs the systems on a completely full
            // group.
            Assert.Equal(128, SetOf<BoneBindGroup>(_world).Count);
            Assert.Equal(128, SetOf<BoneBindGroup>(_world).GetTransformAccessArray()!.Length);
            Frame();
        }

        [Fact]
        public void The_bone_binding_follows_its_enemy_through_growth_and_a_swap_removal()
        {
            EID first = Enemy(new Vector3(-5, 0, 0));
            EID enemy = Enemy(new Vector3(10, 0, 0), frame: new Vector4(3, 3, 0, 1));
            Transform bound = NewTransform();
            EID bone = BoneBinds.RegisterTransform(enemy, bound, 0, Bake(), EID.None);
            EntitySet enemies = SetOf<EnemyAliveGroup>(_world);
            int capacity = enemies.Capacity;
            // Two enemies already exist, so adding as many as the capacity read above must make
            // the set grow while the binding is live.
            for (int i = 0; i < capacity; i++) Enemy(new Vector3(i, 0, 0));
            Assert.True(enemies.Capacity > capacity);
            _world.QV.VEnemyAlive.Anim_Get(enemy).frame = new Vector4(4, 4, 0, 1);
            Frame();
            // The new frame and the unit's position are read from the grown storage: 10 plus row 4
            // gives 14.
            Near(new Vector3(14, 1, 0), bound.Position);

            enemies.Remove(first);
            _world.QV.VEnemyAlive.Trans_Get(enemy).position = new Vector3(20, 0, 0);
            Frame();
            Near(new Vector3(24, 1, 0), bound.Position);
            Assert.Equal(0, _world.QV.BoneBind.BoneBind_Get(bone).state);
            // The binding holds a raw pointer into the anim components. After growth and removal
            // it must equal the current base plus the enemy's current index, which is looked up
            // and not assumed.
            Assert.True(_world.QV.BoneBind.BoneBind_Get(bone).anim == _world.QV.VEnemyAlive.Anim + enemies.GetEntityIndex(enemy));
        }

        [Fact]
        public void Transform_writes_on_worker_threads_equal_the_inline_result()
        {
            const int count = 300;
            var targets = new EID[count];
            // Neighbouring enemies differ in position, turn and rows, so a result written to the
            // wrong slot shows up. Row pairs wrap: enemy 5 blends from row 5 to row 0, giving 3.75
            // at a weight of 0.25.
            for (int i = 0; i < count; i++) targets[i] = Enemy(new Vector3(i, 0, -i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f), new Vector4(i % Rows, (i + 1) % Rows, 0.25f, 1));
            GPUAnimationData data = Bake();
            var inline = new (Transform Bind, Transform Bone)[count];
            var threaded = new (Transform Bind, Transform Bone)[count];
            for (int i = 0; i < count; i++)
            {
                inline[i] = (NewTransform(), NewTransform());
                Binds.RegisterTransform(targets[i], inline[i].Bind, (int)(BindType.Position_Rotate | BindType.Scale), new Vector3(0, 1, 0));
                // The bone group holds 128.
                if (i < 128) BoneBinds.RegisterTransform(targets[i], inline[i].Bone, 0, data, EID.None);
            }
            Frame();
            var expected = new (Vector3, Quaternion, Vector3, Quaternion)[count];
            for (int i = 0; i < count; i++) expected[i] = (inline[i].Bind.Position, inline[i].Bind.LocalRotation, inline[i].Bone.Position, inline[i].Bone.Rotation);

            for (int i = 0; i < count; i++)
            {
                threaded[i] = (NewTransform(), NewTransform());
                // The bindings stay the same and only their transforms are swapped for fresh ones,
                // so both runs compute from identical rows. Slot i belongs to target i because
                // nothing has been removed since registration.
                SetOf<BindGroup>(_world).GetTransformAccessArray()![i] = threaded[i].Bind;
                if (i < 128) SetOf<BoneBindGroup>(_world).GetTransformAccessArray()![i] = threaded[i].Bone;
            }
            // Worker threads are used for this one frame only; inline mode is set again before the
            // results are compared.
            JobScheduler.InlineMode = false;
            Frame();
            JobScheduler.InlineMode = true;
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(expected[i].Item1, threaded[i].Bind.Position);
                Assert.Equal(expected[i].Item2, threaded[i].Bind.LocalRotation);
                // From 128 on the bone transforms were never bound, so there is nothing to
                // compare.
                if (i >= 128) continue;
                Assert.Equal(expected[i].Item3, threaded[i].Bone.Position);
                Assert.Equal(expected[i].Item4, threaded[i].Bone.Rotation);
            }
        }
    }
}
