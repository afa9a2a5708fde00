/*
 * Turns each live rope row into sixteen strip points, in phases picked by the rope's type and its
 * own clock. Execute first settles the start s and the end e, finding the target through
 * TargetTrans, then writes both as the outer points and leaves the interior to UpdateRopePhysics,
 * or lays it out directly on the first run. Negative clock values are the shoot-out, later ones
 * the hold, fade or reel-in. A branch that ends the rope sets DeadTime and returns before the
 * points are touched, so the strip keeps its last shape.
 */
using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// One rope per index. Reads other entities' transforms through the job view; a pickup rope writes its item's
    /// position while reeling it in (the logic hangs at most one pickup rope on an item).
    /// </summary>
    public unsafe struct RopeUpdateSystemJob : IParallelForJob
    {
        public const int POINTS_COUNT = 16;
        public const float MIN_DISTANCE = 0.5f;
        public const float ROPE_MAX_SPEED = 70f;
        public const float ROPE_DAMPING = 0.015f;
        public const float ROPE_SPRING_STIFFNESS = 500f;
        public const float ONE_MINUS_DAMPING = 0.985f;
        public const float MAX_SPEED_SQ = 4900f;

        /// <summary>One over the number of segments (15), not over the number of points.</summary>
        public const float INV_POINTS_COUNT = 0.06666667f;
        public const float NEIGHBOR_WEIGHT = 0.6f;
        public const float ONE_MINUS_NEIGHBOR_WEIGHT = 0.4f;

        /// <summary>Clock value written to end a rope; 10 or more counts as ended.</summary>
        public const float DeadTime = 11f;

        /// <summary>Height an item is left at once it has been reeled in, for the logic to notice.</summary>
        public const float PickedItemY = -101f;

        public TransComponent* Trans;
        public TrailComponent* Trail;
        public RopeComponent* Rope;
        public EntityDBJob db;
        public int groupCount;
        public int transCompIdx;
        public float dt;

        public void Execute(int index)
        {
            RopeComponent* rope = Rope + index;
            float time = rope->time;
            if (time >= 10f) return;
            Vector3 s;
            Vector3 e;
            bool reeling = false;
            switch (rope->type)
            {
                case RopeType.Static:
                {
                    s = rope->startEID.IsInvalid ? rope->startPoint + rope->startOffset : Trans[index].position;
                    if (!rope->target.IsInvalid)
                    {
                        TransComponent* target = TargetTrans(rope->target);
                        if (target == null)
                        {
                            rope->time = DeadTime;
                            return;
                        }
                        e = target->position + rope->endOffset;
                    }
                    else
                    {
                        e = new Vector3(rope->endPoint.X, rope->endPoint.Y, rope->endPoint.Z) + rope->endOffset;
                    }
                    break;
                }
                case RopeType.GatherEnemy:
                {
                    s = Trans[index].position;
                    TransComponent* target = TargetTrans(rope->target);
                    if (target == null)
                    {
                        rope->time = DeadTime;
                        return;
                    }
                    Vector3 t = target->position + rope->endOffset;
                    if (time < 0f)
                    {
                        // Runs from 0 at time -0.12 to 1 at time 0. Halfway, at -0.06, f is 0.5
                        // and ease is 1 - 0.5^5 = 0.969, so the tip covers most of the way early
                        // and then settles.
                        float f = Math.Clamp(time / 0.12f + 1f, 0f, 1f);
                        float ease = 1f - Pow5(1f - f);
                        Vector3 tip = s + (t - s) * ease;
                        float dx = t.X - s.X;
                        float dz = t.Z - s.Z;
                        float flat = dx * dx + dz * dz;
                        if (flat > 0.00001f)
                        {
                            float length = MathF.Sqrt(flat);
                            // Bows the tip sideways on the ground plane: 0.8 for a flat length of
                            // 10, capped at 1.2 from 15 on. The sine is zero at both ends of the
                            // phase, so the tip still leaves from s and lands on t.
                            tip += new Vector3(-dz, 0f, dx) / length * MathF.Min(0.08f * length, 1.2f) * MathF.Sin(MathF.PI * f);
                        }
                        rope->endPoint = new Vector4(tip, 0f);
                        e = tip;
                    }
                    else
                    {
                        e = t;
                    }
                    // Comes before the end test so that the frame that ends the rope still writes
                    // its colour; with a fade no longer than the duration, that last alpha is 0.
                    Fade(rope, Trail + index, time);
                    if (time >= MathF.Max(rope->duration, 0.01f))
                    {
                        rope->time = DeadTime;
                        return;
                    }
                    break;
                }
                default:
                {
                    s = Trans[index].position;
                    TransComponent* item = TargetTrans(rope->target);
                    if (item == null)
                    {
                        rope->time = DeadTime;
                        return;
                    }
                    Vector3 itemPos = item->position;
                    // During the shoot-out this is the tip stored by the previous frame, so ease
                    // is a share of the distance still left. This job leaves endPoint alone after
                    // that phase, which gives the reel-in a fixed starting point.
                    Vector3 from = new Vector3(rope->endPoint.X, rope->endPoint.Y, rope->endPoint.Z);
                    if (time < 0f)
                    {
                        float f = Math.Clamp(time / 0.15f + 1f, 0f, 1f);
                        float ease = 1f - Pow5(1f - f);
                        Vector3 tip = from + (itemPos - from) * ease;
                        tip.X += MathF.Min(0.1f * (itemPos - from).Length(), 1.5f) * MathF.Sin(MathF.PI * f);
                        rope->endPoint.X = tip.X;
                        rope->endPoint.Y = tip.Y;
                        rope->endPoint.Z = tip.Z;
                        e = tip;
                    }
                    else if (time <= 1f)
                    {
                        e = itemPos;
                    }
                    else
                    {
                        // Reel-in runs until the rope ends, however long the frame that entered it: a frame that
                        // stepped over a short window would leave the item unmarked and the pickup lost.
                        reeling = true;
                        // The curve spans 0.8 seconds, but the rope ends once ease reaches 0.99,
                        // when f has fallen to about 0.4, near clock 1.48. Past the span f is held
                        // at 0, so ease is 1 and a long frame still reaches the ending branch.
                        float q = (time - 1f) / 0.8f;
                        float f = q > 1f ? 0f : 1f - q;
                        float ease = 1f - Pow5(f);
                        Vector3 pos = from + (s - from) * ease;
                        // Adds a hop that is zero at both ends and highest at ease 0.5, where the
                        // factor is 1: a distance of 10 gives 3.5, and the cap of 8 applies from
                        // about 23.
                        pos.Y += (1f - ease) * ease * 4f * MathF.Min(0.35f * (s - from).Length(), 8f);
                        if (ease >= 0.99f)
                        {
                            pos.Y = PickedItemY;
                            item->position = pos;
                            rope->time = DeadTime;
                            return;
                        }
                        item->position = pos;
                        e = pos;
                    }
                    break;
                }
            }

            Vector3 d = e - s;
            float d2 = d.LengthSquared();
            // Keeps the ends half a unit apart along their own direction: at distance 0.2, e moves
            // out to 0.5. The floor under the root avoids a division by zero; when the ends
            // coincide, d is zero and e stays on s.
            if (d2 < MIN_DISTANCE * MIN_DISTANCE) e = s + d / MathF.Sqrt(MathF.Max(d2, 0.00001f)) * MIN_DISTANCE;

            Vector4* points = (Vector4*)Trail[index].offsetsData;
            points[0] = new Vector4(s, 1f);
            points[POINTS_COUNT - 1] = new Vector4(e, 1f);
            float sag = rope->type == RopeType.Static && rope->sag > 0f ? rope->sag : 0f;
            if (rope->isInit)
            {
                UpdateRopePhysics(rope, points, s, e, sag, reeling);
            }
            else
            {
                // The first run puts the interior on its rest curve with no speed, because the
                // spring step needs earlier points to start from.
                for (int i = 1; i < POINTS_COUNT - 1; i++) points[i] = new Vector4(Rest(s, e, i, sag), 1f);
                for (int i = 0; i < 45; i++) rope->velocities[i] = 0f;
                rope->isInit = true;
            }
            // A static rope does not age here; its clock changes only when its target is lost.
            if (rope->type != RopeType.Static) rope->time = time + dt;
        }

        private void UpdateRopePhysics(RopeComponent* rope, Vector4* points, Vector3 s, Vector3 e, float sag, bool reeling)
        {
            bool straight = rope->type == RopeType.GatherEnemy;
            float* velocities = rope->velocities;
            Vector3 prev = s;
            for (int i = 1; i < POINTS_COUNT - 1; i++)
            {
                Vector3 point = Xyz(points[i]);
                Vector3 next = i == POINTS_COUNT - 2 ? e : Xyz(points[i + 1]);
                Vector3 rest = Rest(s, e, i, sag);
                // Pulls towards 0.4 of the rest position plus 0.6 of the neighbours' midpoint:
                // rest height 2 with neighbours at 4 and 6 gives 0.8 + 3 = 3.8.
                Vector3 target = ONE_MINUS_NEIGHBOR_WEIGHT * rest + NEIGHBOR_WEIGHT * (prev + next) * 0.5f;
                float* vp = velocities + 3 * (i - 1);
                var v = new Vector3(vp[0], vp[1], vp[2]);
                v = (v + (target - point) * ROPE_SPRING_STIFFNESS * dt) * ONE_MINUS_DAMPING;
                float v2 = v.LengthSquared();
                if (v2 > MAX_SPEED_SQ) v = v / MathF.Sqrt(v2) * ROPE_MAX_SPEED;
                // The next point reads this one's position from before the step.
                prev = point;
                // Gather ropes, and pickup ropes while reeling, are set on the straight line
                // whatever the spring gives; their velocity is still stepped and stored.
                if (straight)
                {
                    point = Rest(s, e, i, 0f);
                }
                else
                {
                    point += v * dt;
                    if (reeling) point = Rest(s, e, i, 0f);
                }
                vp[0] = v.X;
                vp[1] = v.Y;
                vp[2] = v.Z;
                points[i] = new Vector4(point, 1f);
            }
        }

        private static void Fade(RopeComponent* rope, TrailComponent* trail, float time)
        {
            // Starts from baseColor, not the trail's current colour, so the fade does not compound
            // from frame to frame. With duration 2 and fade 0.5 the hold lasts to 1.5, and at 1.75
            // alpha is half.
            Vector4 c = rope->baseColor;
            float alpha = c.W;
            if (time >= 0f)
            {
                float fade = MathF.Max(rope->fadeOutTime, 0.01f);
                float hold = MathF.Max(MathF.Max(rope->duration, 0.01f) - fade, 0f);
                if (time >= hold) alpha = c.W * (1f - MathF.Min((time - hold) / fade, 1f));
            }
            trail->color = new Vector4(c.X, c.Y, c.Z, alpha);
        }

        private static Vector3 Rest(Vector3 s, Vector3 e, int i, float sag)
        {
            float t = i * INV_POINTS_COUNT;
            Vector3 rest = s + (e - s) * t;
            // A parabola that is zero at both ends and sag deep at t = 0.5, since 4 * 0.5 * 0.5 is
            // 1.
            if (sag > 0f) rest.Y -= 4f * sag * t * (1f - t);
            return rest;
        }

        /// <summary>
        /// Gives null for an invalid id, a group out of range, an id with no row or a group without
        /// a transform column, and callers end the rope on null. The group bound has to be tested
        /// before the lookups that use it.
        /// </summary>
        private TransComponent* TargetTrans(EID id)
        {
            if (id.IsInvalid || id.GroupID >= groupCount) return null;
            int row = db.GetEntityIndex(id);
            if (row < 0) return null;
            EntitySet.SparseSetPointers* set = db.GetSparseSetPointers(id.GroupID);
            if (set->ComponentIndexToEntityIndex[transCompIdx] == -1) return null;
            return (TransComponent*)Unsafe.AsPointer(ref db.GetComponent<TransComponent>(id, row, transCompIdx));
        }

        private static Vector3 Xyz(Vector4 v) => new Vector3(v.X, v.Y, v.Z);

        private static float Pow5(float x)
        {
            float x2 = x * x;
            return x2 * x2 * x;
        }
    }
}
