using System;
using System.Collections.Generic;
using System.Globalization;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace BRG
{
    /// <summary>
    /// One process-wide, append-only table of the clips of every registered unit model in unmanaged memory, so that
    /// animation records can keep a raw pointer to their model's clips and jobs can tick them. Addresses stay valid
    /// until <see cref="Clear"/> or <see cref="Dispose"/>; units made before a clear must be gone before models are
    /// registered again. Disposed by the batch manager's destruction, not by the unit family. Main thread only.
    /// </summary>
    public static unsafe class AnimClipRegistry
    {
        public const int MaxModels = 256;
        public const int MaxClips = 2560;

        private static AnimationTickerClip* _allClips;
        private static int* _modelStartIndices;
        private static int* _modelClipCounts;
        private static Dictionary<int, int>? _modelIdToIndex;
        private static int _usedClipCount;
        private static int _usedModelCount;
        private static bool _initialized;

        public static bool IsInitialized => _initialized;

        public static int UsedClipCount => _usedClipCount;

        public static int UsedModelCount => _usedModelCount;

        public static void Init()
        {
            if (_initialized) return;
            // Not zero-filled: only registered ranges are ever read.
            _allClips = (AnimationTickerClip*)UnmanagedMemory.AllocateAligned((nuint)(MaxClips * sizeof(AnimationTickerClip)), 16);
            _modelStartIndices = (int*)UnmanagedMemory.AllocateAligned(MaxModels * sizeof(int), 16);
            _modelClipCounts = (int*)UnmanagedMemory.AllocateAligned(MaxModels * sizeof(int), 16);
            _modelIdToIndex = new Dictionary<int, int>(MaxModels);
            _usedClipCount = 0;
            _usedModelCount = 0;
            _initialized = true;
            BRGLog.Info(string.Format(CultureInfo.InvariantCulture, "[AnimClipRegistry] 初始化完成，容量：{0}模型/{1}剪辑", MaxModels, MaxClips));
        }

        /// <summary>The model index of <paramref name="modelId"/>; a model registered already keeps its first clips.</summary>
        public static int Register(int modelId, ReadOnlySpan<AnimationTickerClip> clips)
        {
            if (!_initialized)
            {
                EngineLog.Error("[AnimClipRegistry] 未初始化！请先调用 Init()");
                return -1;
            }
            if (clips.IsEmpty)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[AnimClipRegistry] 模型 {0} 的动画剪辑为空", modelId));
                return -1;
            }
            if (_modelIdToIndex!.TryGetValue(modelId, out int existing)) return existing;
            if (_usedModelCount >= MaxModels)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[AnimClipRegistry] 模型数量超出上限 {0}！请增加 MaxModels 常量", MaxModels));
                return -1;
            }
            if (_usedClipCount + clips.Length > MaxClips)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[AnimClipRegistry] 剪辑数量超出上限 {0}！当前已用 {1}，需要 {2}", MaxClips, _usedClipCount, clips.Length));
                return -1;
            }
            clips.CopyTo(new Span<AnimationTickerClip>(_allClips + _usedClipCount, clips.Length));
            int index = _usedModelCount;
            _modelStartIndices[index] = _usedClipCount;
            _modelClipCounts[index] = clips.Length;
            _modelIdToIndex.Add(modelId, index);
            _usedClipCount += clips.Length;
            _usedModelCount++;
            return index;
        }

        /// <summary>Read-only address of the model's clips and their count; null and 0 for a bad index.</summary>
        public static AnimationTickerClip* GetClipsPtr(int modelIndex, out int clipCount)
        {
            clipCount = 0;
            if (!_initialized || (uint)modelIndex >= (uint)_usedModelCount) return null;
            clipCount = _modelClipCounts[modelIndex];
            return _allClips + _modelStartIndices[modelIndex];
        }

        public static ReadOnlySpan<AnimationTickerClip> GetClips(int modelIndex)
        {
            AnimationTickerClip* clips = GetClipsPtr(modelIndex, out int count);
            return clips == null ? ReadOnlySpan<AnimationTickerClip>.Empty : new ReadOnlySpan<AnimationTickerClip>(clips, count);
        }

        public static bool IsRegistered(int modelId) => _initialized && _modelIdToIndex!.ContainsKey(modelId);

        public static int GetModelIndex(int modelId) => _initialized && _modelIdToIndex!.TryGetValue(modelId, out int index) ? index : -1;

        /// <summary>Forgets every model; the arrays stay and later registrations overwrite them.</summary>
        public static void Clear()
        {
            if (!_initialized) return;
            _modelIdToIndex!.Clear();
            _usedClipCount = 0;
            _usedModelCount = 0;
        }

        public static void Dispose()
        {
            if (!_initialized) return;
            UnmanagedMemory.Free(_allClips);
            UnmanagedMemory.Free(_modelStartIndices);
            UnmanagedMemory.Free(_modelClipCounts);
            _allClips = null;
            _modelStartIndices = null;
            _modelClipCounts = null;
            _modelIdToIndex!.Clear();
            _modelIdToIndex = null;
            _initialized = false;
            _usedClipCount = 0;
            _usedModelCount = 0;
            BRGLog.Info("[AnimClipRegistry] 已释放");
        }
    }
}
