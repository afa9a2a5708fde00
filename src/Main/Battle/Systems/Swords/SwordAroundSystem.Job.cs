/*
 * Moves one idle sword per index, with the sign of mesh.time choosing the way. A negative clock is
 * a return flight, which counts up to zero along a curve; from zero on the sword orbits, its clock
 * running at a varying speed. Both ways take their place from CalculateFormation and add the
 * owner's current position, so swords follow the owner without lag. The flight aims at formation
 * time n, which is where the orbit starts at clock zero, so the two join up. mesh.data.Y serves
 * both: the flight's start X, then the trail value in orbit.
 */
using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    public sealed unsafe partial class SwordAroundSystem
    {
        /// <summary>One sword per index; reads its owner's columns and writes only the sword's own row.</summary>
        public struct SwordAroundSystemJob : IParallelForJob
        {
            private const float SmallestNormal = 1.17549435e-38f;

            /// <summary>2⁻²³: below this squared length a heading is too short to turn to.</summary>
            private const float MinDirectionSq = 1.1920929e-7f;

            /// <summary>Trail parameter handed to the sword's trail while it orbits.</summary>
            private const float OrbitTrailValue = 20f;

            public TransComponent* _transPlayer;
            public TransSyncComponent* _transSyncPlayer;
            public TransComponent* _trans;
            public MeshComponent* _swordAround;
            public SwordComponent* _sword;
            public float _dt;
            public int _playerCount;

            public void Execute(int index)
            {
                ref SwordComponent sword = ref _sword[index];
                // The player columns are indexed by playerIndex, not by the job index, so it must
                // be in range before they are read. A skipped sword keeps its clock and transform.
                if (sword.state != 0 || sword.playerIndex < 0 || sword.playerIndex >= _playerCount) return;
                Vector3 player = _transPlayer[sword.playerIndex].position;
                ref TransSyncComponent sync = ref _transSyncPlayer[sword.playerIndex];
                bool moving = sync.isUpdateTargetPosition;
                int n = Math.Max(sword.swordID, 1);
                // The low two bits pick one of four layers: n 4 gives 0, 5 gives 1 and 7 gives 3.
                int layer = n & 3;
                ref TransComponent trans = ref _trans[index];
                ref MeshComponent mesh = ref _swordAround[index];
                float clock = mesh.time;
                if (clock < 0f)
                {
                    ReturnFlight(ref trans, ref mesh, ref sword, player, n, layer, moving);
                    return;
                }

                // Adding n sets the swords apart along the ring; with equal clocks, those of one
                // layer would otherwise share a slot.
                float ft = clock + n;
                mesh.data.Y = OrbitTrailValue;
                float tenths = 10f * ft;
                // An ft of 7.25 gives 72 tenths and step 8. A value that is not finite has no
                // meaningful integer, so it takes step 0.
                int k = float.IsFinite(tenths) ? (int)((long)tenths % 64) : 0;
                Vector3 noise = ComputeCachedNoise(k, sword.swordID, 1f);
                // The noise channel lies within −1 to 1, so the speed runs from 0.8 to 1.2.
                float speed = MathF.Max(0.8f + 0.4f * MathF.Abs(noise.Z), 0.2f);
                // Only the outermost layer gets bursts, 1.5 to 2.5 times as fast, while the X
                // channel is near its peak.
                if (layer == 3 && noise.X > 0.8f) speed *= MathF.Abs(noise.Y) + 1.5f;
                // The layer factor falls from 1.5 on layer 0 to 1.05 on layer 3. This frame's slot
                // still uses ft from before the step.
                mesh.time = clock + speed * (moving ? 1.75f : 1f) * MathF.Max(1.5f - 0.15f * layer, 0.3f) * _dt;
                CalculateFormation(ft, sword.swordID, layer, out Vector3 slot, out Vector3 heading);
                trans.position = player + slot;
                if (heading.LengthSquared() <= MinDirectionSq) return;
                Quaternion target = MathHelpers.LookRotationSafe(heading, Vector3.UnitY);
                float factor = 0.1f;
                if (moving)
                {
                    Vector3 v = sync.targetPosition - sync.lastPosition;
                    // While the owner moves, the heading leans towards its motion; a negligible
                    // step keeps the plain ring heading, as its direction would be meaningless.
                    if (v.LengthSquared() > 0.000001f)
                        target = MathHelpers.LookRotationSafe(Normalise(heading + 0.3f * Normalise(v, Vector3.Zero), heading), Vector3.UnitY);
                    factor = 0.6f;
                }
                ApplyRotationSlerp(ref trans, target, factor);
            }

            /// <summary>A quadratic curve from where the sword was on the first frame to its slot at formation time n.</summary>
            private void ReturnFlight(ref TransComponent trans, ref MeshComponent mesh, ref SwordComponent sword, Vector3 player, int n, int layer, bool moving)
            {
                float clock = mesh.time;
                float d = sword.transitionDuration > 0f ? sword.transitionDuration : DefaultTransitionDuration;
                CalculateFormation(n, n, layer, out Vector3 slot, out _);
                // The start point is captured only while the clock is within 0.001 of −d or below
                // it, so a flight has to begin there; begun later, it would read whatever
                // mesh.data held before.
                if (clock <= 0.001f - d)
                {
                    mesh.data.Y = trans.position.X;
                    mesh.data.Z = trans.position.Y;
                    mesh.data.W = trans.position.Z;
                    trans.rotation = MathHelpers.LookRotationSafe(Normalise(player + slot - trans.position, Vector3.UnitZ), Vector3.UnitY);
                }
                // With d 0.5 and a clock of −0.2, t is 0.6.
                float t = Math.Clamp((d + clock) / d, 0f, 1f);
                var p0 = new Vector3(mesh.data.Y, mesh.data.Z, mesh.data.W);
                // The end point follows the owner every frame while p0 stays fixed, so the curve
                // bends along with a moving owner.
                Vector3 target = player + slot;
                float dx = target.X - p0.X;
                float dz = target.Z - p0.Z;
                var c = new Vector3((p0.X + target.X) * 0.5f, (p0.Y + target.Y) * 0.5f, (p0.Z + target.Z) * 0.5f);
                if (dx * dx + dz * dz > 0.00000001f)
                {
                    // Pushes the control point sideways by 0.8 of the horizontal distance: from
                    // (0, 0, 0) to (10, 0, 0) it becomes (5, 0, −8), and the path swings out to z
                    // −4 halfway. A purely vertical flight stays straight.
                    c.X += 0.8f * dz;
                    c.Z -= 0.8f * dx;
                }
                float s = 1f - t;
                trans.position = s * s * p0 + 2f * t * s * c + t * t * target;
                // The derivative of the curve, so the sword faces along its path and not straight
                // at the slot.
                Vector3 tangent = 2f * s * (c - p0) + 2f * t * (target - c);
                CalculateAndApplyRotation(ref trans, Normalise(tangent, Vector3.UnitZ), moving);
                // Plain time without the orbit's speed factors, so the flight lasts d.
                mesh.time = clock + _dt;
            }

            /// <summary>
            /// A smooth three-channel wobble of a small integer <paramref name="index"/> (the formation time in
            /// tenths, 64 steps) and the sword's <paramref name="offset"/>.
            /// </summary>
            public Vector3 ComputeCachedNoise(int index, float offset, float scale)
            {
                float x = (0.005f * index + 0.02f * offset) * 2f * MathF.PI;
                return new Vector3(MathF.Sin(1.7f * x), MathF.Cos(2.3f * x), MathF.Sin(3.1f * x)) * scale;
            }

            /// <summary>
            /// Turns the sword towards <paramref name="primaryDirection"/>, the faster the more it faces away (the
            /// factor may pass 1 and overshoot on purpose); a rotation that is not finite is replaced outright.
            /// </summary>
            public void CalculateAndApplyRotation(ref TransComponent trans, Vector3 primaryDirection, bool isMoving)
            {
                Quaternion target = MathHelpers.LookRotationSafe(primaryDirection, Vector3.UnitY);
                if (!IsFinite(trans.rotation))
                {
                    trans.rotation = target;
                    return;
                }
                float c = Vector3.Dot(Vector3.Transform(Vector3.UnitZ, trans.rotation), primaryDirection);
                float baseFactor = isMoving ? 0.6f : 0.3f;
                // Facing the direction (c = 1) leaves the base factor, 0.3 at rest; c = 0.5 gives
                // 0.3 + 0.7 × 1.25 = 1.175, and c of 0 or less gives 2.05.
                float k = c < 0f || float.IsNaN(c) ? 2.5f : 2.5f * (1f - c);
                ApplyRotationSlerp(ref trans, target, baseFactor + (1f - baseFactor) * k);
            }

            /// <summary>Unclamped slerp of the rotation towards <paramref name="targetRot"/>, or the target itself when the rotation is not finite.</summary>
            public static void ApplyRotationSlerp(ref TransComponent trans, Quaternion targetRot, float t)
            {
                // A slerp from NaN would give NaN again on every later frame, so the target
                // replaces it.
                trans.rotation = IsFinite(trans.rotation) ? MathHelpers.SlerpUnclamped(trans.rotation, targetRot, t) : targetRot;
            }

            private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

            private static Vector3 Normalise(Vector3 v, Vector3 fallback)
            {
                float lengthSq = v.LengthSquared();
                // A NaN length fails the comparison too and yields the fallback, as does a zero
                // vector.
                return lengthSq > SmallestNormal ? v / MathF.Sqrt(lengthSq) : fallback;
            }
        }
    }
}
