using System;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A kind as the families see it: one mesh and material drawn instanced with the family's property list. The
    /// family starts it, sets its count every frame, uploads it after all per-frame updates and destroys it.
    /// </summary>
    public class BRG_Batch
    {
        public string m_RenderName;
        public Mesh? m_mesh;
        public Material? m_material;
        public bool m_castShadows;

        /// <summary>Initial capacity.</summary>
        public int MaxCount;

        /// <summary>This frame's count.</summary>
        public int m_instanceCount;

        /// <summary>The property list; the family class fills it when the kind starts.</summary>
        public BRG_Renderer.MatPropertyData[]? m_matPropertyData;

        /// <summary>Bytes per instance, set when the kind starts.</summary>
        public int kGpuItemSize;

        internal BRG_Renderer? _mBrgRenderer;

        /// <summary>The count changed, or the kind has just started.</summary>
        public bool m_isDirty;

        public BRG_Batch(string name, Mesh? mesh, Material? material, bool castShadows, int maxCount)
        {
            m_RenderName = name ?? string.Empty;
            m_mesh = mesh;
            m_material = material;
            m_castShadows = castShadows;
            MaxCount = maxCount;
        }

        /// <summary>The kind's renderer once started, else null.</summary>
        public BRG_Renderer? Renderer => _mBrgRenderer;

        public int MaxCapacity => _mBrgRenderer?.MaxCapacity ?? 0;

        /// <summary>The property list of the family (called by <see cref="Start"/> when none was set).</summary>
        protected virtual BRG_Renderer.MatPropertyData[] CreatePropertyData() => Array.Empty<BRG_Renderer.MatPropertyData>();

        /// <summary>Creates the renderer and registers the kind (a capacity of 0 or less becomes 1).</summary>
        public virtual void Start()
        {
            _mBrgRenderer = new BRG_Renderer();
            if (MaxCount <= 0) MaxCount = 1;
            m_matPropertyData ??= CreatePropertyData();
            _mBrgRenderer.Init(m_mesh, m_material, MaxCount, m_castShadows, out kGpuItemSize, m_matPropertyData);
            m_isDirty = true;
        }

        /// <summary>Uploads when dirty or when the count is not 0, then clears dirty.</summary>
        public virtual void Upload()
        {
            if (_mBrgRenderer != null && (m_isDirty || m_instanceCount != 0)) _mBrgRenderer.UploadGpuData(m_instanceCount, m_isDirty);
            m_isDirty = false;
        }

        public virtual void Destroy()
        {
            _mBrgRenderer?.Shutdown();
            _mBrgRenderer = null;
            m_mesh = null;
            m_material = null;
            m_matPropertyData = null;
        }

        /// <summary>Sets this frame's count (<paramref name="maxCapacity"/> is the count); true when the buffers grew.</summary>
        public bool SetInstanceCountByVisibleCount(int maxCapacity)
        {
            if (maxCapacity != m_instanceCount) m_isDirty = true;
            m_instanceCount = maxCapacity;
            return _mBrgRenderer != null && _mBrgRenderer.CheckCapacity(maxCapacity);
        }

        /// <summary>The view of the current mirror (zeroed when not started).</summary>
        public unsafe BRGBufferView GetBuffer()
        {
            if (_mBrgRenderer == null) return default;
            System.Numerics.Vector4* mirror = _mBrgRenderer.GetSysmemBuffer(out int window);
            return new BRGBufferView(mirror, window / 16, _mBrgRenderer.MaxInstancePerWindow);
        }
    }
}
