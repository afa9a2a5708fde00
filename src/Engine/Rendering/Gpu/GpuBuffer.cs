using System;
using System.Numerics;
using System.Threading;

namespace Nimbo.Engine.Rendering
{
    /// <summary>How a batch reads its instance buffer: as raw bytes or through fixed-size constant windows.</summary>
    public enum GpuBufferTarget
    {
        Raw,
        Constant,
    }

    /// <summary>
    /// A GPU buffer of instance data. On the GL 3.3 backend it is an RGBA32F texture 1024 texels wide: float4 i sits
    /// at texel (i % 1024, i / 1024), which the vertex shader reads with <c>texelFetch</c>. Headless it only
    /// records what is written. Main thread only.
    /// </summary>
    public sealed unsafe class GpuBuffer : IDisposable
    {
        /// <summary>Texels per row of the backing texture.</summary>
        public const int RowTexels = 1024;

        private static int s_NextHandle;
        private IGraphicsBackend? m_Backend;

        /// <param name="target">Raw or constant.</param>
        /// <param name="count">Number of elements.</param>
        /// <param name="stride">Bytes per element (4 for raw, 16 for constant buffers).</param>
        public GpuBuffer(GpuBufferTarget target, int count, int stride)
        {
            if (count < 1) ThrowHelper.ThrowArgumentOutOfRange(nameof(count), count, ThrowHelper.BufferNeedsElement);
            if (stride < 1 || stride % 4 != 0) ThrowHelper.ThrowArgumentOutOfRange(nameof(stride), stride, ThrowHelper.StrideNotMultipleOfFour);
            Target = target;
            Count = count;
            Stride = stride;
            long bytes = (long)count * stride;
            if (bytes > int.MaxValue) ThrowHelper.ThrowArgumentOutOfRange(nameof(count), count, ThrowHelper.BufferTooLarge);
            Float4Count = (int)((bytes + 15) / 16);
            Handle = (uint)Interlocked.Increment(ref s_NextHandle);
            m_Backend = Graphics.Backend;
            m_Backend.CreateBuffer(this);
        }

        public GpuBufferTarget Target { get; }

        public int Count { get; }

        public int Stride { get; }

        public int SizeInBytes => Count * Stride;

        /// <summary>Capacity in float4 values (the byte size rounded up to 16).</summary>
        public int Float4Count { get; }

        /// <summary>Unique per buffer, never 0.</summary>
        public uint Handle { get; }

        public bool IsDisposed => m_Backend == null;

        /// <summary>The backend's own texture id (GL) or 0.</summary>
        internal uint TextureId { get; set; }

        internal int TextureHeight { get; set; }

        internal int ContextGeneration { get; set; }

        internal IGraphicsBackend? Backend => m_Backend;

        /// <summary>Copies <paramref name="count"/> float4 from <paramref name="source"/>[<paramref name="sourceStart"/>] to float4 <paramref name="bufferStart"/> of the buffer.</summary>
        public void SetData(ReadOnlySpan<Vector4> source, int sourceStart, int bufferStart, int count)
        {
            if (m_Backend == null) throw new ObjectDisposedException(nameof(GpuBuffer));
            if (count == 0) return;
            if (count < 0 || sourceStart < 0 || bufferStart < 0 || (long)sourceStart + count > source.Length || (long)bufferStart + count > Float4Count)
            {
                ThrowHelper.ThrowBufferRange(nameof(count), bufferStart, count, Float4Count, source.Length);
            }
            fixed (Vector4* data = source)
            {
                m_Backend.UploadBuffer(this, bufferStart, count, data + sourceStart);
                RenderCounters.CountUpload(count);
            }
        }

        public void Dispose()
        {
            IGraphicsBackend? backend = m_Backend;
            if (backend == null) return;
            m_Backend = null;
            backend.ReleaseBuffer(this);
        }
    }
}
