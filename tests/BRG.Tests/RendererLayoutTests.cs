/*
 * Pins down how a kind of instance is laid out in its buffer, grown, uploaded and turned into draw
 * commands. Kind builds and starts a batch, after which the tests read its renderer, its buffer
 * view and the uploads recorded by the backend. Caps decides between one raw window and several
 * constant windows, so it has to be set before Start. Sizes are counted in float4 of 16 bytes, and
 * within a window each property has a block holding its values for all slots of that window. The
 * last test compares this layout with a plain walk through memory.
 */
using System;
using System.Linq;
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    /// <summary>
    /// The tests hold raw pointers into buffer mirrors, hence unsafe. Caps, Backend, Errors and
    /// Warnings are used without being created here; they come from BrgTest.
    /// </summary>
    public sealed unsafe class RendererLayoutTests : BrgTest
    {
        /// <summary>
        /// Each entry of sizes is one property's length in float4, so 3, 3, 3 makes a record of 9 ×
        /// 16 = 144 bytes.
        /// </summary>
        private BRG_Batch Kind(int maxCount, params int[] sizes)
        {
            var kind = new BRG_Batch("Kind", Cube(), Material(), false, maxCount) { m_matPropertyData = Properties(sizes) };
            kind.Start();
            return kind;
        }

        /// <summary>
        /// Gives the ranges, the commands and the visible indices a draw will need, in the order
        /// FillDrawCommands counts them. The kind must have been started, since Renderer is
        /// dereferenced.
        /// </summary>
        private static (int, int, int) Stats(BRG_Batch kind) => kind.Renderer!.GetDrawCommandStats();

        [Fact]
        public void Constant_windows_of_16384_bytes_hold_113_instances_of_144_bytes_and_grow_to_three_windows()
        {
            // 16384 / 144 is 113.8, so 113 whole records fit and the remaining bytes are padding;
            // a record does not straddle two windows.
            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            Caps.MaxConstantBufferWindowSize = 16384;
            BRG_Batch kind = Kind(32, 3, 3, 3);
            BRG_Renderer renderer = kind.Renderer!;
            Assert.Equal((144, 16384, 113, 1), (kind.kGpuItemSize, renderer.AlignedWindowSize, renderer.MaxInstancePerWindow, renderer.WindowCount));
            Assert.True(renderer.UseConstantBuffer);
            Assert.Equal(GpuBufferTarget.Constant, renderer.GpuBuffer!.Target);

            // 200 rounds up to a capacity of 256, and 256 / 113 rounds up to three windows.
            Assert.True(kind.SetInstanceCountByVisibleCount(200));
            kind.Upload();
            Assert.Equal((256, 3), (renderer.MaxCapacity, renderer.WindowCount));
            Assert.Equal((3 * 16384 / 16, 16), (renderer.GpuBuffer!.Count, renderer.GpuBuffer.Stride));
            // 200 instances fill one window and part of the second, so there are two commands
            // although three windows exist. The visible list needs only 113 entries because both
            // commands use it.
            Assert.Equal((1, 2, 113), Stats(kind));
            // Each window is registered as its own batch, including the third, which has nothing
            // to draw yet.
            Assert.Equal(3, Manager.Group!.BatchCount);

            // The arrays have exactly the sizes that Stats reported, so a count that is too small
            // would overrun them here.
            var ranges = new DrawRange[1];
            var commands = new DrawCommand[2];
            var visible = new int[113];
            int r = 0, c = 0, v = 0;
            renderer.FillDrawCommands(ranges, commands, visible, ref r, ref c, ref v);
            Assert.Equal((1, 2, 113), (r, c, v));
            Assert.Equal((113u, 87u), (commands[0].visibleCount, commands[1].visibleCount));
            Assert.Equal(renderer.BatchIDs[1], commands[1].batchID);
            // The indices are relative to a window, running from 0 to 112. The second command
            // reads the first 87 of them with its own batch ID instead of continuing at 113.
            Assert.Equal(Enumerable.Range(0, 113), visible);
            Assert.Equal((0u, 2u, ShadowCastingMode.Off, 1u, (ushort)0xFF), (ranges[0].drawCommandsBegin, ranges[0].drawCommandsCount, ranges[0].filterSettings.shadowCastingMode, ranges[0].filterSettings.renderingLayerMask, commands[0].splitVisibilityMask));
        }

        [Fact]
        public void A_raw_buffer_is_one_window_and_each_property_block_starts_after_the_earlier_ones()
        {
            // A record is 3 + 2 + 1 = 6 float4, or 96 bytes, and 64 of them take 6144 bytes. A raw
            // buffer is counted in 4-byte elements, a constant one in 16-byte elements.
            BRG_Batch kind = Kind(64, 3, 2, 1);
            BRG_Renderer renderer = kind.Renderer!;
            Assert.Equal((96, 6144, 64, 1), (kind.kGpuItemSize, renderer.AlignedWindowSize, renderer.MaxInstancePerWindow, renderer.WindowCount));
            Assert.Equal((GpuBufferTarget.Raw, 6144 / 4, 4), (renderer.GpuBuffer!.Target, renderer.GpuBuffer.Count, renderer.GpuBuffer.Stride));
            var metadata = new MetadataValue[3];
            renderer.FillMetadata(metadata);
            // The low bits are a byte offset: the float4 count of the earlier properties × 16 × 64
            // slots, so 0, 3072 and 5120. The top bit is set in each value and marks it as per
            // instance.
            Assert.Equal(new uint[] { 0x8000_0000u, 0x8000_0000u | (3 * 16 * 64), 0x8000_0000u | (5 * 16 * 64) }, metadata.Select(m => m.Value));
            Assert.Equal(ShaderProps.PropertyToId("_P1x2"), metadata[1].NameID);
            BRGBufferView view = kind.GetBuffer();
            // The view measures its stride in float4: 6144 / 16 = 384.
            Assert.Equal((384, 64), (view.WindowStrideInFloat4, view.MaxInstancePerWindow));
        }

        [Theory]
        [InlineData(64, 64, false, 64)]
        [InlineData(64, 65, true, 128)]
        [InlineData(32, 33, true, 64)]
        [InlineData(32, 10_000, true, 16384)]
        public void A_count_above_the_capacity_grows_to_the_next_power_of_two(int capacity, int count, bool grows, int newCapacity)
        {
            // A count equal to the capacity still fits. One above it grows the kind, and a large
            // jump goes straight to the final power of two: 10,000 gives 16384 in one call.
            BRG_Batch kind = Kind(capacity, 1);
            Assert.Equal(grows, kind.SetInstanceCountByVisibleCount(count));
            Assert.Equal(newCapacity, kind.MaxCapacity);
        }

        [Fact]
        public void A_capacity_of_zero_starts_as_one()
        {
            BRG_Batch kind = Kind(0, 1);
            Assert.Equal(1, kind.MaxCapacity);
            // A started kind is dirty before any count is set.
            Assert.True(kind.m_isDirty);
        }

        [Fact]
        public void Instance_records_of_exactly_64_KB_start_and_one_float4_more_throws()
        {
            // 4095 + 1 float4 × 16 bytes is exactly 65536, the largest size accepted.
            Assert.Equal(65536, Kind(1, 4095, 1).kGpuItemSize);
            var kind = new BRG_Batch("Big", Cube(), Material(), false, 1) { m_matPropertyData = Properties(4095, 2) };
            // The check happens in Start, not in the constructor: 4097 × 16 = 65552 bytes.
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(kind.Start);
            Assert.Equal("实例大小超出限制: 65552 字节 (最大 64KB)", error.Message);
        }

        [Fact]
        public void A_refused_window_leaves_that_kind_undrawn_and_the_others_drawing()
        {
            // The window asked for, 32768 bytes, is larger than the 16384 a constant buffer may
            // have, so registering the batch fails.
            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            Caps.MaxConstantBufferWindowSize = 32768;
            Caps.MaxConstantBufferSize = 16384;
            BRG_Batch refused = Kind(8, 1);
            Assert.False(refused.Renderer!.BatchesValid);
            // Zero marks a batch that was not registered.
            Assert.All(refused.Renderer.BatchIDs.ToArray(), id => Assert.Equal(0u, id));
            // Setting a count and uploading must still work on a refused kind; it only reports
            // nothing to draw, so callers need no special case.
            refused.SetInstanceCountByVisibleCount(5);
            refused.Upload();
            Assert.Equal((0, 0, 0), Stats(refused));

            // With a window that fits, a kind in the same manager draws normally. The single
            // warning at the end belongs to the refused one.
            Caps.MaxConstantBufferWindowSize = 16384;
            BRG_Batch fine = Kind(8, 1);
            fine.SetInstanceCountByVisibleCount(5);
            fine.Upload();
            Assert.Equal((1, 1, 5), Stats(fine));
            Assert.Single(Warnings);
        }

        [Fact]
        public void A_window_size_of_zero_falls_back_to_one_instance_per_window_with_an_error()
        {
            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            Caps.MaxConstantBufferWindowSize = 0;
            BRG_Batch kind = Kind(3, 3, 3, 3);
            // The window shrinks to one record of 144 bytes, so three instances need three
            // windows.
            Assert.Equal((144, 1, 3), (kind.Renderer!.AlignedWindowSize, kind.Renderer.MaxInstancePerWindow, kind.Renderer.WindowCount));
            Assert.Equal(new[] { "[BRG] GetConstantBufferMaxWindowSize 返回 0，退化为单实例窗口并放弃常量缓冲批次 instanceSize=144" }, Errors);
        }

        [Fact]
        public void Uploads_copy_full_windows_whole_and_the_partial_window_per_property()
        {
            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            // 384 bytes are 24 float4: _A takes 0 to 17 and _B 18 to 23. A capacity of 16 then
            // needs three such windows.
            Caps.MaxConstantBufferWindowSize = 64 * 6;
            // P = 6 instances of 64 bytes (3 + 1 float4); an UpLoad-false second property.
            var kind = new BRG_Batch("K", Cube(), Material(), false, 16)
            {
                m_matPropertyData = new[] { new BRG_Renderer.MatPropertyData("_A", 3, true), new BRG_Renderer.MatPropertyData("_B", 1, false) },
            };
            kind.Start();
            uint handle = kind.Renderer!.GpuBuffer!.Handle;
            // Uploads are recorded as handle, first float4 and float4 count. Clearing drops
            // whatever Start recorded, and a count of zero then uploads nothing.
            Backend.Clear();
            kind.Upload();
            Assert.Empty(Backend.Uploads);

            kind.SetInstanceCountByVisibleCount(5);
            kind.Upload();
            // Five instances leave the window partial, so each property is copied separately: 5 ×
            // 3 float4 from 0 and 5 × 1 from 18, skipping the unused slot between them.
            Assert.Equal(new[] { new NullGraphicsBackend.Upload(handle, 0, 15), new NullGraphicsBackend.Upload(handle, 18, 5) }, Backend.Uploads);

            Backend.Clear();
            // A changed count uploads _B again, although its upload flag is false.
            kind.SetInstanceCountByVisibleCount(4);
            kind.Upload();
            Assert.Equal(new[] { new NullGraphicsBackend.Upload(handle, 0, 12), new NullGraphicsBackend.Upload(handle, 18, 4) }, Backend.Uploads);

            Backend.Clear();
            // With the count unchanged, only the property flagged for upload is copied.
            kind.SetInstanceCountByVisibleCount(4);
            kind.Upload();
            Assert.Equal(new[] { new NullGraphicsBackend.Upload(handle, 0, 12) }, Backend.Uploads);

            Backend.Clear();
            kind.SetInstanceCountByVisibleCount(8);
            kind.Upload();
            // Eight instances are one full window, copied as a single run of 24, plus two in the
            // next: _A at 24 with 2 × 3, and _B at 24 + 18 = 42 with 2.
            Assert.Equal(new[] { new NullGraphicsBackend.Upload(handle, 0, 24), new NullGraphicsBackend.Upload(handle, 24, 6), new NullGraphicsBackend.Upload(handle, 42, 2) }, Backend.Uploads);
            Assert.Equal((24 + 6 + 2) * 16, kind.Renderer.LastUploadBytes);

            Backend.Clear();
            // 17 exceeds the capacity of 16, so nothing is copied, even though three windows of
            // six have room for 18.
            kind.Renderer.UploadGpuData(17, true);
            Assert.Empty(Backend.Uploads);
        }

        [Fact]
        public void Raw_growth_keeps_every_propertys_values_at_their_new_blocks()
        {
            BRG_Batch kind = Kind(4, 3, 1, 2);
            int[] sizes = { 3, 1, 2 };
            // The float4 offset of each property within a record, which is the running sum of
            // sizes.
            int[] blocks = { 0, 3, 4 };
            void Fill(BRGBufferView view, int slots)
            {
                for (int g = 0; g < slots; g++)
                {
                    for (int j = 0; j < 3; j++)
                    {
                        // The value encodes slot, property and component, so a value copied to the
                        // wrong place shows where it came from.
                        for (int k = 0; k < sizes[j]; k++) view.Buffer[view.IndexOf(g, blocks[j], sizes[j], k)] = new Vector4(g, j, k, 1);
                    }
                }
            }
            Fill(kind.GetBuffer(), 4);
            // Nine needs a capacity of 16, which moves the blocks: the second property starts at 3
            // × 16 = 48 instead of 3 × 4 = 12. A plain copy of the old memory would misplace it,
            // and the view must be fetched again.
            Assert.True(kind.SetInstanceCountByVisibleCount(9));
            BRGBufferView grown = kind.GetBuffer();
            Assert.Equal(16, grown.MaxInstancePerWindow);
            for (int g = 0; g < 4; g++)
            {
                for (int j = 0; j < 3; j++)
                {
                    for (int k = 0; k < sizes[j]; k++) Assert.Equal(new Vector4(g, j, k, 1), grown.Buffer[grown.IndexOf(g, blocks[j], sizes[j], k)]);
                }
            }
            // Slots that did not exist before the growth read as zero.
            Assert.Equal(Vector4.Zero, grown.Buffer[grown.IndexOf(4, 0, 3)]);
        }

        [Fact]
        public void A_family_rebuilds_every_view_when_a_kind_grows()
        {
            TestFamily family = new SceneObject("Family").AddComponent<TestFamily>();
            family.Add(new BRG_Batch("A", Cube(), Material(), false, 4) { m_matPropertyData = Properties(1) });
            family.Add(new BRG_Batch("B", Cube(), Material(), false, 4) { m_matPropertyData = Properties(2) });
            BRGBufferViews before = family.GetUnitsBuffer();
            Assert.Equal(2, before.Length);
            // The buffer pointers are saved before growing, because the view array they are read
            // from is about to be replaced.
            Vector4* oldA = before[0].Buffer;
            Vector4* oldB = before[1].Buffer;

            // Four fits the capacity, so the view array stays the same. Five doubles the first
            // kind to 8 and replaces the array, while the second kind keeps its memory.
            family.SetinstanceCountByVisibleCount(0, 4);
            Assert.True(family.GetUnitsBuffer().Ptr == before.Ptr);
            family.SetinstanceCountByVisibleCount(0, 5);
            BRGBufferViews after = family.GetUnitsBuffer();
            Assert.True(after.Ptr != before.Ptr);
            Assert.True(after[0].Buffer != oldA);
            Assert.True(after[1].Buffer == oldB);
            Assert.Equal(8, after[0].MaxInstancePerWindow);
            (nint buffer, int perWindow) = family.GetUnitsBuffer3(1);
            Assert.Equal(((nint)oldB, 4), (buffer, perWindow));
            // The replaced mirror and view array wait for the frame's end.
            Assert.Equal(2, BRGRetireList.Count);
            // The index is checked against the two kinds.
            Assert.Throws<ArgumentOutOfRangeException>(() => after[2]);
        }

        /// <summary>
        /// Gives the tests a public way to call AddUnit; the order of the calls decides the index
        /// by which a kind is addressed.
        /// </summary>
        public sealed class TestFamily : BRG_ManagerBase
        {
            public int Add(BRG_Batch kind) => AddUnit(kind);
        }

        /// <summary>Brute force: walk every window, property block and instance in memory order.</summary>
        private static int OracleIndex(int[] sizes, int perWindow, int windowFloat4, int slot, int property, int k)
        {
            // Returns a float4 index. The outer loop has no end of its own, so slot, property and
            // k must name an existing element. With sizes 3 and 1, six per window and a stride of
            // 24, slot 7 of the second property is 24 + 18 + 1 = 43.
            int index = 0;
            for (int w = 0; ; w++)
            {
                int start = index;
                for (int j = 0; j < sizes.Length; j++)
                {
                    for (int i = 0; i < perWindow; i++)
                    {
                        for (int q = 0; q < sizes[j]; q++, index++)
                        {
                            if (w * perWindow + i == slot && j == property && q == k) return index;
                        }
                    }
                }
                // Jumps over the padding at the end of the window.
                index = start + windowFloat4;
            }
        }

        /// <summary>
        /// Draws one to five properties of 1 to 4 float4, so the largest record is 320 bytes and at
        /// least three fit in a constant window of 1024.
        /// </summary>
        [Property(MaxTest = 150)]
        public Property The_slot_formula_matches_a_brute_force_layout_in_both_modes() =>
            Prop.ForAll(
                Gen.Choose(1, 4).ListOf().Where(l => l.Count is > 0 and < 6).ToArbitrary(),
                Gen.Choose(1, 300).ToArbitrary(),
                ArbMap.Default.ArbFor<bool>(),
                (sizes, capacity, constant) =>
                {
                    int[] s = sizes.ToArray();
                    // Both caps are set in each run, since the values from the previous run would
                    // otherwise still apply.
                    Caps.BatchBufferTarget = constant ? GpuBufferTarget.Constant : GpuBufferTarget.Raw;
                    Caps.MaxConstantBufferWindowSize = 1024;
                    var kind = new BRG_Batch("K", null, null, false, capacity) { m_matPropertyData = Properties(s) };
                    kind.Start();
                    try
                    {
                        BRGBufferView view = kind.GetBuffer();
                        int perWindow = view.MaxInstancePerWindow;
                        // The stride may exceed the data because of padding, but must not be
                        // smaller, or windows would overlap.
                        if (view.WindowStrideInFloat4 < s.Sum() * perWindow) return false;
                        var metadata = new MetadataValue[s.Length];
                        kind.Renderer!.FillMetadata(metadata);
                        // The step samples at most seven slots, starting with 0, which keeps the
                        // slow walk affordable: a capacity of 300 checks every 43rd.
                        for (int slot = 0; slot < capacity; slot += 1 + capacity / 7)
                        {
                            int block = 0;
                            for (int j = 0; j < s.Length; j++)
                            {
                                // Checks the last float4 of a property, the one that would run
                                // over its block first.
                                int k = s[j] - 1;
                                int expected = OracleIndex(s, perWindow, view.WindowStrideInFloat4, slot, j, k);
                                if (view.IndexOf(slot, block, s[j], k) != expected || expected >= kind.Renderer.SysmemLength) return false;
                                // The offset leaves out the window, as each window is a batch of
                                // its own and the same metadata serves them all.
                                if (metadata[j].ByteOffset != block * 16 * perWindow || !metadata[j].IsPerInstance) return false;
                                block += s[j];
                            }
                        }
                        return true;
                    }
                    finally
                    {
                        // Runs even when a check returns false, so kinds do not pile up over the
                        // 150 runs.
                        kind.Destroy();
                    }
                });
    }
}
