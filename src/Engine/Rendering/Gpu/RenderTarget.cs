using System;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>An off-screen colour target with a sampleable depth texture (window only). Main thread only.</summary>
    public sealed unsafe class RenderTarget : IDisposable
    {
        private int m_Context;

        public int Width { get; private set; }

        public int Height { get; private set; }

        public uint Framebuffer { get; private set; }

        public uint ColorTexture { get; private set; }

        /// <summary>The depth attachment, a texture shaders may sample after the opaque pass.</summary>
        public uint DepthTexture { get; private set; }

        public bool IsValid => Framebuffer != 0 && m_Context == WindowRunner.ContextGeneration && WindowRunner.HasContext;

        /// <summary>(Re)creates the target at <paramref name="width"/>×<paramref name="height"/> when its size or context changed.</summary>
        public bool Ensure(int width, int height)
        {
            if (!WindowRunner.HasContext || width <= 0 || height <= 0) return false;
            if (IsValid && Width == width && Height == height) return true;
            Dispose();
            Framebuffer = Rlgl.LoadFramebuffer();
            ColorTexture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            DepthTexture = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(Framebuffer, ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(Framebuffer);
            Width = width;
            Height = height;
            m_Context = WindowRunner.ContextGeneration;
            if (!complete)
            {
                EngineLog.Error("The camera target " + width + "×" + height + " is not complete.");
                Dispose();
                return false;
            }
            return true;
        }

        /// <summary>The colour target's pixels, RGBA8, rows top to bottom.</summary>
        public byte[] ReadPixels()
        {
            if (!IsValid) ThrowHelper.ThrowInvalidOperation(ThrowHelper.TargetNotLive);
            Rlgl.DrawRenderBatchActive();
            byte* pixels = (byte*)Rlgl.ReadTexturePixels(ColorTexture, Width, Height, PixelFormat.UncompressedR8G8B8A8);
            var result = new byte[Width * Height * 4];
            int row = Width * 4;
            // GL rows run bottom to top.
            for (int y = 0; y < Height; y++) new ReadOnlySpan<byte>(pixels + (Height - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            Raylib.MemFree(pixels);
            return result;
        }

        public void Dispose()
        {
            if (Framebuffer != 0 && m_Context == WindowRunner.ContextGeneration && WindowRunner.HasContext)
            {
                // Unloading the framebuffer also deletes its depth texture.
                Rlgl.UnloadFramebuffer(Framebuffer);
                Rlgl.UnloadTexture(ColorTexture);
            }
            Framebuffer = 0;
            ColorTexture = 0;
            DepthTexture = 0;
        }
    }
}
