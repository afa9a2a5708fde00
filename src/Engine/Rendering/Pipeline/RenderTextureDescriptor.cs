namespace Nimbo.Engine.Rendering
{
    /// <summary>Colour formats of render targets.</summary>
    public enum RenderTextureFormat
    {
        /// <summary>8 bits per channel, RGBA.</summary>
        ARGB32 = 0,

        /// <summary>Half floats, RGBA.</summary>
        ARGBHalf = 2,

        /// <summary>One 32-bit float channel.</summary>
        RFloat = 14,
    }

    /// <summary>Shape of a render target: size, format, depth bits, mipmaps, colour space and shader writes.</summary>
    public record struct RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat, int depthBufferBits)
    {
        public bool useMipMap { get; set; }

        public bool sRGB { get; set; }

        public bool enableRandomWrite { get; set; }
    }
}
