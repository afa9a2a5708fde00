using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// One item per index. The clock phases: 0 or less hidden and waiting, (0, 1) the drop arc, 1 to 10 resting on
    /// the ground (clock frozen), from 11 the flight to the picking player (set by the game logic), 20 with y −101
    /// picked. Other entities are read through the job view only.
    /// </summary>
    public unsafe struct ItemDropSystemJob : IParallelForJob
    {
        public const float fixedFlightTime = 1f;
        public const float arcHeight = 15f;
        public const float riseTimeFraction = 0.3f;

        /// <summary>An item below this height has been picked and is left alone.</summary>
        public const float pickedCompleteSentinelY = -100.5f;

        public const float totalRotationAngle = 6.2831855f;

        private const float HiddenY = -100f;
        private const float PickedY = -101f;
        private const float PickedClock = 20f;
        private const float FlightStart = 11f;

        /// <summary>Component ids of the records read from the picking player.</summary>
        public struct ComponentIds
        {
            public int Trans;
            public int Anim;
        }

        public float _fallbackGroundHeight;
        public float _visualOffsetY;
        public EntityDBJob _jdata;
        public int _groupCount;
        public ComponentIds _compIdx;
        public TransComponent* _trans;
        public MeshComponent* _mesh;
        public ItemDropComponent* _itemDrop;
        public float _dt;

        public void Execute(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref MeshComponent mesh = ref _mesh[index];
            ref ItemDropComponent item = ref _itemDrop[index];
            if (!item.deathTarget.IsInvalid)
            {
                if (IsAlive(item.deathTarget))
                {
                    trans.position.Y = HiddenY;
                    return;
                }
                item.deathTarget = default;
            }
            float time = mesh.time;
            if (time <= 0f)
            {
                mesh.time = time + _dt;
                trans.position.Y = HiddenY;
                return;
            }
            if (time < fixedFlightTime)
            {
                DropArc(index, ref trans, ref mesh, ref item);
                return;
            }
            if (trans.position.Y < pickedCompleteSentinelY) return;
            // The flight runs until it arrives, however long the logic made it.
            if (time >= FlightStart) FlyToPlayer(ref trans, ref mesh, ref item);
            else if (time < 10f) trans.position.Y = GetTargetGroundY(ref item);
        }

        private void DropArc(int index, ref TransComponent trans, ref MeshComponent mesh, ref ItemDropComponent item)
        {
            if (mesh.data.Y == 0f)
            {
                trans.position.Y = GetStartGroundY(ref item);
                item.data = new Vector4(trans.position.X, trans.position.Z, mesh.data.X, mesh.data.Z);
                float dx = mesh.data.X - trans.position.X;
                mesh.data.Y = dx > 0f ? -1f : 1f;
                item.data2.Y = SpinPhase(index);
            }
            mesh.time += _dt;
            float u = MathF.Min(mesh.time, 1f);
            float q = easeOutQuad(0f, 1f, u);
            float startY = GetStartGroundY(ref item);
            float targetY = GetTargetGroundY(ref item);
            float h = u <= riseTimeFraction
                ? arcHeight * easeOutQuart(0f, 1f, u / riseTimeFraction)
                : arcHeight - arcHeight * easeOutBounce(0f, 1f, (u - riseTimeFraction) / (1f - riseTimeFraction));
            trans.position.X = item.data.X + (item.data.Z - item.data.X) * q;
            trans.position.Z = item.data.Y + (item.data.W - item.data.Y) * q;
            trans.position.Y = startY + (targetY - startY) * q + h;
            Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2615f * 2f);
            Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, totalRotationAngle * q * mesh.data.Y + item.data2.Y);
            trans.rotation = tilt * spin;
            if (u >= 1f) trans.position = new Vector3(item.data.Z, targetY, item.data.W);
        }

        private void FlyToPlayer(ref TransComponent trans, ref MeshComponent mesh, ref ItemDropComponent item)
        {
            // A player that died or left holds the item where it is, clock stopped, rather than reading a dead row.
            if (!TryPlayer(item.playerTarget, out TransComponent* player, out AnimComponent* anim)) return;
            float v = (mesh.time - FlightStart) / MathF.Max(mesh.data.W, 0.25f);
            float f = v > 1f ? 0f : 1f - v;
            float f2 = f * f;
            float e = 1f - f2 * f2 * f;
            Vector3 goal = player->position + anim->renderOffset;
            goal.Y += MathF.Max(anim->points.Y, 0.5f);
            Vector3 position = trans.position + (goal - trans.position) * e;
            position.Y += (1f - e) * e * MathF.Max(anim->points.Y, 4.8f);
            trans.position = position;
            if (e >= 0.99f)
            {
                mesh.time = PickedClock;
                trans.position.Y = PickedY;
                return;
            }
            mesh.time += _dt;
        }

        /// <summary>The start ground height: data2.x plus the terrain's visual offset when data2.w marks it valid, else the fallback.</summary>
        public float GetStartGroundY(ref ItemDropComponent itemDrop) => itemDrop.data2.W > 0.5f ? itemDrop.data2.X + _visualOffsetY : _fallbackGroundHeight;

        /// <summary>The landing ground height: data2.z plus the terrain's visual offset when data2.w marks it valid, else the fallback.</summary>
        public float GetTargetGroundY(ref ItemDropComponent itemDrop) => itemDrop.data2.W > 0.5f ? itemDrop.data2.Z + _visualOffsetY : _fallbackGroundHeight;

        public static float easeOutQuad(float start, float end, float val)
        {
            end -= start;
            return -end * val * (val - 2f) + start;
        }

        public static float easeOutQuart(float start, float end, float val)
        {
            val--;
            end -= start;
            return -end * (val * val * val * val - 1f) + start;
        }

        public static float easeOutBounce(float start, float end, float val)
        {
            end -= start;
            if (val < 1f / 2.75f) return end * (7.5625f * val * val) + start;
            if (val < 2f / 2.75f)
            {
                val -= 1.5f / 2.75f;
                return end * (7.5625f * val * val + 0.75f) + start;
            }
            if (val < 2.5f / 2.75f)
            {
                val -= 2.25f / 2.75f;
                return end * (7.5625f * val * val + 0.9375f) + start;
            }
            val -= 2.625f / 2.75f;
            return end * (7.5625f * val * val + 0.984375f) + start;
        }

        public static float easeInQuart(float start, float end, float val)
        {
            end -= start;
            return end * val * val * val * val + start;
        }

        public static float easeInQuad(float start, float end, float val)
        {
            end -= start;
            return end * val * val + start;
        }

        /// <summary>A start angle of the spin in [0, π) hashed from the row, so items of one drop do not turn in step.</summary>
        internal static float SpinPhase(int index)
        {
            int s = unchecked(index * 747796405 - 655834438);
            int k = (s % 29) & 31;
            uint h = unchecked((((uint)s >> k) + (uint)s) * 277803737u);
            return h / 4294967296f * MathF.PI;
        }

        private bool IsAlive(EID id) => id.GroupID < _groupCount && _jdata.ContainsEntity(id);

        private bool TryPlayer(EID id, out TransComponent* trans, out AnimComponent* anim)
        {
            trans = null;
            anim = null;
            if (id.IsInvalid || id.GroupID >= _groupCount) return false;
            int row = _jdata.GetEntityIndex(id);
            if (row < 0) return false;
            EntitySet.SparseSetPointers* set = _jdata.GetSparseSetPointers(id.GroupID);
            if (set->ComponentIndexToEntityIndex[_compIdx.Trans] == -1 || set->ComponentIndexToEntityIndex[_compIdx.Anim] == -1) return false;
            trans = (TransComponent*)Unsafe.AsPointer(ref _jdata.GetComponent<TransComponent>(id, row, _compIdx.Trans));
            anim = (AnimComponent*)Unsafe.AsPointer(ref _jdata.GetComponent<AnimComponent>(id, row, _compIdx.Anim));
            return true;
        }
    }
}
