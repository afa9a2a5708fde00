/*
 * Pins down how NativeMemoryHelper ties heap blocks to a byte account. Allocating charges the
 * block's size, Free returns the block but leaves the charge, and the owner then takes it off with
 * RemoveNativeMemoryByte, so tests that allocate end with that pair of calls. Refused and failed
 * requests must leave both the heap and the account unchanged. Failing calls are kept in
 * dictionaries under a readable name; the theories receive the name and look up the delegate. The
 * failure countdown is static, so Dispose calls ResetForTests after each case.
 */
using System;
using System.Collections.Generic;

namespace NativeCollection.Tests.Memory
{
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class NativeMemoryHelperTests : IDisposable
    {
        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>
        /// A request is empty when either factor is zero, so both orders are listed beside the
        /// direct account calls. The delegates discard the returned pointers, which lets them all
        /// be plain Actions.
        /// </summary>
        private static readonly Dictionary<string, Action> s_ZeroAmounts = new Dictionary<string, Action>
        {
            ["Alloc(0)"] = () => NativeMemoryHelper.Alloc(0),
            ["Alloc(0, 8)"] = () => NativeMemoryHelper.Alloc(0, 8),
            ["Alloc(4, 0)"] = () => NativeMemoryHelper.Alloc(4, 0),
            ["AllocZeroed(0)"] = () => NativeMemoryHelper.AllocZeroed(0),
            ["AllocZeroed(0, 8)"] = () => NativeMemoryHelper.AllocZeroed(0, 8),
            ["AddNativeMemoryByte(0)"] = () => NativeMemoryHelper.AddNativeMemoryByte(0),
            ["AddNativeMemoryByte(-1)"] = () => NativeMemoryHelper.AddNativeMemoryByte(-1, "T"),
            ["RemoveNativeMemoryByte(0)"] = () => NativeMemoryHelper.RemoveNativeMemoryByte(0),
            ["RemoveNativeMemoryByte(-1)"] = () => NativeMemoryHelper.RemoveNativeMemoryByte(-1),
        };

        /// <summary>
        /// Built when read, after the static dictionary has been filled, so a new entry there
        /// becomes a test case by itself.
        /// </summary>
        public static TheoryData<string> ZeroAmounts => new TheoryData<string>(s_ZeroAmounts.Keys);

        [Theory]
        [MemberData(nameof(ZeroAmounts))]
        public void The_account_refuses_amounts_of_zero_or_less_and_nothing_is_allocated(string call)
        {
            MemoryReading start = MemoryReading.Now;
            var error = Assert.Throws<ArgumentOutOfRangeException>(s_ZeroAmounts[call]);
            // Alloc(4, 0) names the same parameter as a direct AddNativeMemoryByte(0), so callers
            // see one error for an amount of zero however it came about.
            Assert.Equal("bytesAllocated", error.ParamName);
            Assert.StartsWith("Positive number required.", error.Message);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>
        /// The limit applies to the product: 2^16 * 2^15 is exactly 2^31 and is already refused.
        /// Each factor counts too, since 2^32 times 0 is refused as too large although its product
        /// is 0. With both factors at the maximum, a wrapping 64-bit multiplication would give 1,
        /// so such a request must not be mistaken for a single byte.
        /// </summary>
        private static readonly Dictionary<string, Action> s_Oversized = new Dictionary<string, Action>
        {
            ["Alloc(2^31)"] = () => NativeMemoryHelper.Alloc((nuint)1 << 31),
            ["Alloc(max)"] = () => NativeMemoryHelper.Alloc(nuint.MaxValue),
            ["Alloc(2^16, 2^15)"] = () => NativeMemoryHelper.Alloc(1 << 16, 1 << 15),
            ["Alloc(2^31, 1)"] = () => NativeMemoryHelper.Alloc((nuint)1 << 31, 1),
            ["Alloc(1, 2^31)"] = () => NativeMemoryHelper.Alloc(1, (nuint)1 << 31),
            ["Alloc(2^32, 0)"] = () => NativeMemoryHelper.Alloc((nuint)1 << 32, 0),
            ["Alloc(max, max)"] = () => NativeMemoryHelper.Alloc(nuint.MaxValue, nuint.MaxValue),
            ["AllocZeroed(2^31)"] = () => NativeMemoryHelper.AllocZeroed((nuint)1 << 31),
            ["AllocZeroed(2^16 + 1, 2^15)"] = () => NativeMemoryHelper.AllocZeroed((1 << 16) + 1, 1 << 15),
        };

        public static TheoryData<string> Oversized => new TheoryData<string>(s_Oversized.Keys);

        [Theory]
        [MemberData(nameof(Oversized))]
        public void Requests_of_2_to_the_31_bytes_or_more_are_refused_before_any_charge(string call)
        {
            MemoryReading start = MemoryReading.Now;
            Assert.Throws<OutOfMemoryException>(s_Oversized[call]);
            // A charge made before the refusal and left behind would show here as a pressure
            // difference.
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>
        /// A size of 1 selects the one-argument Alloc. The row 3, 24 takes the two-argument
        /// overload and is charged 72 bytes; the last row asks for 524287 bytes.
        /// </summary>
        [Theory]
        [InlineData(1, 1)]
        [InlineData(16, 1)]
        [InlineData(3, 24)]
        [InlineData(4096, 1)]
        [InlineData(int.MaxValue / 4096, 1)]
        public void Blocks_are_charged_with_their_size_until_freed_and_removed(int count, int size)
        {
            MemoryReading start = MemoryReading.Now;
            long bytes = (long)count * size;
            byte* plain = size == 1 ? (byte*)NativeMemoryHelper.Alloc((nuint)count) : (byte*)NativeMemoryHelper.Alloc((nuint)count, (nuint)size);
            // Writing the first and the last byte touches both ends of the requested range.
            plain[0] = 1;
            plain[bytes - 1] = 2;
            MemoryReading.AssertHeld(start, 1, bytes);

            // Free leaves the account alone: the charge stays until the owner removes it.
            NativeMemoryHelper.Free(plain);
            // AssertHeld does not fit at this point, because it expects live bytes and pressure to
            // have moved by the same amount, while here the block is gone and its charge remains.
            Assert.Equal(start.Blocks, MemoryReading.Now.Blocks);
            Assert.Equal(bytes, MemoryReading.Now.Pressure - start.Pressure);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        [Theory]
        [InlineData(1, 1)]
        [InlineData(100, 1)]
        [InlineData(7, 33)]
        public void Zeroed_blocks_are_all_zero(int count, int size)
        {
            MemoryReading start = MemoryReading.Now;
            long bytes = (long)count * size;
            // Dirty a block of the same size first so a reused one would show.
            byte* dirty = (byte*)NativeMemoryHelper.Alloc((nuint)bytes);
            // Any nonzero fill would do; the dirty block and its charge must both be gone before
            // the next allocation, or the count of one block below would fail.
            new Span<byte>(dirty, (int)bytes).Fill(0xCD);
            NativeMemoryHelper.Free(dirty);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);

            byte* zeroed = size == 1 ? (byte*)NativeMemoryHelper.AllocZeroed((nuint)count) : (byte*)NativeMemoryHelper.AllocZeroed((nuint)count, (nuint)size);
            // IndexOfAnyExcept returns -1 when no byte differs from zero, so a negative result
            // means the whole block is clear.
            Assert.True(new ReadOnlySpan<byte>(zeroed, (int)bytes).IndexOfAnyExcept((byte)0) < 0);
            MemoryReading.AssertHeld(start, 1, bytes);
            NativeMemoryHelper.Free(zeroed);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_heap_failure_after_the_charge_takes_the_charge_back(bool zeroed)
        {
            MemoryReading start = MemoryReading.Now;
            // A count of 1 refuses the very next heap request. Both branches ask for 64 bytes, one
            // through AllocZeroed and one as 8 * 8 through Alloc.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            // A pointer cannot be converted to the object that the asserted delegate returns, so
            // the result is cast to IntPtr.
            Assert.Throws<OutOfMemoryException>(() => zeroed ? (IntPtr)NativeMemoryHelper.AllocZeroed(64) : (IntPtr)NativeMemoryHelper.Alloc(8, 8));
            MemoryReading.AssertHeld(start, 0, 0);

            // The seam fires once; the next request is served.
            void* block = NativeMemoryHelper.Alloc(64);
            MemoryReading.AssertHeld(start, 1, 64);
            NativeMemoryHelper.Free((byte*)block);
            NativeMemoryHelper.RemoveNativeMemoryByte(64);
        }

        // (old bytes, new count, element size): content kept up to the smaller size, account moved by the difference.
        [Theory]
        [InlineData(40, 20, 4)]
        [InlineData(80, 5, 4)]
        [InlineData(64, 16, 4)]
        [InlineData(4096, 1 << 20, 8)]
        public void Realloc_keeps_the_content_and_moves_the_account_by_the_difference(int oldBytes, int count, int size)
        {
            MemoryReading start = MemoryReading.Now;
            long bytes = (long)count * size;
            byte* block = (byte*)NativeMemoryHelper.Alloc((nuint)oldBytes);
            // The pattern repeats only every 256 bytes, because 7 is odd, so content copied from a
            // slightly shifted position would be noticed. Byte 40, for example, holds 280 - 256 =
            // 24.
            for (int i = 0; i < oldBytes; i++) block[i] = (byte)(i * 7);
            // The old size is given in bytes but the new one as count and element size: the rows
            // go from 40 to 80, 80 to 20, 64 to 64 and 4096 to 8388608 bytes. The block may move,
            // so the old pointer must be replaced by the result.
            block = (byte*)NativeMemoryHelper.Realloc(block, (nuint)oldBytes, (nuint)count, (nuint)size);
            for (int i = 0; i < Math.Min(oldBytes, bytes); i++) Assert.Equal((byte)(i * 7), block[i]);
            block[bytes - 1] = 1;
            // One live block means the old one is gone, and the charge is now that of the new size
            // alone.
            MemoryReading.AssertHeld(start, 1, bytes);
            NativeMemoryHelper.Free(block);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>
        /// Pointer types cannot be generic arguments, so the block travels through Func as IntPtr
        /// and is cast back for each call. The old size of 64 must match the block that the test
        /// allocates.
        /// </summary>
        private static readonly Dictionary<string, Func<IntPtr, IntPtr>> s_BadResizes = new Dictionary<string, Func<IntPtr, IntPtr>>
        {
            ["Realloc(0, 8)"] = block => (IntPtr)NativeMemoryHelper.Realloc((void*)block, 64, 0, 8),
            ["Realloc(2^31, 1)"] = block => (IntPtr)NativeMemoryHelper.Realloc((void*)block, 64, (nuint)1 << 31, 1),
            ["Realloc(2^16, 2^15)"] = block => (IntPtr)NativeMemoryHelper.Realloc((void*)block, 64, 1 << 16, 1 << 15),
            ["heap refuses"] = block =>
            {
                // Armed inside the delegate, so the test's own 64-byte allocation has already been
                // served and the refusal hits Realloc. The new size of 2^20 is within the limit,
                // which leaves the heap as the only reason to fail.
                NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
                return (IntPtr)NativeMemoryHelper.Realloc((void*)block, 64, 1 << 20, 1);
            },
        };

        public static TheoryData<string> BadResizes => new TheoryData<string>(s_BadResizes.Keys);

        [Theory]
        [MemberData(nameof(BadResizes))]
        public void A_refused_Realloc_leaves_the_block_and_the_account_as_they_were(string call)
        {
            MemoryReading start = MemoryReading.Now;
            byte* block = (byte*)NativeMemoryHelper.Alloc(64);
            new Span<byte>(block, 64).Fill(0x5A);
            // A second baseline with the block already held: no difference from it means the block
            // still exists and is still charged with 64 bytes.
            MemoryReading held = MemoryReading.Now;
            Exception error = Assert.ThrowsAny<Exception>(() => s_BadResizes[call]((IntPtr)block));
            // A new size of zero is refused as a bad amount, while sizes that are too large and a
            // refusing heap both end as OutOfMemoryException.
            if (call.StartsWith("Realloc(0", StringComparison.Ordinal))
            {
                Assert.Equal("bytesAllocated", Assert.IsType<ArgumentOutOfRangeException>(error).ParamName);
            }
            else
            {
                Assert.IsType<OutOfMemoryException>(error);
            }
            MemoryReading.AssertHeld(held, 0, 0);
            // The old pointer stays valid after a refused Realloc, so the caller still owns the
            // block and has to free it.
            Assert.True(new ReadOnlySpan<byte>(block, 64).IndexOfAnyExcept((byte)0x5A) < 0);
            NativeMemoryHelper.Free(block);
            NativeMemoryHelper.RemoveNativeMemoryByte(64);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        [Fact]
        public void Account_entries_move_the_balance_exactly()
        {
            MemoryReading start = MemoryReading.Now;
            NativeMemoryHelper.AddNativeMemoryByte(123, "Thing");
            // Only the pressure moves, as no heap block is involved, so it is compared by itself
            // until the entry is taken back.
            Assert.Equal(123, MemoryReading.Now.Pressure - start.Pressure);
            NativeMemoryHelper.RemoveNativeMemoryByte(123, "Thing");
            MemoryReading.AssertHeld(start, 0, 0);
        }

        [Theory]
        [InlineData("")]
        [InlineData("ecs: 12 MB")]
        public void Profiling_is_not_enabled(string ecsReport)
        {
            Assert.Equal("MEMORY_PROFILE 未启用", NativeMemoryHelper.GetMemoryReport());
            // The text passed in does not appear in the result; both report methods give the same
            // fixed notice that profiling is off.
            Assert.Equal("MEMORY_PROFILE 未启用", NativeMemoryHelper.GetMemoryReportWithECS(ecsReport));
            Assert.Equal(0, NativeMemoryHelper.GetNativeMemoryBytes());
            MemoryReading start = MemoryReading.Now;
            // The tracking calls must leave blocks, bytes and pressure as they were.
            NativeMemoryHelper.TrackGCHandleAlloc("T");
            NativeMemoryHelper.TrackGCHandleFree("T");
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
