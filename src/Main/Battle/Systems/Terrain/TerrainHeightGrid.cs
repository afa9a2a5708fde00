using System;
using System.Buffers.Binary;
using System.Globalization;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// The battle map's baked height field, process-wide: loaded from a "THG1" asset, sampled nearest or bilinear, and
    /// read by the terrain sync jobs through a copy of its fields. Written on the main thread only and never while such
    /// jobs run. The heights live in unmanaged memory owned by the grid and freed by <see cref="Clear"/>.
    /// </summary>
    public static unsafe class TerrainHeightGrid
    {
        /// <summary>The bytes "THG1" read as a little-endian integer.</summary>
        public const int BinaryMagic = 0x31474854;
        public const int BinaryVersion = 2;
        public const int BinaryHeaderBytes = 32;
        public const int HeightFormatFloat32 = 1;

        private const string EmptyWarning = "[TerrainHeightGrid] 高度二进制为空或文件头不完整: asset={0} bytes={1}";
        private const string HeaderWarning = "[TerrainHeightGrid] 高度二进制头不匹配: asset={0} magic=0x{1:X8} version={2} format={3}";
        private const string SizeWarning = "[TerrainHeightGrid] 高度二进制尺寸非法: asset={0} width={1} height={2} gridSize={3}";
        private const string LengthWarning = "[TerrainHeightGrid] 高度二进制长度不匹配: asset={0} bytes={1} expected={2} cells={3}";

        private static float* s_Heights;

        /// <summary>Cell heights, the value of cell (x, z) at x × <see cref="Height"/> + z; null when nothing is loaded.</summary>
        public static float* Heights => s_Heights;

        /// <summary>Cells along world x.</summary>
        public static int Width { get; set; }

        /// <summary>Cells along world z.</summary>
        public static int Height { get; set; }

        /// <summary>World x of cell column 0's centre.</summary>
        public static float OffsetX { get; set; }

        /// <summary>World z of cell row 0's centre.</summary>
        public static float OffsetZ { get; set; }

        /// <summary>Cell edge length in world units.</summary>
        public static float GridSize { get; set; }

        /// <summary>Added to every height handed to units.</summary>
        public static float VisualOffsetY { get; set; }

        public static bool Enabled => s_Heights != null && Width > 0 && Height > 0 && GridSize > 0f;

        /// <summary>Clears the grid, then loads <paramref name="asset"/>; a rejected asset leaves the grid cleared with one warning. A null asset only clears.</summary>
        public static void Set(TextAsset? asset)
        {
            Clear();
            if (asset == null) return;
            string name = asset.Name;
            byte[]? bytes = asset.Bytes;
            if (bytes == null || bytes.Length < BinaryHeaderBytes)
            {
                Warn(EmptyWarning, name, bytes?.Length ?? 0);
                return;
            }
            ReadOnlySpan<byte> span = bytes;
            int magic = BinaryPrimitives.ReadInt32LittleEndian(span);
            int version = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(4));
            int width = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(8));
            int height = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(12));
            float offsetX = BinaryPrimitives.ReadSingleLittleEndian(span.Slice(16));
            float offsetZ = BinaryPrimitives.ReadSingleLittleEndian(span.Slice(20));
            float gridSize = BinaryPrimitives.ReadSingleLittleEndian(span.Slice(24));
            int format = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(28));
            if (magic != BinaryMagic || version != BinaryVersion || format != HeightFormatFloat32)
            {
                Warn(HeaderWarning, name, magic, version, format);
                return;
            }
            // Written as a negation so that a NaN cell size is refused too.
            if (width <= 0 || height <= 0 || !(gridSize > 0f))
            {
                Warn(SizeWarning, name, width, height, gridSize);
                return;
            }
            long cells = (long)width * height;
            long expected = cells * 4 + BinaryHeaderBytes;
            if (cells >= 1L << 31 || bytes.Length != expected)
            {
                Warn(LengthWarning, name, bytes.Length, expected, cells);
                return;
            }
            nuint byteCount = (nuint)(cells * 4);
            s_Heights = (float*)UnmanagedMemory.Allocate(byteCount);
            fixed (byte* source = &bytes[BinaryHeaderBytes]) UnmanagedMemory.Copy(s_Heights, source, byteCount);
            Width = width;
            Height = height;
            OffsetX = offsetX;
            OffsetZ = offsetZ;
            GridSize = gridSize;
        }

        /// <summary>Frees the heights and zeroes every field, the visual offset included.</summary>
        public static void Clear()
        {
            if (s_Heights != null) UnmanagedMemory.Free(s_Heights);
            s_Heights = null;
            Width = 0;
            Height = 0;
            OffsetX = 0f;
            OffsetZ = 0f;
            GridSize = 0f;
            VisualOffsetY = 0f;
        }

        /// <summary>A new run starts without the previous run's grid.</summary>
        [StartupHook(StartupPhase.BeforeFirstSceneLoad)]
        public static void ResetOnSubsystemRegistration() => Clear();

        /// <summary>Sets <see cref="VisualOffsetY"/>; call it after <see cref="Set"/>, which clears it.</summary>
        public static void SetVisualOffset(float offsetY) => VisualOffsetY = offsetY;

        /// <summary>The height of the cell nearest to (<paramref name="worldX"/>, <paramref name="worldZ"/>); false with 0 off the grid or without one.</summary>
        public static bool TrySample(float worldX, float worldZ, out float height)
        {
            height = 0f;
            if (!Enabled) return false;
            float size = GridSize;
            float fx = MathF.Floor((worldX - OffsetX + size * 0.5f) / size);
            float fz = MathF.Floor((worldZ - OffsetZ + size * 0.5f) / size);
            // Compared as floats first: a far-away or NaN point must not wrap into a valid index.
            if (!(fx >= 0f && fx < Width && fz >= 0f && fz < Height)) return false;
            height = s_Heights[(int)fx * Height + (int)fz];
            return true;
        }

        /// <summary>The height blended between the four nearest cell centres; false with 0 more than half a cell beyond them or without a grid.</summary>
        public static bool TrySampleBilinear(float worldX, float worldZ, out float height)
        {
            height = 0f;
            if (!Enabled) return false;
            return SampleBilinear(s_Heights, Width, Height, OffsetX, OffsetZ, GridSize, worldX, worldZ, out height);
        }

        /// <summary>The bilinear rule over a copy of the grid's fields (for jobs); the caller checked that the grid is usable.</summary>
        internal static bool SampleBilinear(float* heights, int width, int height, float offsetX, float offsetZ, float gridSize, float worldX, float worldZ, out float result)
        {
            result = 0f;
            float gx = (worldX - offsetX) / gridSize;
            float gz = (worldZ - offsetZ) / gridSize;
            if (!(gx >= -0.5f && gz >= -0.5f && gx < width - 0.5f && gz < height - 0.5f)) return false;
            gx = Math.Clamp(gx, 0f, width - 1);
            gz = Math.Clamp(gz, 0f, height - 1);
            int i0 = (int)MathF.Floor(gx);
            int i1 = Math.Min(i0 + 1, width - 1);
            int j0 = (int)MathF.Floor(gz);
            int j1 = Math.Min(j0 + 1, height - 1);
            float fx = Math.Clamp(gx - i0, 0f, 1f);
            float fz = Math.Clamp(gz - j0, 0f, 1f);
            float h00 = heights[i0 * height + j0];
            float h10 = heights[i1 * height + j0];
            float h01 = heights[i0 * height + j1];
            float h11 = heights[i1 * height + j1];
            float a = h00 + fx * (h10 - h00);
            float b = h01 + fx * (h11 - h01);
            result = a + fz * (b - a);
            return true;
        }

        private static void Warn(string format, params object[] args) => EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
