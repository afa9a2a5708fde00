/*
 * Runs 600 marching units through the drawing systems twice, inline and threaded, and expects
 * identical records. Run builds a fresh world, plays six frames and collects position, rotation,
 * animation frame and visibility. The test then reads the unit buffers behind the threaded world
 * and checks that each visible unit's data sits at the batch and slot culling gave it.
 */
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingFrameTests : BattleDrawingTest
    {
        private const int Count = 600;

        /// <summary>Runs a drawing frame chain over marching units and returns every unit's records after the frames.</summary>
        private (Vector3 Position, Quaternion Rotation, Vector4 Frame, bool Visible)[] Run(bool threaded, out GameWorld world)
        {
            // The writers need the slots from culling, and culling needs the positions from the
            // sync step.
            world = DrawingWorld(With<TransSyncSystem>(), With<CameraCullingSystem>(), With<AnimSystem>(), With<AnimRendererSystem>(),
                With<MeshRendererSystem>(), With<HUDRendererSystem>(), With<TrailRendererSystem>());
            var ids = new EID[Count];
            for (int i = 0; i < Count; i++)
            {
                // Thirty units per row, twenty rows 12 apart: z reaches 228, past the cull edge at
                // 205, so some units are hidden.
                var start = new Vector3(i % 30 - 15, 0, i / 30 * 12f);
                ids[i] = Player(world, start, 0, hasLod: true);
                world.QV.VPlayerAlive.TransSync_Get(ids[i]) = new TransSyncComponent { targetPosition = start + new Vector3(1, 0, 3), lastPosition = start, targetDir = -10f, time = -1f, isUpdateTargetPosition = true };
                ref AnimComponent anim = ref world.QV.VPlayerAlive.Anim_Get(ids[i]);
                anim.CreateComponent(0, Vector4.Zero, new Vector4(0.5f, 0.6f, 0.7f, 1f), false, 0f);
                // Mixes tint classes 0 to 2 and, below, clip switches, so the threads meet
                // different branches.
                anim.stateByte = (byte)(i % 3);
                if (i % 4 == 0) anim.SetAnimIndex(AnimIndex.Move);
            }
            JobScheduler.InlineMode = !threaded;
            SetDelta(1f / 30f);
            for (int frame = 0; frame < 6; frame++)
            {
                world.Update();
                // Hits come after the update, so the flash shows from the next frame on.
                for (int i = 0; i < Count; i += 7) world.QV.VPlayerAlive.Anim_Get(ids[i]).Hit();
            }
            // Back to inline before the records are read.
            JobScheduler.InlineMode = true;
            var result = new (Vector3, Quaternion, Vector4, bool)[Count];
            for (int i = 0; i < Count; i++)
            {
                QueryVPlayerAlive q = world.QV.VPlayerAlive;
                result[i] = (q.Trans_Get(ids[i]).position, q.Trans_Get(ids[i]).rotation, q.Anim_Get(ids[i]).frame, q.BRG_Get(ids[i]).visible);
            }
            return result;
        }

        [Fact]
        public void A_threaded_frame_chain_matches_the_inline_one_and_draws_every_visible_unit_at_its_slot()
        {
            int model = Model(1, lod: true, clips: new[] { Clip(0, 10), Clip(20, 8) });
            // The threaded run comes last because the buffers checked below must hold its output.
            var inline = Run(false, out _);
            var threaded = Run(true, out GameWorld world);
            Assert.Equal(inline, threaded);
            // Without both kinds, the comparison would not exercise culling.
            Assert.Contains(inline, u => u.Visible);
            Assert.Contains(inline, u => !u.Visible);

            QueryVPlayerAlive q = world.QV.VPlayerAlive;
            int drawn = 0;
            for (int row = 0; row < q.Count; row++)
            {
                BRGComponent rend = q.BRG[row];
                if (!rend.visible) continue;
                drawn++;
                AnimComponent anim = q.Anim[row];
                // Blocks 0 to 5 hold the two matrices, 6 the colour, and 7 the frame with the
                // outline in W.
                Assert.Equal(new Vector4(anim.frame.X, anim.frame.Y, anim.frame.Z, rend.outline), Read(Units, rend.batchIndex, (int)rend.unitIndex, 7));
                Assert.Equal(anim.color, Read(Units, rend.batchIndex, (int)rend.unitIndex, 6));
                BRGPackedMatrix.CreateTRS(q.Trans[row].position, q.Trans[row].rotation, q.Trans[row].scale, out BRGPackedMatrix toWorld, out _);
                Assert.Equal(toWorld.Packed2, Read(Units, rend.batchIndex, (int)rend.unitIndex, 0, 3, 2));
            }
            // The detail level occupies the batch after the model's own.
            Assert.Equal(drawn, Units.Units[model].m_instanceCount + Units.Units[model + 1].m_instanceCount);
        }
    }
}
