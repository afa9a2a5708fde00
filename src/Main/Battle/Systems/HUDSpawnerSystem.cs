using System;
using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Turns the frame's queued hits into damage-number entities: <see cref="CreateJobs"/> lays out their glyphs into
    /// prepared records on a worker, <see cref="Create"/> (from the world's frame end) makes the entities. The queue
    /// and the prepared records live in unmanaged memory of fixed size, so a hit allocates nothing.
    /// </summary>
    public sealed unsafe partial class HUDSpawnerSystem : GameSystemBase, IStart, IClear, IDestroy
    {
        /// <summary>Hits that fit in one frame.</summary>
        public const int HUD_CREAT_COUNT = 256;

        private const int BatchSize = 64;

        internal FList<HUDSpawnerItem> _hudCreateQueue_Items = new FList<HUDSpawnerItem>(HUD_CREAT_COUNT);
        internal HudComponent* _preparedHud = Alloc<HudComponent>();
        internal TransComponent* _preparedTrans = Alloc<TransComponent>();
        internal BRGComponent* _preparedBRG = Alloc<BRGComponent>();
        internal readonly int[] _typeOffsets = new int[HUDHelper.MaxDamageType + 1];
        internal readonly int[] _typeSpriteCounts = new int[HUDHelper.MaxDamageType + 1];

        // Items the last job prepared: only these have records to copy; hits queued after it wait for the next frame.
        private int _preparedCount;
        private AtlasInfo? _atlas;
        private bool _destroyed;

        /// <summary>Hits queued for this frame.</summary>
        public int QueueCount => _hudCreateQueue_Items.Count;

        public void Start()
        {
            _atlas = BRG_HUD_Render.Instance?.atlasInfo;
            for (int t = 0; t <= HUDHelper.MaxDamageType; t++)
            {
                _typeOffsets[t] = _atlas != null && t < _atlas.spriteOffset.Length ? _atlas.spriteOffset[t] : 0;
                _typeSpriteCounts[t] = _atlas != null && t < _atlas.spriteCount.Length ? _atlas.spriteCount[t] : 0;
            }
        }

        /// <summary>Schedules the glyph layout of the queued hits, combined into <paramref name="inputDeps"/>.</summary>
        public JobHandle CreateJobs(JobHandle inputDeps)
        {
            int count = _hudCreateQueue_Items.Count;
            _preparedCount = count;
            if (count == 0) return inputDeps;
            Vector4* uv = _atlas != null ? _atlas.GetAllUVsPtr() : null;
            uint seed = XorShift32.Step((uint)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            if (seed == 0) seed = HUDSpawnerJob.ZeroSeedReplacement;
            var job = new HUDSpawnerJob
            {
                Items = _hudCreateQueue_Items.GetUnsafePtr(),
                Hud = _preparedHud,
                Trans = _preparedTrans,
                BRG = _preparedBRG,
                UV = uv,
                UVCount = _atlas?.uvData?.Length ?? 0,
                offsets = Offsets(),
                numberSize = HUDHelper.NumberSize,
                seed = seed,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }

        /// <summary>Makes one <see cref="HudNumberGroup"/> entity per prepared hit and empties the queue of them.</summary>
        public void Create()
        {
            int count = Math.Min(_preparedCount, _hudCreateQueue_Items.Count);
            _preparedCount = 0;
            if (count > 0)
            {
                QueryHudNumber q = QV.HudNumber;
                EntitySet set = q.set;
                for (int i = 0; i < count; i++)
                {
                    if (set.Count >= set.MaxCapacity) break;
                    set.CreateEntity(out int row);
                    q.BRG[row] = _preparedBRG[i];
                    q.Trans[row] = _preparedTrans[i];
                    q.Hud[row] = _preparedHud[i];
                    q.Link[row] = default;
                }
            }
            int left = _hudCreateQueue_Items.Count - count;
            if (left > 0)
            {
                HUDSpawnerItem* items = _hudCreateQueue_Items.GetUnsafePtr();
                Buffer.MemoryCopy(items + count, items, left * (long)sizeof(HUDSpawnerItem), left * (long)sizeof(HUDSpawnerItem));
            }
            _hudCreateQueue_Items.Count = Math.Max(left, 0);
        }

        public void Clear()
        {
            _hudCreateQueue_Items.Clear();
            _preparedCount = 0;
        }

        public void Destroy()
        {
            if (_destroyed) return;
            _destroyed = true;
            _hudCreateQueue_Items.Dispose();
            UnmanagedMemory.Free(_preparedHud);
            UnmanagedMemory.Free(_preparedTrans);
            UnmanagedMemory.Free(_preparedBRG);
            _preparedHud = null;
            _preparedTrans = null;
            _preparedBRG = null;
        }

        /// <summary>Advance width of sprite <paramref name="sprite"/> of damage type <paramref name="type"/>'s group; 0 without atlas.</summary>
        internal float GlyphWidth(int type, int sprite)
        {
            Vector4[]? uv = _atlas?.uvData;
            int index = _typeOffsets[type] + sprite;
            return uv != null && (uint)index < (uint)uv.Length ? uv[index].X : 0f;
        }

        internal void Enqueue(in HUDSpawnerItem item)
        {
            if (_destroyed || _hudCreateQueue_Items.Count >= HUD_CREAT_COUNT) return;
            _hudCreateQueue_Items.AddCopy(item);
        }

        private HUDSpawnerJob.TypeOffsets Offsets()
        {
            var o = new HUDSpawnerJob.TypeOffsets();
            for (int t = 0; t <= HUDHelper.MaxDamageType; t++) o[t] = _typeOffsets[t];
            return o;
        }

        private static T* Alloc<T>() where T : unmanaged => (T*)UnmanagedMemory.AllocateZeroed((nuint)(HUD_CREAT_COUNT * sizeof(T)), 16);
    }
}
