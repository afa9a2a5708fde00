/*
 * Resolves each binding's target to a row, then applies position, scale, rotation and orbit in
 * that order, as the flags ask. The order matters: the orbit step runs only with the Rotate flag
 * and overwrites the position set earlier. A target that cannot be resolved sets the binding's
 * state to 1 and leaves the transform where it was.
 */
using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Moves one bound transform per index after its target; only the binding's own record is written.</summary>
    internal unsafe struct BindSystemJob : ITransformJob
    {
        private const float OrbitEpsilon = 1e-12f;
        private const float AngleEpsilon = 1e-6f;
        private const float DegToRad = 0.017453292f;

        public int count;
        public BindComponent* Bind;
        public EntityDBJob db;
        public int groupCount;
        public int transId;
        public int animId;

        public void Execute(int index, TransformAccess transform)
        {
            if (index >= count) return;
            ref BindComponent bind = ref Bind[index];
            EID target = bind.target;
            int row = target.GroupID < groupCount ? db.GetEntityIndex(target) : -1;
            if (row < 0)
            {
                bind.state = 1;
                return;
            }
            ref TransComponent t = ref db.GetComponent<TransComponent>(target, row, transId);
            BindType flags = bind.bindType;
            // LocalPosition wins when both position flags are set, and VisualOrigin counts only on
            // the Position path.
            if ((flags & BindType.LocalPosition) != 0)
            {
                transform.LocalPosition = t.position + bind.offset;
            }
            else if ((flags & BindType.Position) != 0)
            {
                Vector3 position = t.position;
                if ((flags & BindType.VisualOrigin) != 0 && db.GetSparseSetPointers(target.GroupID)->ComponentIndexToEntityIndex[animId] != -1)
                {
                    position += db.GetComponent<AnimComponent>(target, row, animId).renderOffset;
                }
                transform.Position = position + bind.offset;
            }
            if ((flags & BindType.Scale) != 0) transform.LocalScale = t.scale;
            if ((flags & BindType.Rotate) == 0) return;
            Quaternion rotation = t.rotation;
            // The extra angle is in degrees and turns about the target's own Z axis, being
            // multiplied on the right.
            if (MathF.Abs(bind.rotationZOffset) > AngleEpsilon) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bind.rotationZOffset * DegToRad);
            transform.LocalRotation = rotation;
            if (bind.rotateRadius == 0f) return;
            Vector3 v = bind.offset;
            // A non-zero radius switches the orbit on, but its length is used only when the offset
            // is almost zero; a negative radius then has no orbit vector and stops below.
            if (bind.rotateRadius > 0f && v.LengthSquared() <= OrbitEpsilon) v = new Vector3(bind.rotateRadius, 0f, 0f);
            if (v.LengthSquared() <= OrbitEpsilon) return;
            // X and Y turn with the target while Z stays unrotated: offset (2,0,1) on a target
            // turned 90 degrees about Z gives (0,2,1).
            transform.LocalPosition = v.X * Vector3.Transform(Vector3.UnitX, t.rotation) + v.Y * Vector3.Transform(Vector3.UnitY, t.rotation) + new Vector3(0f, 0f, v.Z);
        }
    }
}
