/*
 * Holds one colour texture and the framebuffer over it, so that a pass can keep using them while
 * its descriptor stays the same. Matches tells whether the held pair still fits, Create replaces
 * it, and Dispose gives it up. The context generation noted by Create decides whether the ids may
 * still be used or deleted.
 */
using System;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>A temporary pass target in the window: one colour texture and a framebuffer over it. Main thread only.</summary>
    internal sealed unsafe class GlTarget : IDisposable
    {
        /// <summary>
        /// GL ids mean something only in the context that made them; a newer one may reuse the same
        /// numbers.
        /// </summary>
        private int m_Context;

        public uint Color;
        public uint Framebuffer;
        public int Width;
        public int Height;
        public RenderTextureFormat Format;

        public bool Matches(in RenderTextureDescriptor d) =>
            Color != 0 && m_Context == WindowRunner.ContextGeneration && Width == d.width && Height == d.height && Format == d.colorFormat;

        public void Create(in RenderTextureDescriptor d)
        {
            // Releases the previous pair before its ids are overwritten; on first use Color is 0,
            // so nothing is unloaded.
            Dispose();
            Width = d.width;
            Height = d.height;
            Format = d.colorFormat;
            PixelFormat format = d.colorFormat switch
            {
                RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
                RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
                _ => PixelFormat.UncompressedR8G8B8A8,
            };
            Color = Rlgl.LoadTexture(null, Width, Height, format, 1);
            Framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(Framebuffer, Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            m_Context = WindowRunner.ContextGeneration;
        }

        public void Dispose()
        {
            if (Color != 0 && m_Context == WindowRunner.ContextGeneration && WindowRunner.HasContext)
            {
                Rlgl.UnloadFramebuffer(Framebuffer);
                Rlgl.UnloadTexture(Color);
            }
            Color = 0;
            Framebuffer = 0;
        }
    }
}
