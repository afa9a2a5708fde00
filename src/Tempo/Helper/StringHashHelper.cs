using System;
using System.Globalization;

namespace Tempo
{
    /// <summary>A stable 64-bit text hash (the same in every run and process) and a bucket index from it.</summary>
    public static class StringHashHelper
    {
        /// <summary>Multiplier 1313 fed with the high byte, then the low byte, of each UTF-16 unit; the empty text gives 0.</summary>
        public static long GetLongHashCode(this string str)
        {
            unchecked
            {
                long hash = 0;
                foreach (char c in str)
                {
                    hash = hash * 1313 + (c >> 8);
                    hash = hash * 1313 + (c & 0xFF);
                }

                return hash;
            }
        }

        /// <summary>The hash as unsigned, modulo <paramref name="mode"/>; a <paramref name="mode"/> of 0 or less fails.</summary>
        public static int Mode(this string strText, int mode)
        {
            if (mode <= 0)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.StringModeInvalid, strText, mode));
            }

            return (int)((ulong)strText.GetLongHashCode() % (uint)mode);
        }
    }
}
