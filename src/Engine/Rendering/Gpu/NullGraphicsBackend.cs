/*
 * Stands in for a graphics device by counting and logging what it is asked to do, without touching
 * a GPU. BeginView lends it the visible index array, DrawInstanced peeks into that array to log
 * the first instance of each draw, and EndView drops it. Totals and logs build up over views until
 * Clear.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>The headless backend: draws nothing and records uploads (float4 ranges and bytes), views and draws.</summary>
    public sealed unsafe class NullGraphicsBackend : IGraphicsBackend
    {
        /// <summary>One recorded upload: buffer handle and float4 range.</summary>
        public readonly record struct Upload(uint Buffer, int Start, int Count);

        /// <summary>One recorded draw.</summary>
        public readonly record struct Draw(int View, uint BatchID, uint VisibleOffset, uint VisibleCount, bool FlipWinding, int FirstVisible);

        private readonly List<Upload> m_Uploads = new List<Upload>(256);
        private readonly List<Draw> m_Draws = new List<Draw>(256);
        /// <summary>
        /// Borrowed from the caller of BeginView and never freed here; it is read only until
        /// EndView clears it.
        /// </summary>
        private int* m_Visible;
        private int m_VisibleCount;

        /// <summary>Whether each upload and draw is kept in <see cref="Uploads"/> and <see cref="Draws"/>; totals are always counted.</summary>
        public bool Record { get; set; } = true;

        public bool Draws => false;

        public IReadOnlyList<Upload> Uploads => m_Uploads;

        public IReadOnlyList<Draw> DrawList => m_Draws;

        public long UploadedBytes { get; private set; }

        public int Views { get; private set; }

        public int DrawCount { get; private set; }

        public int LiveBuffers { get; private set; }

        /// <summary>
        /// Leaves LiveBuffers alone, because buffers created earlier can still be released and
        /// would push a reset count below zero.
        /// </summary>
        public void Clear()
        {
            m_Uploads.Clear();
            m_Draws.Clear();
            UploadedBytes = 0;
            Views = 0;
            DrawCount = 0;
        }

        public void CreateBuffer(GpuBuffer buffer) => LiveBuffers++;

        public void ReleaseBuffer(GpuBuffer buffer) => LiveBuffers--;

        public void UploadBuffer(GpuBuffer buffer, int start, int count, Vector4* source)
        {
            // Widened to long before multiplying, so large counts can't overflow; 3 float4 add 48
            // bytes.
            UploadedBytes += (long)count * 16;
            if (Record) m_Uploads.Add(new Upload(buffer.Handle, start, count));
        }

        public void BeginView(CullingContext context, in Matrix4x4 viewProjection, int* visibleInstances, int visibleCount)
        {
            Views++;
            m_Visible = visibleInstances;
            m_VisibleCount = visibleCount;
        }

        public void DrawInstanced(in InstancedDraw draw)
        {
            DrawCount++;
            // An empty draw, or an offset at or past the end, gives -1 instead of reading outside
            // the array: with 5 visible indices, offset 4 reads the last one and offset 5 gives
            // -1. Only the start of the range is tested, not offset plus count.
            int first = draw.VisibleCount > 0 && draw.VisibleOffset < m_VisibleCount ? m_Visible[draw.VisibleOffset] : -1;
            // BeginView has already raised Views, so draws of the first view after a Clear carry
            // view number 1.
            if (Record) m_Draws.Add(new Draw(Views, draw.BatchID, draw.VisibleOffset, draw.VisibleCount, draw.FlipWinding, first));
        }

        public void EndView()
        {
            m_Visible = null;
            m_VisibleCount = 0;
        }
    }
}
