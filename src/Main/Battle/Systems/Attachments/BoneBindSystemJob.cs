using System;
using System.Numerics;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>
    /// Places one bone-bound transform per index on its enemy's exposed bone. The animation record is looked up from the
    /// live target every frame: an address kept from the registration would dangle once the enemy's columns grow or a
    /// removal moves the enemy.
    /// </summary>
    internal unsafe struct BoneBindSystemJob : ITransformJob
    {
        private const float LookEpsilon = 1e-6f;

        public int count;
        public BoneBindComponent* BoneBind;
        public EntityDBJob db;
        public int groupCount;
        public int transId;
        public int animId;

        public void Execute(int index, TransformAccess transform)
        {
            if (index >= count) return;
            ref BoneBindComponent bind = ref BoneBind[index];
            EID target = bind.target;
            int row = RowOf(target);
            if (row < 0 || bind.anim == null || bind.texture == null || bind.textureHeight <= 0
                || db.GetSparseSetPointers(target.GroupID)->ComponentIndexToEntityIndex[animId] == -1)
            {
                bind.state = 1;
                return;
            }
            AnimComponent* anim = (AnimComponent*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref db.GetComponent<AnimComponent>(target, row, animId));
            bind.anim = anim;
            if (anim->animData == null)
            {
                bind.state = 1;
                return;
            }
            int last = bind.textureHeight - 1;
            int cur = Math.Clamp((int)anim->frame.X, 0, last);
            int next = Math.Clamp((int)anim->frame.Y, 0, last);
            float t = Math.Clamp(anim->frame.Z, 0f, 1f);
            Matrix4x4 bone = CalculateBoneMatrix(bind.texture, bind.boneIdx, bind.textureHeight, cur, next, t);

            ref TransComponent trans = ref db.GetComponent<TransComponent>(target, row, transId);
            Matrix4x4 unit = Matrix4x4.CreateScale(trans.scale) * Matrix4x4.CreateFromQuaternion(trans.rotation) * Matrix4x4.CreateTranslation(trans.position);
            // Row-vector form: the bone first, then the unit.
            Matrix4x4 boneToWorld = bone * unit;
            Vector3 position = Vector3.Transform(bind.pivotOS + bind.position, boneToWorld);
            transform.Position = position;

            if (bind.lookTarget.IsInvalid)
            {
                Vector3 forward = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, bind.rotate), boneToWorld);
                transform.Rotation = MathHelpers.LookRotation(NormalizeOrZero(forward), Vector3.UnitY);
                transform.LocalScale = bind.scale;
                return;
            }
            int lookRow = RowOf(bind.lookTarget);
            if (lookRow < 0)
            {
                bind.state = 1;
                return;
            }
            Vector3 d = db.GetComponent<TransComponent>(bind.lookTarget, lookRow, transId).position - position;
            if (d.LengthSquared() > LookEpsilon) transform.Rotation = MathHelpers.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }

        /// <summary>
        /// The exposed bone's matrix between two baked rows (row-vector form: transform points with it on the right): the
        /// three texels of each row blended by <paramref name="interpolate"/> are the rows of the bone's 3 × 4 affine.
        /// </summary>
        public static Matrix4x4 CalculateBoneMatrix(Vector4* textureData, int exposeBoneIndex, int textureHeight, int curFrame, int nextFrame, float interpolate)
        {
            Vector4* a = textureData + ((long)exposeBoneIndex * textureHeight + curFrame) * 3;
            Vector4* b = textureData + ((long)exposeBoneIndex * textureHeight + nextFrame) * 3;
            return GPUAnimationData.FromRows(Vector4.Lerp(a[0], b[0], interpolate), Vector4.Lerp(a[1], b[1], interpolate), Vector4.Lerp(a[2], b[2], interpolate));
        }

        private readonly int RowOf(EID id) => id.GroupID < groupCount ? db.GetEntityIndex(id) : -1;

        private static Vector3 NormalizeOrZero(Vector3 v)
        {
            float lengthSquared = v.LengthSquared();
            return lengthSquared > 0f ? v / MathF.Sqrt(lengthSquared) : Vector3.Zero;
        }
    }
}
