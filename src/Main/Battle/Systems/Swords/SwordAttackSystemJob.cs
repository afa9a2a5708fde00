using System;
using System.Numerics;
using HotFix.Game;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// One sword per index: only swords in state 1 with a known attack mode move, and only their own three records
    /// are touched. The tuning values are copies taken when the job was scheduled.
    /// </summary>
    public unsafe struct SwordAttackSystemJob : IParallelForJob
    {
        /// <summary>Clock written when an attack ends.</summary>
        private const float EndClock = -2f;

        /// <summary>√6: how far short of the aim point an arriving sword stops.</summary>
        private const float ArrivalDistance = 2.4494898f;

        private const float SmallestNormal = 1.17549435e-38f;

        public float _dt;
        public float _pxNoiseAmp1;
        public float _pxNoiseAmp2;
        public float _pxNoiseFreq1;
        public float _pxNoiseFreq2;
        public float _pxNoiseFadeDistance;
        public float _xtNoiseAmp1;
        public float _xtNoiseAmp2;
        public float _xtNoiseFreq1;
        public float _xtNoiseFreq2;
        public float _xtNoiseFadeDistance;
        public TransComponent* _trans;
        public MeshComponent* _meshs;
        public SwordComponent* _swords;

        public void Execute(int index)
        {
            if (_swords[index].state != 1) return;
            switch (_swords[index].attackMode)
            {
                case 0:
                    Attack1(index);
                    break;
                case 1:
                    Attack2(index);
                    break;
                case 2:
                    AttackFast(index);
                    break;
                case 3:
                    AttackScatter(index);
                    break;
            }
        }

        /// <summary>Turn towards the aim point, hold for a per-sword time, then dash with the XuanTian noise.</summary>
        public void Attack1(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref MeshComponent mesh = ref _meshs[index];
            ref SwordComponent sword = ref _swords[index];
            ref float clock = ref mesh.time;
            // A negative clock waits, as in the other delayed modes: the end marker read again would otherwise give a
            // negative turn fraction, a speed above the cap and a slerp factor that blows up.
            if (clock < 0f)
            {
                clock += _dt;
                return;
            }
            Vector3 aim = AimPoint(ref sword);
            Vector3 d = aim - trans.position;
            float distSq = d.LengthSquared();
            if (distSq <= SwordAttackSystem.ARRIVAL_DISTANCE_SQR || clock > SwordAttackSystem.MaxTime)
            {
                clock = EndClock;
                return;
            }
            float dist = MathF.Sqrt(distSq);
            Vector3 dir = d / dist;
            if (clock < SwordAttackSystem.TURN_PHASE_DURATION)
            {
                float u = clock / SwordAttackSystem.TURN_PHASE_DURATION;
                float speed = SwordAttackSystem.INITIAL_SPEED * 3f * (1f - u);
                Quaternion look = Look(dir, Vector3.UnitY, trans.rotation);
                trans.rotation = MathHelpers.SlerpUnclamped(trans.rotation, look, 1f - MathF.Exp(-(0.1f + 0.8f * u) * speed * _dt));
                if (speed > 0.01f) trans.position += Forward(trans.rotation) * (speed * _dt);
                clock += _dt;
                return;
            }
            float hold = 0.3f + 0.1f * (sword.swordID % 3);
            if (clock < hold)
            {
                clock += _dt;
                return;
            }
            trans.rotation = MathHelpers.SlerpUnclamped(trans.rotation, Look(dir, Vector3.UnitY, trans.rotation), clock - 0.2f);
            float e = clock - hold;
            float step = MathF.Min(SwordAttackSystem.DASH_INITIAL_SPEED + SwordAttackSystem.DASH_ACCELERATION * e, SwordAttackSystem.MAX_ATTACK_SPEED) * _dt;
            if (step >= dist - ArrivalDistance)
            {
                Arrive(ref trans, aim, dir);
                clock = EndClock;
                return;
            }
            Vector3 f = Forward(trans.rotation);
            Vector3 noise = ComputeDashLateralNoise(e, sword.swordID, f, dist, ArrivalDistance, _dt, _xtNoiseAmp1, _xtNoiseAmp2, _xtNoiseFreq1, _xtNoiseFreq2, _xtNoiseFadeDistance);
            ApplyDashStepWithFacing(ref trans, f, step, noise);
            clock += _dt;
        }

        /// <summary>After an optional delay, a straight dash facing the aim with (0, 0, −1) as up.</summary>
        public void Attack2(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref float clock = ref _meshs[index].time;
            if (clock < 0f)
            {
                clock += _dt;
                return;
            }
            Vector3 aim = AimPoint(ref _swords[index]);
            Vector3 d = aim - trans.position;
            float distSq = d.LengthSquared();
            if (clock > SwordAttackSystem.MaxTime || distSq <= SwordAttackSystem.ARRIVAL_DISTANCE_SQR)
            {
                clock = EndClock;
                return;
            }
            float dist = MathF.Sqrt(distSq);
            Vector3 dir = d / dist;
            trans.rotation = Look(dir, -Vector3.UnitZ, trans.rotation);
            float step = MathF.Min(SwordAttackSystem.DASH_INITIAL_SPEED2 + SwordAttackSystem.DASH_ACCELERATION * clock, SwordAttackSystem.MAX_ATTACK_SPEED) * _dt;
            if (step >= dist - ArrivalDistance)
            {
                trans.position = aim - dir * ArrivalDistance;
                clock = EndClock;
                return;
            }
            trans.position += dir * step;
            clock += _dt;
        }

        /// <summary>A flat wind-up until the spawn delay, an eased pitch towards the aim, then a dash with the PoXiao noise.</summary>
        public void AttackFast(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref SwordComponent sword = ref _swords[index];
            ref float clock = ref _meshs[index].time;
            Vector3 aim = AimPoint(ref sword);
            Vector3 d = aim - trans.position;
            float distSq = d.LengthSquared();
            float dist = MathF.Max(MathF.Sqrt(distSq), 0.000001f);
            Vector3 dir = d / dist;
            float flatSq = dir.X * dir.X + dir.Z * dir.Z;
            Vector3 flat = flatSq > 0.000001f ? new Vector3(dir.X, 0f, dir.Z) / MathF.Sqrt(flatSq) : dir;
            float phase = clock - sword.spawnDelay;
            Vector3 facing;
            if (phase < 0f) facing = flat;
            else if (phase < SwordAttackSystem.TURN_TO_TARGET_DURATION)
                facing = Normalise(flat + (dir - flat) * EasingBurst.CircularOut(phase / SwordAttackSystem.TURN_TO_TARGET_DURATION), dir);
            else facing = dir;
            if (clock < sword.spawnDelay)
            {
                trans.rotation = Look(facing, Vector3.UnitY, trans.rotation);
                clock += _dt;
                return;
            }
            if (phase > SwordAttackSystem.MaxTime || distSq <= SwordAttackSystem.ARRIVAL_DISTANCE_SQR)
            {
                clock = EndClock;
                return;
            }
            float step = MathF.Min(2f * (SwordAttackSystem.DASH_INITIAL_SPEED2 + SwordAttackSystem.DASH_ACCELERATION * phase), SwordAttackSystem.MAX_ATTACK_SPEED) * _dt;
            if (step >= dist - ArrivalDistance)
            {
                Arrive(ref trans, aim, dir);
                clock = EndClock;
                return;
            }
            Vector3 noise = ComputeDashLateralNoise(phase, sword.swordID, facing, dist, ArrivalDistance, _dt, _pxNoiseAmp1, _pxNoiseAmp2, _pxNoiseFreq1, _pxNoiseFreq2, _pxNoiseFadeDistance);
            ApplyDashStepWithFacing(ref trans, facing, step, noise);
            clock += _dt;
        }

        /// <summary>After an optional delay, a short accelerating dash straight ahead; the target is not read.</summary>
        public void AttackScatter(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref float clock = ref _meshs[index].time;
            if (clock < 0f)
            {
                clock += _dt;
                return;
            }
            if (clock >= SwordAttackSystem.SCATTER_MAX_TIME)
            {
                clock = EndClock;
                return;
            }
            float speed = MathF.Min(SwordAttackSystem.SCATTER_INITIAL_SPEED + SwordAttackSystem.SCATTER_ACCELERATION * clock, SwordAttackSystem.MAX_ATTACK_SPEED);
            trans.position += Forward(trans.rotation) * (speed * _dt);
            clock += _dt;
        }

        /// <summary>
        /// This frame's sideways and upward displacement of a dashing sword: two sine waves whose phase differs per
        /// sword, faded out linearly over the last <paramref name="fadeDistance"/> units before the stop point.
        /// </summary>
        public static Vector3 ComputeDashLateralNoise(float flightTime, int swordId, Vector3 moveDir, float distToTarget, float arrivalDistance, float dt,
            float amp1, float amp2, float freq1, float freq2, float fadeDistance)
        {
            float fade = Math.Clamp((distToTarget - arrivalDistance) / MathF.Max(fadeDistance, 0.001f), 0f, 1f);
            if (fade <= 0f) return Vector3.Zero;
            // The golden angle and ratio spread the phases of neighbouring swords.
            float phi1 = swordId * 2.3999631f + flightTime * freq1;
            float phi2 = swordId * 2.3999631f * 1.6180339f + flightTime * freq2;
            float lateral = amp1 * MathF.Sin(phi1) + amp2 * MathF.Sin(phi2);
            float vertical = amp1 * MathF.Cos(phi1) + amp2 * MathF.Cos(phi2);
            Vector3 side = Normalise(Vector3.Cross(Vector3.UnitY, moveDir), Vector3.UnitX);
            Vector3 up = Normalise(Vector3.Cross(moveDir, side), Vector3.UnitY);
            return fade * dt * (side * lateral + up * vertical);
        }

        /// <summary>Moves the sword by one dash step plus its noise and faces it along the step actually taken.</summary>
        public static void ApplyDashStepWithFacing(ref TransComponent trans, Vector3 baseDir, float moveDistance, Vector3 noiseOffset)
        {
            Vector3 s = baseDir * moveDistance + noiseOffset;
            trans.position += s;
            float lengthSq = s.LengthSquared();
            if (lengthSq > 0.00000001f) trans.rotation = Look(s / MathF.Sqrt(lengthSq), Vector3.UnitY, trans.rotation);
        }

        private static Vector3 AimPoint(ref SwordComponent sword) => new Vector3(sword.targetPosition.X, sword.targetHitHeight, sword.targetPosition.Z);

        private static void Arrive(ref TransComponent trans, Vector3 aim, Vector3 dir)
        {
            trans.position = aim - dir * ArrivalDistance;
            trans.rotation = Look(dir, Vector3.UnitY, trans.rotation);
        }

        private static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

        private static Vector3 Normalise(Vector3 v, Vector3 fallback)
        {
            float lengthSq = v.LengthSquared();
            return lengthSq > SmallestNormal ? v / MathF.Sqrt(lengthSq) : fallback;
        }

        /// <summary>
        /// The look rotation of a unit <paramref name="forward"/>, or <paramref name="current"/> when forward is
        /// parallel to <paramref name="up"/>: such a frame has no defined side and would put NaN into the transform.
        /// </summary>
        private static Quaternion Look(Vector3 forward, Vector3 up, Quaternion current)
        {
            if (!(Vector3.Cross(up, forward).LengthSquared() > 1e-12f)) return current;
            return MathHelpers.LookRotation(forward, up);
        }
    }
}
