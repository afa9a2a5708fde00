namespace Nimbo.Engine.Rendering
{
    /// <summary>What the graphics device offers the batch renderer.</summary>
    public interface IGraphicsCaps
    {
        /// <summary>The buffer kind batches prefer on this device.</summary>
        GpuBufferTarget BatchBufferTarget { get; }

        /// <summary>Bytes of one constant-buffer window a batch binds.</summary>
        int MaxConstantBufferWindowSize { get; }

        /// <summary>Largest constant buffer the device binds, in bytes; 0 or less when unknown.</summary>
        int MaxConstantBufferSize { get; }

        string DeviceType { get; }

        string DeviceName { get; }
    }

    /// <summary>Plain, settable capabilities; the defaults describe the GL 3.3 window (raw buffers in float textures).</summary>
    public sealed class GraphicsCaps : IGraphicsCaps
    {
        public GpuBufferTarget BatchBufferTarget { get; set; } = GpuBufferTarget.Raw;

        public int MaxConstantBufferWindowSize { get; set; } = 16384;

        public int MaxConstantBufferSize { get; set; } = 65536;

        public string DeviceType { get; set; } = "OpenGLCore";

        public string DeviceName { get; set; } = "OpenGL 3.3 core";
    }
}
