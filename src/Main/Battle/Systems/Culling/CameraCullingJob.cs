using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Threading;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Culls one entity of one view query per index and gives each drawn entity the next slot of its batch. Every
    /// index writes only its own renderer record; the per-batch counters are shared and advanced atomically.
    /// </summary>
    public unsafe struct CameraCullingJob : IParallelForJob
    {
        public TransComponent* _trans;
        public BRGComponent* _rends;

        /// <summary>First counter of the family's counters; null when the family has no batch.</summary>
        public int* _batchCounts;
        public int _batchCount;
        public int _brgIndex;
        public float _maxCullDistance;
        public Vector3 _distanceCameraPosition;
        public Vector3 _frustumCameraPosition;
        public Vector3 _cameraForward;
        public Vector3 _cameraRight;
        public Vector3 _cameraUp;
        public float _tanHalfVerticalFov;
        public float _tanHalfHorizontalFov;
        public float _cameraFarClipDistance;
        public bool _forceInvisible;
        public bool _cullSkipCullUnitsByCameraFrustum;

        public void Execute(int index)
        {
            ref BRGComponent rend = ref _rends[index];
            if (rend.batchIndex < 0 || rend.batchIndex >= _batchCount) return;
            if (_forceInvisible)
            {
                rend.visible = false;
                return;
            }
            if (_brgIndex == 0)
            {
                ref TransComponent trans = ref _trans[index];
                float dz = MathF.Abs(_distanceCameraPosition.Z - trans.position.Z);
                bool culled = rend.skipCull
                    ? _cullSkipCullUnitsByCameraFrustum && !IsInsideCameraFrustum(trans.position, GetCullingRadius(rend.cullingRadius, trans.scale))
                    : dz > _maxCullDistance;
                if (culled)
                {
                    rend.visible = false;
                    return;
                }
                if (rend.hasLOD && rend.batchIndex < rend.baseBatchIndex + rend.altOffset)
                {
                    float sx = trans.scale.X;
                    int choice = sx >= 4f ? 0 : sx > 3f ? 1 : dz >= 15f ? 1 : 0;
                    int lod = rend.baseBatchIndex + choice;
                    // A record claiming a reduced-detail batch the family does not have keeps its batch: counting past
                    // the counters would write outside them.
                    if ((uint)lod < (uint)_batchCount) rend.batchIndex = lod;
                }
            }
            rend.visible = true;
            rend.unitIndex = (uint)(Interlocked.Increment(ref _batchCounts[rend.batchIndex]) - 1);
        }

        /// <summary>The configured radius when above 0, else the largest absolute scale component, at least 1 (1 for NaN).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float GetCullingRadius(float cullingRadius, Vector3 scale)
        {
            if (cullingRadius > 0f) return cullingRadius;
            float m = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return m >= 1f ? m : 1f;
        }

        /// <summary>Whether a sphere touches the camera's view cone (depth range, then the horizontal and vertical spread).</summary>
        public readonly bool IsInsideCameraFrustum(Vector3 center, float radius)
        {
            Vector3 r = center - _frustumCameraPosition;
            float depth = Vector3.Dot(r, _cameraForward);
            if (depth + radius < 0f || depth - radius > _cameraFarClipDistance) return false;
            depth = MathF.Max(depth, 0f);
            if (depth * _tanHalfHorizontalFov + radius < MathF.Abs(Vector3.Dot(r, _cameraRight))) return false;
            return depth * _tanHalfVerticalFov + radius >= MathF.Abs(Vector3.Dot(r, _cameraUp));
        }
    }
}
