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

        /// <summary>Culls entity <paramref name="index"/> and, when it is drawn, takes the next slot of its batch.</summary>
        public void Execute(int index)
        {
            int batch = Decide(index);
            if (batch >= 0) _rends[index].unitIndex = (uint)(Interlocked.Increment(ref _batchCounts[batch]) - 1);
        }

        /// <summary>
        /// Culls the entities [<paramref name="start"/>, <paramref name="end"/>) and hands out their slots with one
        /// atomic reservation per batch instead of one per entity: the slots stay dense and unique per batch, while
        /// workers no longer queue on the same counter for every entity.
        /// </summary>
        public void ExecuteRange(int start, int end)
        {
            int n = end - start;
            if (_batchCount == 0 || n <= 0) return;
            if (_batchCount > MaxLocalBatches || n > MaxRange)
            {
                for (int i = start; i < end; i++) Execute(i);
                return;
            }
            int* counts = stackalloc int[_batchCount];
            new Span<int>(counts, _batchCount).Clear();
            byte* drawn = stackalloc byte[n];
            for (int i = 0; i < n; i++)
            {
                int batch = Decide(start + i);
                drawn[i] = batch >= 0 ? (byte)1 : (byte)0;
                if (batch >= 0) counts[batch]++;
            }
            for (int b = 0; b < _batchCount; b++)
            {
                if (counts[b] != 0) counts[b] = Interlocked.Add(ref _batchCounts[b], counts[b]) - counts[b];
            }
            for (int i = 0; i < n; i++)
            {
                if (drawn[i] == 0) continue;
                ref BRGComponent rend = ref _rends[start + i];
                rend.unitIndex = (uint)counts[rend.batchIndex]++;
            }
        }

        /// <summary>Entities one range takes at most.</summary>
        public const int MaxRange = 128;

        private const int MaxLocalBatches = 1024;

        // The culling decision of one entity: writes visible (and the level of detail) and returns the batch it is
        // drawn in, or -1 when it is not drawn or its record names no batch of the family.
        private int Decide(int index)
        {
            ref BRGComponent rend = ref _rends[index];
            if (rend.batchIndex < 0 || rend.batchIndex >= _batchCount) return -1;
            if (_forceInvisible)
            {
                rend.visible = false;
                return -1;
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
                    return -1;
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
            return rend.batchIndex;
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
