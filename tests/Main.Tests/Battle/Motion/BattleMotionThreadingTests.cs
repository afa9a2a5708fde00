/*
 * Checks that MovementUpdateJob gives exactly the same positions whether JobScheduler runs it
 * inline or on workers. The test builds four clips once and calls Run twice, changing only
 * InlineMode between the calls. Run builds its own records and transforms in unmanaged memory,
 * steps them 60 frames without a world, and returns the final positions as a managed array.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    [Collection(BattleWorldCollection.Name)]
    public sealed unsafe class BattleMotionThreadingTests
    {
        private const int Movements = 5000;

        [Fact]
        public void Five_thousand_mixed_movements_move_the_same_on_workers_as_inline()
        {
            // Both runs point into these blocks, so they have to live until the second Run has
            // returned.
            using var blocks = new MotionConfigBuilder();
            var clips = new[]
            {
                (IntPtr)blocks.Linear(2, new Vector3(10, 0, 3)),
                (IntPtr)blocks.Clip(1, (MotionNodeType.Circle, new float[] { 0, 0, 0, 3, 360 }), (MotionNodeType.HeightWave, new float[] { 0, 1, 1 })),
                (IntPtr)blocks.Clip(0, (MotionNodeType.FlyToTarget, new float[] { 20, 8, 0.5f })),
                (IntPtr)blocks.Clip(3, (MotionNodeType.SeekSteer, new float[] { 0.3f, 2, 0.1f, 0, 40, 100, 200, 1, 20, 1, 0, 4, 0, 6, 5, 30 })),
            };
            ((MotionConfig*)clips[1])->flags = 1 | 2 | 16;
            ((MotionConfig*)clips[1])->idxCircle = 0;
            ((MotionConfig*)clips[3])->flags = 2;
            // InlineMode is static and shared with other tests, so the value found here is put
            // back in the finally block even when the comparison fails.
            bool inline = JobScheduler.InlineMode;
            try
            {
                JobScheduler.InlineMode = true;
                Vector3[] expected = Run(clips);
                JobScheduler.InlineMode = false;
                Vector3[] actual = Run(clips);
                Assert.Equal(expected, actual);
            }
            finally
            {
                JobScheduler.InlineMode = inline;
            }
        }

        private static Vector3[] Run(IntPtr[] clips)
        {
            var records = (MovementComponent*)NativeMemory.AllocZeroed((nuint)(Movements * sizeof(MovementComponent)));
            var trans = (TransComponent*)NativeMemory.AllocZeroed((nuint)(Movements * sizeof(TransComponent)));
            try
            {
                // The fixed seed gives both runs identical input; without it the exact comparison
                // would mean nothing.
                var random = new Random(11);
                for (int i = 0; i < Movements; i++)
                {
                    trans[i].position = new Vector3(random.Next(-50, 50), 0, random.Next(-50, 50));
                    trans[i].rotation = Quaternion.Identity;
                    MovementComponent* m = records + i;
                    // Clips are dealt out in turn, 1250 records for each of the four, so
                    // neighbouring records in a batch take different paths.
                    m->primaryConfig = (MotionConfig*)clips[i % clips.Length];
                    m->targetTrans = trans + i;
                    m->primaryRuntime = new MotionRuntime { cosAngle = 1, emitterRotation = Quaternion.Identity, lastRotation = Quaternion.Identity, velocity = new Vector3(0, 0, 10) };
                    m->primaryUpdateRotation = m->primaryConfig->UpdateRotation ? (byte)1 : (byte)0;
                    m->speedMultiplier = 0.5f + (float)random.NextDouble();
                    m->randomChannels = new Vector4((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
                    m->hasExternalTracker = 1;
                    m->externalTrackerPos = new Vector3(random.Next(-20, 20), 2, random.Next(-20, 20));
                    m->state = 1;
                    // Zeroed memory would leave index 0 here, so the value for no pending sequence
                    // is written explicitly.
                    m->sequencePendingIndex = MovementSystem.InvalidSequenceIndex;
                }
                var job = new MovementSystem.MovementUpdateJob { _movement = records, _deltaTime = 1 / 30f, _count = Movements };
                // Each frame starts from the positions the last one wrote, so it must complete
                // before the next is scheduled. Sixty steps of 1/30 add up to 2, against clip
                // durations of 2, 1, 0 and 3.
                for (int frame = 0; frame < 60; frame++) JobScheduler.ScheduleParallelFor(job, Movements, MovementSystem.kBatchSize).Complete();
                var positions = new Vector3[Movements];
                for (int i = 0; i < Movements; i++) positions[i] = trans[i].position;
                return positions;
            }
            finally
            {
                NativeMemory.Free(records);
                NativeMemory.Free(trans);
            }
        }
    }
}
