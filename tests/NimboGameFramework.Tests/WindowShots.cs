/*
 * Gives window tests a picture to assert on: a frame is captured to disk, decoded, and then
 * examined pixel by pixel. Take yields the decoded image, and Count walks a clipped rectangle of
 * it, asking Pixel for each colour.
 */
using System;
using System.IO;
using Nimbo.Engine;
using StbImageSharp;

namespace NimboGameFramework.Tests
{
    /// <summary>Screenshots of window tests: saved into NIMBO_SCREENSHOT_DIR when set (else a temporary folder) and read back as RGBA.</summary>
    internal static class WindowShots
    {
        internal static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf");

        internal static ImageResult Take(WindowRunner window, string name)
        {
            // The pattern needs a non-empty value, so a variable set to an empty string also falls
            // back to the temporary folder.
            string folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "nimbo-shots");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, name);
            // Queuing comes first because the file is read right after this single step, which has
            // to write it.
            window.QueueScreenshot(path);
            window.Step();
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }

        internal static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
        {
            // Rows lie one after another at four bytes a pixel: in an image 10 wide, (3, 2) starts
            // at (2 * 10 + 3) * 4 = 92. Alpha is skipped.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>The pixels of the rectangle for which <paramref name="match"/> holds.</summary>
        internal static int Count(ImageResult image, Rect rect, Func<(int R, int G, int B), bool> match)
        {
            int count = 0;
            // Clipping to the image keeps Pixel within the data, and a rectangle wholly outside
            // counts 0.
            int x0 = Math.Max(0, (int)rect.X), y0 = Math.Max(0, (int)rect.Y);
            int x1 = Math.Min(image.Width, (int)(rect.X + rect.Width)), y1 = Math.Min(image.Height, (int)(rect.Y + rect.Height));
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (match(Pixel(image, x, y))) count++;
                }
            }
            return count;
        }
    }
}
