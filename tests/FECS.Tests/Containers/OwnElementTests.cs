using System;
using Nimbo.Engine;

namespace FECS.Tests.Containers
{
    /// <summary>
    /// Adding a container's own element (or its own elements) at the moment it has to grow: growth frees the old
    /// buffer, so the source must be read before that. The buffers here exceed 32 MiB, which the process heap always
    /// maps on its own and unmaps on free, so a read after the free faults instead of passing by luck.
    /// </summary>
    [Collection(ContainerCollection.Name)]
    public sealed unsafe class OwnElementTests
    {
        private const int BigCount = 9 * 1024 * 1024; // 36 MiB of int, 72 MiB of long

        [Fact]
        public void FList_AddRange_of_its_own_elements_while_growing_appends_a_copy()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            var list = new FList<int>(BigCount);
            for (int i = 0; i < BigCount; i++) list.AddCopy(i);

            list.AddRange(list.AsSpan());

            Assert.Equal(2 * BigCount, list.Count);
            Assert.True(list.AsSpan(0, BigCount).SequenceEqual(list.AsSpan(BigCount, BigCount)));
            list.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Fact]
        public void FList_Add_of_its_own_element_while_growing_stores_its_value()
        {
            var list = new FList<int>(BigCount);
            for (int i = 0; i < BigCount; i++) list.AddCopy(i + 1);

            list.Add(ref list[BigCount - 1]);

            Assert.Equal(BigCount, list[BigCount]);
            list.Dispose();
        }

        [Fact]
        public void FList2_Add_and_AddRaw_of_its_own_elements_while_growing_copy_them()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            var list = new FList2<long>(BigCount / 2);
            for (int i = 0; i < BigCount / 2; i++) list.Add(i + 1);

            list.Add(list[BigCount / 2 - 1]);
            Assert.Equal(BigCount / 2, list[BigCount / 2]);
            list.Dispose();

            var raw = new FList2<long>(BigCount / 2);
            for (int i = 0; i < BigCount / 2; i++) raw.Add(i);
            raw.AddRaw(raw.GetUnsafePtr(), raw.Count);
            Assert.Equal(BigCount, raw.Count);
            Assert.True(new ReadOnlySpan<long>(raw.GetUnsafePtr(), BigCount / 2)
                .SequenceEqual(new ReadOnlySpan<long>(raw.GetUnsafePtr() + BigCount / 2, BigCount / 2)));

            raw.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        private struct Payload
        {
            public fixed byte Bytes[1024];
        }

        [Fact]
        public void FMap_Insert_of_a_value_from_its_own_table_while_resizing_stores_that_value()
        {
            // 32768 slots of over 1 KiB each; the 24577th entry resizes.
            var map = new FMap<int, Payload>(32768);
            var payload = default(Payload);
            for (int key = 0; key < 24576; key++)
            {
                payload.Bytes[0] = (byte)key;
                payload.Bytes[1023] = (byte)(key >> 8);
                map.Insert(key, ref payload);
            }

            int slot = map.CheckKey(12345);
            map.Insert(-1, ref map.GetValueByIndex(slot).Value);

            Assert.Equal(65536, map.Capacity);
            ref Payload copied = ref map.GetValueByIndex(map.CheckKey(-1)).Value;
            Assert.Equal(unchecked((byte)12345), copied.Bytes[0]);
            Assert.Equal((byte)(12345 >> 8), copied.Bytes[1023]);
            map.Dispose();
        }
    }
}
