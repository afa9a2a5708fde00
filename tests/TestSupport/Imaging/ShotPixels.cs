using System;
using StbImageSharp;

namespace Nimbo.TestSupport
{
    /// <summary>Reading a window's screenshot (RGBA, top row first): one pixel, or how many in a rectangle match.</summary>
    public static class ShotPixels
    {
        public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>Pixels of [x0, x1) × [y0, y1) for which <paramref name="match"/> holds.</summary>
        public static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
        {
            int count = 0;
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
