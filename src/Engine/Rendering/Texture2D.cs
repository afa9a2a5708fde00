using System;
using Raylib_cs;
using StbImageSharp;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A 2D texture: RGBA32 pixels (rows top to bottom, no mipmaps) decoded on the CPU from PNG or JPEG, so headless
    /// runs load it too. In a window it is uploaded to the GPU the first time it is drawn, on the main thread.
    /// </summary>
    public sealed class Texture2D : EngineAsset
    {
        private byte[]? m_Pixels;
        private Raylib_cs.Texture2D m_Gpu;
        private bool m_Uploaded;
        private int m_UploadContext;

        /// <summary>A texture over existing RGBA32 pixels (taken, not copied).</summary>
        public Texture2D(string name, int width, int height, byte[] rgba32) : base(name)
        {
            ArgumentNullException.ThrowIfNull(rgba32);
            if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba32.Length) ThrowHelper.ThrowPixelsMismatch(width, height, nameof(rgba32));
            Width = width;
            Height = height;
            m_Pixels = rgba32;
            Format = TextureFormat.RGBA32;
            IsReadable = true;
        }

        /// <summary>
        /// A texture over raw texels of <paramref name="format"/> (taken, not copied), rows bottom to top as the GPU
        /// stores them. <paramref name="readable"/> false drops the CPU copy once it is on the GPU.
        /// </summary>
        public Texture2D(string name, int width, int height, TextureFormat format, byte[] data, bool readable = true) : base(name)
        {
            ArgumentNullException.ThrowIfNull(data);
            int texel = TexelSize(format);
            if (width <= 0 || height <= 0 || (long)width * height * texel != data.Length) ThrowHelper.ThrowDataMismatch(width, height, format, nameof(data));
            Width = width;
            Height = height;
            m_Pixels = data;
            Format = format;
            IsReadable = readable;
        }

        /// <summary>How the texels are stored.</summary>
        public TextureFormat Format { get; }

        /// <summary>
        /// Nearest texel (the default, so UI images keep their exact colours) instead of bilinear filtering; read when
        /// the texture is uploaded.
        /// </summary>
        public bool PointFilter { get; set; } = true;

        /// <summary>Whether the CPU keeps the texels (<see cref="GetRawTextureData"/>).</summary>
        public bool IsReadable { get; private set; }

        /// <summary>Bytes per texel of <paramref name="format"/>.</summary>
        public static int TexelSize(TextureFormat format) => format switch
        {
            TextureFormat.RGBA32 => 4,
            TextureFormat.RGBAHalf => 8,
            TextureFormat.RGBAFloat => 16,
            _ => throw ThrowHelper.UnknownTextureFormatException(nameof(format), format),
        };

        /// <summary>The raw texels (shared, not copied); empty once the texture is not readable.</summary>
        public ReadOnlySpan<byte> GetRawTextureData() => m_Pixels;

        public int Width { get; }

        public int Height { get; }

        /// <summary>The RGBA32 pixels, rows top to bottom (shared, not copied).</summary>
        public ReadOnlySpan<byte> Pixels => m_Pixels;

        /// <summary>Whether the pixels are on the GPU of the window open now.</summary>
        public bool IsUploaded => m_Uploaded && m_UploadContext == WindowRunner.ContextGeneration;

        /// <summary>Decodes PNG or JPEG data; a damaged or unknown image throws <see cref="InvalidOperationException"/>.</summary>
        public static Texture2D Decode(string name, byte[] encoded)
        {
            ArgumentNullException.ThrowIfNull(encoded);
            ImageResult image;
            try
            {
                image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                throw ThrowHelper.TextureNotDecodedException(name, exception);
            }
            return new Texture2D(name, image.Width, image.Height, image.Data);
        }

        /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), y counted from the top.</summary>
        public Color32 GetPixel(int x, int y)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
            if (Format != TextureFormat.RGBA32 || m_Pixels == null) ThrowHelper.ThrowTextureNoCpuPixels(Name);
            int i = (y * Width + x) * 4;
            return new Color32(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
        }

        /// <summary>Draws the texture with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) in screen pixels; window only.</summary>
        public void Draw(float x, float y, float scale = 1f)
        {
            if (!EnsureUploaded()) return;
            Raylib.DrawTextureEx(m_Gpu, new System.Numerics.Vector2(x, y), 0f, scale, new Raylib_cs.Color(255, 255, 255, 255));
        }

        /// <summary>Draws the <paramref name="source"/> region stretched over <paramref name="target"/> (screen pixels); window only.</summary>
        internal void DrawRegion(Rectangle source, Rectangle target, Raylib_cs.Color tint)
        {
            if (!EnsureUploaded()) return;
            Raylib.DrawTexturePro(m_Gpu, source, target, System.Numerics.Vector2.Zero, 0f, tint);
        }

        /// <summary>Uploads the pixels once; false headless, off the main thread, or once destroyed.</summary>
        public unsafe bool EnsureUploaded()
        {
            if (IsUploaded) return true;
            // An upload into a window that has closed since went with its context: nothing to release.
            m_Uploaded = false;
            if (IsDestroyed || Application.IsHeadless || !Application.IsMainThread || !WindowRunner.HasContext) return false;
            if (m_Pixels == null) return false;
            fixed (byte* pixels = m_Pixels)
            {
                if (Format == TextureFormat.RGBA32)
                {
                    var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    m_Gpu = Raylib.LoadTextureFromImage(image);
                }
                else
                {
                    PixelFormat format = Format == TextureFormat.RGBAHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR32G32B32A32;
                    m_Gpu = new Raylib_cs.Texture2D { Id = Rlgl.LoadTexture(pixels, Width, Height, format, 1), Width = Width, Height = Height, Mipmaps = 1, Format = format };
                }
            }
            m_Uploaded = m_Gpu.Id != 0;
            m_UploadContext = WindowRunner.ContextGeneration;
            if (m_Uploaded)
            {
                Raylib.SetTextureFilter(m_Gpu, PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(m_Gpu, TextureWrap.Clamp);
                if (!IsReadable) m_Pixels = null;
            }
            return m_Uploaded;
        }

        /// <summary>The GL texture id once uploaded (0 before).</summary>
        internal uint GpuId => IsUploaded ? m_Gpu.Id : 0;

        protected override void OnDestroy()
        {
            // Released only into the context it was made in, and only while that context lives: after the window
            // closed, the GPU memory is gone and a release call would touch a dead context (and crash).
            bool live = IsUploaded && Application.IsMainThread;
            m_Uploaded = false;
            if (live) Raylib.UnloadTexture(m_Gpu);
        }
    }
}
