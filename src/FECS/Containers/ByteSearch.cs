/*
 * Finds and compares unmanaged values by their raw bytes, without calling the element type's own
 * equality. For floating-point values this means 0 and -0 differ, while a NaN matches one with the
 * same bits; padding bytes inside a struct count too.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FECS
{
    /// <summary>Byte-for-byte element search of the containers; widths of 1, 2, 4 and 8 bytes use the vectorised span search.</summary>
    internal static unsafe class ByteSearch
    {
        internal static int IndexOf<T>(T* items, int count, T value) where T : unmanaged
        {
            // Returns before the pointer is used, so an empty container may pass null.
            if (count <= 0) return -1;
            if (sizeof(T) == 4) return new ReadOnlySpan<int>(items, count).IndexOf(Unsafe.As<T, int>(ref value));
            if (sizeof(T) == 8) return new ReadOnlySpan<long>(items, count).IndexOf(Unsafe.As<T, long>(ref value));
            if (sizeof(T) == 2) return new ReadOnlySpan<short>(items, count).IndexOf(Unsafe.As<T, short>(ref value));
            if (sizeof(T) == 1) return new ReadOnlySpan<byte>(items, count).IndexOf(Unsafe.As<T, byte>(ref value));
            // Other widths, such as a 12-byte struct, are compared one element at a time, and the
            // first match wins.
            ReadOnlySpan<byte> wanted = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref value));
            for (int i = 0; i < count; i++)
            {
                if (new ReadOnlySpan<byte>(items + i, sizeof(T)).SequenceEqual(wanted)) return i;
            }
            return -1;
        }

        internal static bool Equal<T>(in T a, in T b) where T : unmanaged =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }
}
