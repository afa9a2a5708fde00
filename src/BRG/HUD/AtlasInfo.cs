using System;
using System.Numerics;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>
    /// The HUD atlas description: sprites per group, each group's first sprite, and one (width, height, offsetX,
    /// offsetY) rectangle per sprite in texture coordinates. Jobs read the rectangles through an unmanaged copy made
    /// on the first <see cref="GetAllUVsPtr"/>; it lives until the asset is disabled and enabled again, destroyed or
    /// finalized, and changes to <see cref="uvData"/> reach it only after that.
    /// </summary>
    public sealed unsafe class AtlasInfo : DataAsset
    {
        public int[] spriteCount = new int[(int)AtlasType.Count];
        public int[] spriteOffset = new int[(int)AtlasType.Count];

        /// <summary>Atlas size in pixels (width, height).</summary>
        public int[] atlasSize = { 1024, 1024 };

        public Vector4[]? uvData;

        private Vector4* _uvDataNative;
        private Vector4* _uvDataPtr;

        ~AtlasInfo()
        {
            ReleaseUVDataHandle();
        }

        protected override void OnEnable() => InitializeUVData();

        protected override void OnDestroy()
        {
            ReleaseUVDataHandle();
            GC.SuppressFinalize(this);
        }

        /// <summary>Frees the copy; <see cref="uvData"/> of the wrong length becomes zero entries of the right one.</summary>
        public void InitializeUVData()
        {
            ReleaseUVDataHandle();
            int total = 0;
            foreach (int count in spriteCount) total += count;
            if (uvData != null && uvData.Length == total) return;
            uvData = new Vector4[Math.Max(0, total)];
        }

        public void UpdateOffsets()
        {
            int sum = 0;
            for (int g = 0; g < (int)AtlasType.Count; g++)
            {
                spriteOffset[g] = sum;
                sum += g < spriteCount.Length ? spriteCount[g] : 0;
            }
        }

        public Vector4[] GetGroupUVs(AtlasType group)
        {
            int g = (int)group;
            var result = new Vector4[spriteCount[g]];
            Array.Copy(uvData!, spriteOffset[g], result, 0, result.Length);
            return result;
        }

        public Vector4 GetSpriteUV(AtlasType group, int index) => uvData![spriteOffset[(int)group] + index];

        public void SetSpriteUV(AtlasType group, int index, float width, float height, float offsetX, float offsetY)
            => uvData![spriteOffset[(int)group] + index] = new Vector4(width, height, offsetX, offsetY);

        public Vector4[]? GetAllUVs() => uvData;

        /// <summary>The copy's address (made on first call), null when there is no uv data.</summary>
        public Vector4* GetAllUVsPtr()
        {
            if (_uvDataNative == null && uvData != null && uvData.Length > 0)
            {
                _uvDataNative = (Vector4*)UnmanagedMemory.AllocateAligned((nuint)(uvData.Length * sizeof(Vector4)), 16);
                uvData.AsSpan().CopyTo(new Span<Vector4>(_uvDataNative, uvData.Length));
                _uvDataPtr = _uvDataNative;
            }
            return _uvDataPtr;
        }

        public void ReleaseUVDataHandle()
        {
            if (_uvDataNative != null) UnmanagedMemory.Free(_uvDataNative);
            _uvDataNative = null;
            _uvDataPtr = null;
        }
    }
}
