/*
 * Builds a started world holding a MovementSystem and gives derived tests short ways to create
 * swords, reach movement records and run frames. A test builds clips through Blocks, creates a
 * sword, steps time with Frame or Frames, then compares PositionOf with Near.
 */
using System.Numerics;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    /// <summary>A started world with the movement system, swords to move and clip blocks freed after the test.</summary>
    public abstract unsafe class BattleMotionTest : BattleWorldTest
    {
        private protected readonly MotionConfigBuilder Blocks = new MotionConfigBuilder();
        protected readonly GameWorld World;
        protected readonly MovementSystem Movement;

        protected BattleMotionTest()
        {
            World = StartedWorld(w => w.AddSystem<MovementSystem>());
            Movement = World.GetSystem<MovementSystem>()!;
        }

        protected EntitySet Swords => SetOf<SwordGroup>(World);

        protected EntitySet Movements => SetOf<MovementGroup>(World);

        protected EID NewSword(Vector3 position = default)
        {
            EID sword = Swords.CreateEntity();
            ref TransComponent trans = ref World.QV.Sword.Trans_Get(sword);
            trans.position = position;
            // A default Quaternion is all zeros, which is no rotation at all, so the identity has
            // to be set by hand.
            trans.rotation = Quaternion.Identity;
            return sword;
        }

        protected ref MovementComponent Record(EID movement) => ref World.QV.Movement.Movement_Get(movement);

        protected Vector3 PositionOf(EID sword) => World.QV.Sword.Trans_Get(sword).position;

        /// <summary>
        /// Complete waits for the scheduled work, so positions can be read as soon as this returns.
        /// </summary>
        protected void Frame(float dt) => Movement.Execute(default, dt).Complete();

        protected void Frames(int count, float dt)
        {
            for (int i = 0; i < count; i++) Frame(dt);
        }

        protected override void Disposing() => Blocks.Dispose();

        /// <summary>
        /// The tolerance is inclusive, and a NaN position fails because its distance compares
        /// false.
        /// </summary>
        protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
            Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
