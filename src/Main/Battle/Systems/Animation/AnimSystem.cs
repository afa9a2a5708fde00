using System;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>
    /// Advances the baked-animation frames of every visible animated unit each frame. Its jobs start without
    /// waiting for earlier jobs (they read only the culling result, which culling completes itself).
    /// </summary>
    public sealed unsafe partial class AnimSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps)
        {
            var job = new GPUAnimEngineJob { _dt = time.deltaTime };
            JobHandle handle = inputDeps;
            AnimData_V[] queries = QV.G_Anim;
            for (int i = 0; i < queries.Length; i++)
            {
                AnimData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.Anim == null) continue;
                job.Anim = query.Anim;
                job.BRG = query.BRG;
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, default));
            }
            return handle;
        }

        /// <summary>Advances one unit at once, on the calling thread, by this frame's delta; nothing when the id is not live in the query's group.</summary>
        public void ExecuteOne(UnitData_V query, EID eid)
        {
            ArgumentNullException.ThrowIfNull(query);
            Tick(query.Anim, query.BRG, query.GetEntityIndex(eid));
        }

        /// <summary>Advances one unit at once, on the calling thread, by this frame's delta; nothing when the id is not live in the query's group.</summary>
        public void ExecuteOne(AnimData_V query, EID eid)
        {
            ArgumentNullException.ThrowIfNull(query);
            Tick(query.Anim, query.BRG, query.GetEntityIndex(eid));
        }

        private void Tick(AnimComponent* anim, BRGComponent* rend, int index)
        {
            if (index < 0 || anim == null || rend == null) return;
            new GPUAnimEngineJob { _dt = time.deltaTime, Anim = anim, BRG = rend }.Execute(index);
        }
    }

    /// <summary>
    /// Advances one unit's frame pair per index: the blend fraction grows with the clip's rate, whole rows step the
    /// pair on, and at the clip's end it loops, holds the last row or returns to the idle clip. Writes only its own unit.
    /// </summary>
    public unsafe struct GPUAnimEngineJob : IParallelForJob
    {
        private const float Epsilon = 1.1920929e-7f;

        public float _dt;
        public AnimComponent* Anim;
        public BRGComponent* BRG;

        public void Execute(int index)
        {
            ref AnimComponent anim = ref Anim[index];
            if (anim.inChangeAnim == 255 || !BRG[index].visible || anim.animData == null || (uint)anim.animIndex >= (uint)anim.clipCount) return;
            AnimationTickerClip* clip = anim.animData + (int)anim.animIndex;
            float begin = clip->frameBegin;
            int count = clip->frameCount;
            float last = begin + count - 1;
            float end = begin + count;
            System.Numerics.Vector4 f = anim.frame;
            if (f.X == 0f && f.Y == 0f)
            {
                f.X = begin;
                f.Y = begin + 1;
            }
            float rate = anim.inChangeAnim == 1 ? 0.2f : 1f;
            f.Z += f.W * rate * _dt * clip->frameRate;
            if (f.Z < 1f)
            {
                anim.frame = f;
                return;
            }

            if (anim.inChangeAnim == 1 || anim.inChangeAnim == 2)
            {
                // The blend to the new clip is done: play on from its first row.
                f.X = f.Y;
                f.Y += 1f;
                f.Z = 0f;
                anim.inChangeAnim = 0;
            }
            else
            {
                float n = MathF.Min(MathF.Truncate(f.Z), count);
                if (MathF.Abs(f.Y - begin) < Epsilon)
                {
                    f.X = begin;
                    f.Y = begin + 1;
                }
                else
                {
                    f.X += n;
                    f.Y += n;
                }
                f.Z -= MathF.Truncate(f.Z);
            }

            float x = f.X;
            if (x > last)
            {
                if (clip->loop)
                {
                    f.X = begin + (x - begin) % count;
                    f.Y = f.X + 1f;
                    if (f.Y >= end) f.Y = begin;
                }
                else
                {
                    f.X = last;
                    if (clip->one) Hold(ref anim, ref f, last);
                    else ReturnToIdle(ref anim, ref f);
                }
            }
            else if (f.Y >= end)
            {
                if (clip->one) Hold(ref anim, ref f, last);
                else if (clip->loop) f.Y = begin;
                else ReturnToIdle(ref anim, ref f);
            }
            anim.frame = f;
        }

        private static void Hold(ref AnimComponent anim, ref System.Numerics.Vector4 f, float last)
        {
            f.X = last;
            f.Y = last;
            f.Z = 0f;
            anim.inChangeAnim = 255;
        }

        private static void ReturnToIdle(ref AnimComponent anim, ref System.Numerics.Vector4 f)
        {
            anim.inChangeAnim = 1;
            anim.animIndex = (AnimIndex)anim.idleIndex;
            if (anim.idleIndex < anim.clipCount) f.Y = anim.animData[anim.idleIndex].frameBegin;
        }
    }
}
