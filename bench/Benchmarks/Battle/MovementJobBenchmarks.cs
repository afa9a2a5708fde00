/*
 * Times MovementUpdateJob over one set of records, either by calling Execute in a plain loop or by
 * scheduling it in batches on the workers. Setup puts the records, transforms and clips in native
 * memory, since the job works through raw pointers, and Reset ties each record to a transform of
 * its own and to clips that the records share. Both benchmarks advance those records in place, so
 * motion carries on from one call to the next and is not rewound in between. Cleanup frees the
 * five blocks.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using FECS.Game;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One movement frame over 5,000 records: a straight shot (single-plan shortcut), a four-plan clip and a cross-fade
    /// of two four-plan clips, inline on one thread and on the workers. Targets: workers at least 3x inline on an
    /// eight-core machine; 0 B per frame. Divide the mean by 5,000 for ns per movement.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class MovementJobBenchmarks
    {
        private const int Movements = 5000;

        private MovementComponent* _records;
        private TransComponent* _trans;
        private MotionConfig* _straight;
        private MotionConfig* _fourPlans;
        private MotionConfig* _fourPlansB;

        [Params("shortcut", "four plans", "blend")]
        public string Clip = "shortcut";

        [GlobalSetup]
        public void Setup()
        {
            _records = (MovementComponent*)NativeMemory.AllocZeroed((nuint)(Movements * sizeof(MovementComponent)));
            _trans = (TransComponent*)NativeMemory.AllocZeroed((nuint)(Movements * sizeof(TransComponent)));
            // At 1/60 a frame and a speed multiplier of 1, a duration of 1e6 lasts about 60
            // million frames.
            _straight = NewClip(1e6f, (0, new float[] { 1000, 0, 0 }));
            _fourPlans = NewClip(1e6f, (7, new float[] { 0, 0, 0, 3, 360 }), (14, new float[] { 0, 1, 1 }), (9, new float[] { 8, 0, 0, 0, 1, 2 }), (2, new float[] { 1, 0, 0, 0, 0, 0, 1 }));
            _fourPlansB = NewClip(1e6f, (8, new float[] { 0, 0, 0, 2, 4, 180 }), (13, new float[] { 0, 4, 0 }), (6, new float[] { 0, 3, 0, 0, 5, 2, 0, 0, 10, 0, -4 }), (10, new float[] { 0, 0, 0, 0, 1, 2, 0, 0, 3, 2 }));
            // Zeroed memory holds an all-zero quaternion, which is no rotation, so each transform
            // needs the identity.
            for (int i = 0; i < Movements; i++) _trans[i].rotation = Quaternion.Identity;
            Reset();
        }

        // Clips and the blend are long enough that no record finishes or completes its blend during a run.
        private void Reset()
        {
            for (int i = 0; i < Movements; i++)
            {
                MovementComponent* m = _records + i;
                *m = default;
                m->targetTrans = _trans + i;
                // Both "four plans" and "blend" take the four-plan clip here; "blend" then adds a
                // second one below.
                m->primaryConfig = Clip == "shortcut" ? _straight : _fourPlans;
                m->primaryRuntime = new MotionRuntime { cosAngle = 1, emitterRotation = Quaternion.Identity, lastRotation = Quaternion.Identity };
                m->speedMultiplier = 1;
                m->state = 1;
                m->sequencePendingIndex = MovementSystem.InvalidSequenceIndex;
                if (Clip == "blend")
                {
                    m->secondaryConfig = _fourPlansB;
                    // A struct copy made after the primary runtime is filled, so both clips start
                    // from the same state but advance separately.
                    m->secondaryRuntime = m->primaryRuntime;
                    m->isBlending = 1;
                    m->blendDuration = 1e6f;
                    // Halfway through the blend (5e5 of 1e6), so neither clip is at the edge of
                    // the cross-fade.
                    m->blendElapsed = 5e5f;
                }
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            NativeMemory.Free(_records);
            NativeMemory.Free(_trans);
            NativeMemory.Free(_straight);
            NativeMemory.Free(_fourPlans);
            NativeMemory.Free(_fourPlansB);
        }

        [Benchmark(Baseline = true)]
        public void Inline()
        {
            var job = new MovementSystem.MovementUpdateJob { _movement = _records, _deltaTime = 1 / 60f, _count = Movements };
            for (int i = 0; i < Movements; i++) job.Execute(i);
        }

        [Benchmark]
        public void Workers()
        {
            var job = new MovementSystem.MovementUpdateJob { _movement = _records, _deltaTime = 1 / 60f, _count = Movements };
            // Complete waits for all batches, so the time covers the whole frame and no worker
            // still writes the records when the next call starts.
            JobScheduler.ScheduleParallelFor(job, Movements, MovementSystem.kBatchSize).Complete();
        }

        /// <summary>
        /// The caller owns the returned block and must release it with NativeMemory.Free. Each plan
        /// is a node type number, cast to MotionNodeType, with its parameters.
        /// </summary>
        internal static MotionConfig* NewClip(float duration, params (byte Type, float[] Params)[] plans)
        {
            var clip = (MotionConfig*)NativeMemory.AllocZeroed((nuint)sizeof(MotionConfig));
            MotionConfigBuilder.WriteClip(clip, duration, Array.ConvertAll(plans, plan => ((MotionNodeType)plan.Type, plan.Params)));
            return clip;
        }
    }
}
