/*
 * Builds a world with the sword and effect systems and offers helpers to fill and inspect it. A
 * test creates rows with Player and Sword, fetches a system through System and runs it, then reads
 * the rows back through Q or the ref accessors. The noise settings are static, so they are reset
 * before the world is built and again on disposal, which keeps one test's changes out of the next.
 */
using System;
using System.Numerics;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    /// <summary>A started world with the sword and effect systems; each test drives one system with its own frame delta.</summary>
    public abstract unsafe class BattleEffectsTest : BattleUnitViewsTest
    {
        protected BattleEffectsTest()
        {
            SwordAttackSystem.ResetNoiseDefaults();
            World = StartedWorld(
                w => w.AddSystem<SwordAttackSystem>(),
                w => w.AddSystem<SwordAroundSystem>(),
                w => w.AddSystem<SwordLoginSystem>(),
                w => w.AddSystem<LightningSystem>(),
                w => w.AddSystem<CircleRegionSystem>(),
                w => w.AddSystem<EnemyDeathParticleUpdateSystem>(),
                w => w.AddSystem<ItemDropSystem>());
        }

        protected GameWorld World { get; }

        protected __QV Q => World.QV;

        protected override void Disposing()
        {
            SwordAttackSystem.ResetNoiseDefaults();
            base.Disposing();
        }

        /// <summary>
        /// The ! does nothing at run time, so a system has to be in the constructor's list before a
        /// test asks for it.
        /// </summary>
        protected T System<T>() where T : GameSystemBase => World.GetSystem<T>()!;

        /// <summary>An alive player at <paramref name="position"/>, identity rotation.</summary>
        protected EID Player(Vector3 position)
        {
            EID id = SetOf<PlayerAliveGroup>(World).CreateEntity();
            Q.VPlayerAlive.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
            // A default sync row has no target update pending, so the player counts as standing
            // still until a test sets one.
            Q.VPlayerAlive.TransSync_Get(id) = default;
            Q.VPlayerAlive.Anim_Get(id) = default;
            return id;
        }

        /// <summary>
        /// The aim is split: (3, 2, 5) becomes the ground point (3, 0, 5) and a hit height of 2.
        /// Fields not listed, such as playerIndex, stay 0.
        /// </summary>
        protected EID Sword(Vector3 position, int state, int mode, Vector3 aim, int swordID = 0, float clock = 0f, Quaternion? rotation = null)
        {
            EID id = SetOf<SwordGroup>(World).CreateEntity();
            Q.Sword.Trans_Get(id) = new TransComponent { position = position, rotation = rotation ?? Quaternion.Identity, scale = Vector3.One };
            Q.Sword.Mesh_Get(id) = new MeshComponent { time = clock };
            Q.Sword.Sword_Get(id) = new SwordComponent
            {
                state = state,
                attackMode = mode,
                swordID = swordID,
                targetPosition = new Vector3(aim.X, 0f, aim.Z),
                targetHitHeight = aim.Y,
            };
            return id;
        }

        protected ref TransComponent SwordTrans(EID id) => ref Q.Sword.Trans_Get(id);

        protected ref MeshComponent SwordMesh(EID id) => ref Q.Sword.Mesh_Get(id);

        protected static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

        protected static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

        /// <summary>
        /// A NaN in either vector fails as well, because the comparison is then false.
        /// </summary>
        protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
            Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

        /// <summary>
        /// Takes the absolute value because q and -q are the same rotation. For unit quaternions
        /// the dot is the cosine of half the angle between them, so 1e-4 allows about 1.6 degrees.
        /// </summary>
        protected static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
            Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");
    }
}
