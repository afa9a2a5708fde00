using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>
    /// Scene component holding one family's kinds (a kind's list position is its batch index), the view array the
    /// battle writers take, and the uploads after all per-frame updates. Main thread only.
    /// </summary>
    public abstract unsafe class BRG_ManagerBase : Component
    {
        protected readonly List<BRG_Batch> m_units = new List<BRG_Batch>();
        private BRGBufferView* m_bufferViews;
        private int m_bufferViewCount;

        /// <summary>The manager found when the component was created.</summary>
        protected BRG_GlobalManager? m_globalManager;

        /// <summary>The kinds; index = batch index.</summary>
        public IReadOnlyList<BRG_Batch> Units => m_units;

        /// <summary>Bytes the family uploaded in its last upload step.</summary>
        public long LastUploadBytes { get; private set; }

        protected override void OnCreate()
        {
            m_globalManager = BRG_GlobalManager.Instance;
        }

        protected override void OnFirstFrame()
        {
            CheckBuff(true);
        }

        /// <summary>Uploads after the frame's updates, before the cameras draw.</summary>
        protected override void OnLateUpdate()
        {
            UploadAll();
        }

        protected override void OnEndOfFrame()
        {
            BRGRetireList.FreeAll();
        }

        protected override void OnDestroyed()
        {
            foreach (BRG_Batch unit in m_units) unit.Destroy();
            m_units.Clear();
            DisposeBuffers();
            BRGRetireList.FreeAll();
        }

        /// <summary>Each kind's upload, in list order.</summary>
        public void UploadAll()
        {
            long bytes = 0;
            foreach (BRG_Batch unit in m_units)
            {
                unit.Upload();
                bytes += unit.Renderer?.LastUploadBytes ?? 0;
            }
            LastUploadBytes = bytes;
        }

        /// <summary>Adds and starts a kind; returns its batch index. The view array is rebuilt on the next <see cref="GetUnitsBuffer"/>.</summary>
        protected int AddUnit(BRG_Batch unit)
        {
            unit.Start();
            m_units.Add(unit);
            return m_units.Count - 1;
        }

        public int GetBatchCount() => m_units.Count;

        /// <summary>The view array, rebuilt first when missing or when the number of kinds changed.</summary>
        public BRGBufferViews GetUnitsBuffer()
        {
            CheckBuff(false);
            return new BRGBufferViews(m_bufferViews, m_bufferViewCount);
        }

        /// <summary>Mirror address and instances per window of one kind, after the same check.</summary>
        public (nint buffer, int maxInstancePerWindow) GetUnitsBuffer3(int batchIndex)
        {
            CheckBuff(false);
            BRGBufferView view = new BRGBufferViews(m_bufferViews, m_bufferViewCount)[batchIndex];
            return ((nint)view.Buffer, view.MaxInstancePerWindow);
        }

        /// <summary>Sets a kind's count; when its buffers grew, the whole view array is rebuilt.</summary>
        public void SetinstanceCountByVisibleCount(int batchIndex, int visibleCount)
        {
            if (m_units[batchIndex].SetInstanceCountByVisibleCount(visibleCount)) CheckBuff(true);
        }

        /// <summary>Rebuilds the view array when forced, missing or of the wrong length; the old one is freed at the frame's end.</summary>
        public void CheckBuff(bool force)
        {
            if (!force && m_bufferViews != null && m_bufferViewCount == m_units.Count) return;
            BRGRetireList.Retire(m_bufferViews);
            m_bufferViewCount = m_units.Count;
            m_bufferViews = (BRGBufferView*)UnmanagedMemory.AllocateZeroed((nuint)(sizeof(BRGBufferView) * System.Math.Max(1, m_bufferViewCount)), 16);
            for (int i = 0; i < m_bufferViewCount; i++) m_bufferViews[i] = m_units[i].GetBuffer();
        }

        public virtual void InitializeBuffers()
        {
        }

        public void DisposeBuffers()
        {
            if (m_bufferViews != null) UnmanagedMemory.Free(m_bufferViews);
            m_bufferViews = null;
            m_bufferViewCount = 0;
        }

        /// <summary>Float4 pointer of property block <paramref name="blockFloat4"/> value <paramref name="k"/> of slot <paramref name="slot"/> of kind <paramref name="batchIndex"/>.</summary>
        protected Vector4* Slot(int batchIndex, int slot, int blockFloat4, int size, int k = 0)
        {
            BRGBufferView view = GetUnitsBuffer()[batchIndex];
            return view.Buffer + view.IndexOf(slot, blockFloat4, size, k);
        }
    }
}
