using System;
using System.IO;
using Nimbo.Engine.Rendering;
using StbImageSharp;

namespace NimboGameFramework.Extension
{
    /// <summary>Checked decoding of cached or downloaded image bytes: the size is read from the header before any pixels.</summary>
    internal static class TextureDecoding
    {
        /// <summary>Larger sides are refused before decoding: a forged header must not make us allocate gigabytes.</summary>
        internal const int MaxSide = 8192;

        /// <summary>Decodes the first <paramref name="length"/> bytes; null with the reason when they are no usable image.</summary>
        internal static Texture2D? TryDecode(string name, byte[] bytes, int length, out string? error)
        {
            ImageInfo? info = null;
            try
            {
                using var stream = new MemoryStream(bytes, 0, length, writable: false);
                info = ImageInfo.FromStream(stream);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                info = null;
            }

            if (info == null)
            {
                error = "the data is not a PNG or JPEG image";
                return null;
            }

            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                error = "the image declares " + info.Value.Width + "×" + info.Value.Height + " pixels (at most " + MaxSide + " a side)";
                return null;
            }

            byte[] exact = length == bytes.Length ? bytes : bytes.AsSpan(0, length).ToArray();
            try
            {
                error = null;
                return Texture2D.Decode(name, exact);
            }
            catch (InvalidOperationException exception)
            {
                error = exception.Message;
                return null;
            }
        }
    }
}
