/*
 * Exercises EntitySet, a sparse set whose dense id array and component columns share row numbers.
 * NewSet builds each set with three columns and records it, and Dispose frees the recorded sets
 * after the test. Most tests create entities, change the set and compare rows, ids and column
 * bytes with values worked out by hand. They rely on two rules: removal fills the gap with the
 * last row, and freed ids wait behind the live rows until they are reused.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>
    /// The shared collection keeps xUnit from running this class beside others of the collection,
    /// which matters for the process-wide UnmanagedMemory.LiveBlocks count compared below.
    /// </summary>
    [Collection(EcsCollection.Name)]
    public sealed unsafe class EntitySetTests : EcsTest
    {
        // Columns: Position, Velocity, Health. Table by component id: Extra, Health, Link, Position, Velocity.
        private static readonly int[] s_table = { -1, 2, -1, 0, 1 };
        /// <summary>
        /// Holds the sets in creation order. The teardown may dispose a set that its test has
        /// already disposed, so EntitySet.Dispose has to tolerate repeated calls.
        /// </summary>
        private readonly List<EntitySet> _sets = new List<EntitySet>();

        public override void Dispose()
        {
            foreach (EntitySet set in _sets) set.Dispose();
            base.Dispose();
        }

        private EntitySet NewSet(int capacity = 256, int maxCapacity = 65535, bool bind = false, byte group = 3)
        {
            // Name is assigned after the constructor returns, so errors thrown by the constructor
            // cannot contain it, while later ones show G3.
            var set = new EntitySet(new IComponentBuilder[] { new ComponentBuilder<Position>(), new ComponentBuilder<Velocity>(), new ComponentBuilder<Health>() },
                group, s_table, capacity, maxCapacity, bind) { Name = "G" + group };
            _sets.Add(set);
            return set;
        }

        /// <summary>
        /// Column 2 is Health in the builder order of NewSet; column 0 is Position and column 1
        /// Velocity.
        /// </summary>
        private static void SetHealth(EntitySet set, EID id, int value) => set.GetComponent<Health>(id, 2).Value = value;

        private static int HealthOf(EntitySet set, EID id) => set.GetComponent<Health>(id, 2).Value;

        [Fact]
        public void New_set_issues_slots_0_1_2_with_version_1_in_rows_0_1_2()
        {
            EntitySet set = NewSet();

            for (int i = 0; i < 3; i++)
            {
                EID id = set.CreateEntity(out int row);
                // An EID is made of group, version and slot. Versions start at 1, so a default id
                // with version 0 matches no entity.
                Assert.Equal(new EID(3, 1, (ushort)i), id);
                Assert.Equal(i, row);
                Assert.Equal(i, set.GetEntityIndex(id));
            }
            Assert.Equal(3, set.Count);
            Assert.Equal(new[] { new EID(3, 1, 0), new EID(3, 1, 1), new EID(3, 1, 2) }, set.GetDenseRaw().ToArray());
        }

        [Fact]
        public void Removing_row_0_moves_the_last_row_in_and_the_slot_comes_back_with_version_2()
        {
            EntitySet set = NewSet();
            EID a = set.CreateEntity();
            EID b = set.CreateEntity();
            EID c = set.CreateEntity();
            SetHealth(set, a, 10);
            SetHealth(set, b, 20);
            SetHealth(set, c, 30);
            set.GetComponent<Position>(c, 0).X = 3.5f;

            // The rows go from a, b, c to c, b. Slot 0 is parked in row 2 with its version already
            // raised to 2, which is why the old id stops matching at once.
            set.Remove(a);

            Assert.Equal(2, set.Count);
            Assert.Equal(0, set.GetEntityIndex(c));
            Assert.Equal(30, set.GetComponentForIdx<Health>(0, 2).Value);
            Assert.Equal(3.5f, set.GetComponentForIdx<Position>(0, 0).X);
            Assert.False(set.Contains(a));
            Assert.Equal(-1, set.GetEntityIndex(a));
            // A free slot's sparse entry points at its parked id, just past the live rows.
            Assert.Equal(2, set.GetEntityIndexNoCheck(a));
            var error = Assert.Throws<InvalidOperationException>(() => HealthOf(set, a));
            Assert.Equal("实体ID不存在，无法获取组件", error.Message);

            EID again = set.CreateEntity(out int row);
            // Creation takes the id parked at row Count, here row 2, so the slot freed last is the
            // first to be reused.
            Assert.Equal(new EID(3, 2, 0), again);
            Assert.Equal(2, row);
            // A reused row keeps the bytes of the entity that last occupied it.
            Assert.Equal(30, HealthOf(set, again));
        }

        [Fact]
        public void Version_runs_up_to_255_and_then_wraps_to_1_never_0()
        {
            EntitySet set = NewSet();
            EID id = default;
            // With one entity at a time slot 0 is reused in each round, and its version rises by
            // one per removal.
            for (int i = 1; i <= 255; i++)
            {
                id = set.CreateEntity();
                Assert.Equal(i, id.Version);
                Assert.Equal(0, id.EntityID);
                set.Remove(id);
            }

            // After 255 the version skips 0, which would look like an unset id, and returns to 1.
            // An id kept for 255 reuses of its slot would therefore match again.
            Assert.Equal(1, set.CreateEntity().Version);
        }

        [Fact]
        public void Removing_twice_or_with_an_old_version_or_from_another_group_changes_nothing()
        {
            EntitySet set = NewSet();
            EID a = set.CreateEntity();
            set.Remove(a);
            EID reused = set.CreateEntity();
            EID other = set.CreateEntity();

            // Each call fails on one part of the id: a has the old version 1 of slot 0, the next
            // has other's slot and version but group 4, and slot 40000 lies beyond the capacity of
            // 256.
            set.Remove(a);
            set.Remove(new EID(4, 1, 1));
            set.Remove(new EID(3, 1, 40000));

            Assert.Equal(2, set.Count);
            Assert.True(set.Contains(reused));
            Assert.True(set.Contains(other));
        }

        [Fact]
        public void Destroy_queue_is_drained_last_first_and_skips_ids_already_gone()
        {
            EntitySet set = NewSet();
            EID a = set.CreateEntity();
            EID b = set.CreateEntity();
            EID c = set.CreateEntity();
            EID d = set.CreateEntity();
            set.DestroyEntityInQueue(b);
            // The queue now holds b, c, b; duplicates are accepted here and sorted out when it is
            // drained.
            set.DestroyEntities(new[] { c, b });
            set.DestroyEntities(ReadOnlySpan<EID>.Empty);
            Assert.True(set.IsInDestroyQueue(c));
            Assert.False(set.IsInDestroyQueue(a));

            // Removes c at once, although it is still queued, and moves d into row 2.
            set.__DestroyEntity(c);
            Assert.Equal(3, set.Count);
            set.ExecuteDestroyQueue();

            // The drain meets b first and moves d into row 1; then c and the second b no longer
            // match and are skipped.
            Assert.Equal(new[] { a, d }, set.GetDenseRaw().ToArray());
            Assert.False(set.IsInDestroyQueue(b));
            Assert.Equal(0, set._removeList.Count);
        }

        [Fact]
        public void Full_set_doubles_and_keeps_ids_versions_and_column_bytes()
        {
            EntitySet set = NewSet(capacity: 256);
            var ids = new List<EID>();
            for (int i = 0; i < 256; i++)
            {
                EID id = set.CreateEntity();
                SetHealth(set, id, i);
                ids.Add(id);
            }
            // Free two slots before growth; their advanced versions must survive it.
            set.Remove(ids[10]);
            set.Remove(ids[20]);
            // These two creations reuse slots 20 and 10 with version 2, so the set is full again
            // at 256 without having grown.
            set.CreateEntity();
            set.CreateEntity();
            Assert.Equal(256, set.Capacity);

            EID grown = set.CreateEntity();

            Assert.Equal(512, set.Capacity);
            // No parked id is left, so the 257th entity gets the untouched slot 256 with version
            // 1.
            Assert.Equal(new EID(3, 1, 256), grown);
            Assert.Equal(257, set.Count);
            for (int i = 0; i < 256; i++)
            {
                // The old ids of these two slots carry version 1, and reading through them would
                // throw.
                if (i == 10 || i == 20) continue;
                Assert.Equal(i, HealthOf(set, ids[i]));
            }
            set.Remove(grown);
            set.Remove(ids[5]);
            // Slot 5 was freed last and sits at row 255, just past the live rows, so it comes back
            // before slot 256.
            Assert.Equal(new EID(3, 2, 5), set.CreateEntity());
            Assert.Equal(new EID(3, 2, 256), set.CreateEntity());
            // Capacity, count, columns and bytes: 512 * 12 = 6144 beside the columns plus 512 * 28
            // = 14336 in them, 20480 in all.
            Assert.Equal((512, 257, 3, 512L * 12 + 512L * (12 + 12 + 4)), set.GetMemoryStats());
        }

        [Fact]
        public void Set_at_its_maximum_throws_on_the_next_creation_and_stays_unchanged()
        {
            EntitySet set = NewSet(capacity: 2, maxCapacity: 3);
            set.CreateEntity();
            set.CreateEntity();
            set.CreateEntity();
            // Doubling 2 would give 4; growth is cut to the maximum of 3 instead of failing while
            // one place is still allowed.
            Assert.Equal(3, set.Capacity);

            var error = Assert.Throws<InvalidOperationException>(() => set.CreateEntity());

            Assert.Equal("组:G3 容量超出最大容量: 3", error.Message);
            Assert.Equal(3, set.Count);
            Assert.Equal(3, set.Capacity);
        }

        [Fact]
        public void Maximum_above_65535_is_refused()
        {
            // Slots are 16-bit numbers, which bounds the maximum. The middle of the message is not
            // compared, as the set has no name yet when the constructor throws.
            var error = Assert.Throws<Exception>(() => NewSet(maxCapacity: 65536));
            Assert.StartsWith("组", error.Message, StringComparison.Ordinal);
            Assert.EndsWith("的最大容量超过65535", error.Message, StringComparison.Ordinal);
            Assert.Throws<ArgumentOutOfRangeException>(() => NewSet(capacity: 0));
        }

        [Fact]
        public void Component_access_out_of_range_names_row_count_and_column()
        {
            EntitySet set = NewSet();
            EID id = set.CreateEntity();

            // Row 1 lies within the capacity of 256 but equals the count of 1: the check is
            // against live rows, so unused memory is not readable this way.
            var row = Assert.Throws<InvalidOperationException>(() => set.GetComponentForIdx<Health>(1, 2));
            var column = Assert.Throws<InvalidOperationException>(() => set.GetComponent<Health>(id, 3));

            Assert.Equal("组件访问越界: entityIndex=1, _count=1, componentIndex=2, _componentPtrsLength=3", row.Message);
            // Access by id reports the row that the id resolved to, 0 here, and not the slot.
            Assert.Equal("组件访问越界: entityIndex=0, _count=1, componentIndex=3, _componentPtrsLength=3", column.Message);
            Assert.Throws<InvalidOperationException>(() => set.GetComponentForIdx<Health>(-1, 2));
        }

        [Fact]
        public void Creation_with_values_fills_the_present_columns()
        {
            EntitySet set = NewSet();
            using var position = new Value<Position>(new Position { X = 1, Y = 2, Z = 3 });
            using var absent = new Value<Velocity>(new Velocity { X = 9 }, present: false);

            // The data objects match the columns by position. Velocity is given but reports a
            // count of 0, and Health has no object at all; both columns keep their bytes.
            EID id = set.CreateEntity(new ComponentDataBase[] { position, absent });

            Assert.Equal(2f, set.GetComponent<Position>(id, 0).Y);
            Assert.Equal(0f, set.GetComponent<Velocity>(id, 1).X);
        }

        /// <summary>
        /// The set remembers two queries, the first registered and the latest, so registering the
        /// third displaces the second.
        /// </summary>
        [Fact]
        public void Registered_queries_first_and_latest_are_refreshed_before_the_growing_call_returns()
        {
            EntitySet set = NewSet(capacity: 1);
            var first = new CountingQuery();
            var second = new CountingQuery();
            var third = new CountingQuery();
            set.RegisQuery(first);
            set.RegisQuery(second);
            set.RegisQuery(third);
            set.CreateEntity();

            set.CreateEntity();

            // Seeing capacity 2 proves that the refresh runs after the growth is complete, so a
            // query never picks up the old pointers.
            Assert.Equal((1, 2), (first.Refreshes, first.CapacitySeen));
            Assert.Equal(0, second.Refreshes);
            Assert.Equal(1, third.Refreshes);
            Assert.Same(first, set._query);
            Assert.Same(third, set._queryV);
            set.ClearQueries();
            // Two rows fill capacity 2, so this creation grows the set again; the count stays at 1
            // because the queries were cleared.
            set.CreateEntity();
            Assert.Equal(1, first.Refreshes);
        }

        [Fact]
        public void Query_hands_out_the_dense_array_and_column_pointers()
        {
            EntitySet set = NewSet();
            EID id = set.CreateEntity();
            set.GetComponent<Velocity>(id, 1).Z = 7f;
            EID* dense = null;
            Position* positions = null;
            Velocity* velocities = null;

            // Takes the column numbers and fills the caller's pointers by reference. They address
            // the set's own memory and are valid until the set grows or is disposed.
            set.Query(0, 1, ref dense, ref positions, ref velocities);

            Assert.Equal(id, dense[0]);
            Assert.Equal(7f, velocities[0].Z);
            Assert.True(positions == (Position*)set.GetComponentBufferByIndex(0));
        }

        [Fact]
        public void Pointer_record_is_rewritten_after_growth_and_otherwise_only_its_count()
        {
            EntitySet set = NewSet(capacity: 1);
            EntitySet.SparseSetPointers* record = set.GetSparseSet();
            EID first = set.CreateEntity();
            // The record is a snapshot: creating an entity does not touch it, and the next
            // GetSparseSet call brings its count up to date.
            Assert.Equal(0, record->Count);
            Assert.Equal(1, set.GetSparseSet()->Count);

            EID second = set.CreateEntity();
            // Growth from 1 to 2 leaves the record stale until it is fetched again. That shows in
            // the old pointer or, if the address happens to be equal, in the old count of 1.
            Assert.True(record->DensePtr != set.GetDensePtr() || record->Count == 1);
            record = set.GetSparseSet();

            Assert.True(record->DensePtr == set.GetDensePtr());
            Assert.Equal(2, record->Count);
            Assert.Equal(1, record->GetEntityIndex(second));
            set.Remove(first);
            // The result can be ignored because the record is updated in place, so the pointer
            // held here sees the change.
            set.GetSparseSet();
            Assert.Equal(-1, record->GetEntityIndex(first));
            // Removing first moved second into row 0, so a write through the record's row 0 must
            // show up under second's id.
            record->GetComponent<Health>(0, 2).Value = 5;
            Assert.Equal(5, HealthOf(set, second));
        }

        [Fact]
        public void Transfer_appends_new_ids_at_the_target_end_copies_columns_and_removes_from_the_source()
        {
            EntitySet source = NewSet(group: 1);
            EntitySet target = NewSet(group: 2);
            var ids = new EID[6];
            for (int i = 0; i < 6; i++)
            {
                ids[i] = source.CreateEntity();
                SetHealth(source, ids[i], 100 + i);
                source.GetComponent<Position>(ids[i], 0).Z = i;
            }
            EID existing = target.CreateEntity();

            // The target issues ids of its own, since the group is part of an id. They are
            // returned in the order of the request, so moved[1] belongs to ids[4].
            EID[] moved = target.TransferEntities(source, new[] { ids[1], ids[4] }).ToArray();

            Assert.Equal(new[] { new EID(2, 1, 1), new EID(2, 1, 2) }, moved);
            Assert.Equal(new[] { existing, moved[0], moved[1] }, target.GetDenseRaw().ToArray());
            Assert.Equal(101, HealthOf(target, moved[0]));
            Assert.Equal(4f, target.GetComponent<Position>(moved[1], 0).Z);
            Assert.Equal(4, source.Count);
            Assert.False(source.Contains(ids[1]) || source.Contains(ids[4]));
            // ids[5] held the last source row, and the four survivors now fill rows 0 to 3, so its
            // columns had to move along with it.
            Assert.Equal(105, HealthOf(source, ids[5]));

            // An empty request returns an empty span and changes neither set.
            Assert.True(target.TransferEntities(source, ReadOnlySpan<EID>.Empty).IsEmpty);
            Assert.Equal(3, target.Count);
        }

        [Fact]
        public void Transfer_that_cannot_fit_is_refused_before_anything_moves()
        {
            EntitySet source = NewSet(group: 1);
            EntitySet target = NewSet(capacity: 2, maxCapacity: 2, group: 2);
            target.CreateEntity();
            EID a = source.CreateEntity();
            EID b = source.CreateEntity();

            // One of the two would still fit, so unchanged counts prove that the room for the
            // whole batch is checked before the first move.
            Assert.Throws<InvalidOperationException>(() => target.TransferEntities(source, new[] { a, b }));

            Assert.Equal(1, target.Count);
            Assert.Equal(2, source.Count);
        }

        [Fact]
        public void Clear_forgets_everything_and_old_ids_can_match_again()
        {
            EntitySet set = NewSet();
            EID a = set.CreateEntity();
            set.CreateEntity();
            set.DestroyEntityInQueue(a);

            set.Clear();

            Assert.Equal(0, set.Count);
            Assert.False(set.IsInDestroyQueue(a));
            Assert.False(set.Contains(a));
            // Clear also restarts the versions, so slot 0 is issued with version 1 again and
            // equals the old id. Ids kept from before a Clear must be dropped by their holders.
            Assert.Equal(a, set.CreateEntity());
            Assert.True(set.Contains(a));
        }

        [Fact]
        public void Bound_set_keeps_one_transform_per_live_row_through_removals()
        {
            EntitySet set = NewSet(capacity: 2, bind: true);
            var transforms = new Transform[4];
            var ids = new EID[4];
            for (int i = 0; i < 4; i++)
            {
                transforms[i] = new Transform();
                // Each transform is bound right after its entity is created, so the array gets its
                // entries in row order, also across the growth from 2 to 4.
                ids[i] = set.CreateEntity();
                Assert.True(set.BindTransform(ids[i], transforms[i]));
            }
            TransformAccessArray array = set.GetTransformAccessArray()!;
            Assert.Equal(4, array.Length);

            // Row 3 moves into row 0, in the transform array as in the columns. Entity 2 is then
            // the last row and is simply cut off, leaving rows 3, 1.
            set.Remove(ids[0]);
            set.Remove(ids[2]);

            array = set.GetTransformAccessArray()!;
            Assert.Equal(2, array.Length);
            Assert.Same(transforms[3], array[set.GetEntityIndex(ids[3])]);
            Assert.Same(transforms[1], array[set.GetEntityIndex(ids[1])]);
            Assert.Same(transforms[1], set.UnbindTransform(ids[1]));
            // Unbinding empties the entry but keeps its place, because array positions must go on
            // matching rows.
            Assert.Null(array[set.GetEntityIndex(ids[1])]);
            // This entity was removed above, so there is nothing to hand back.
            Assert.Null(set.UnbindTransform(ids[0]));
            set.Clear();
            Assert.Equal(0, array.Length);
        }

        [Fact]
        public void Bound_set_with_a_short_transform_array_refuses_a_moving_removal_and_stays_whole()
        {
            EntitySet set = NewSet(bind: true);
            EID a = set.CreateEntity();
            set.BindTransform(a, new Transform());
            EID b = set.CreateEntity();
            EID c = set.CreateEntity();
            // c stays unbound, so the array has two entries for three rows.
            set.BindTransform(b, new Transform());

            var error = Assert.Throws<InvalidOperationException>(() => set.Remove(a));

            // Moving row 2 into row 0 needs an array whose last index is 2, but length 2 ends at
            // 1. The check comes before any change, so the dense rows are still a, b, c.
            Assert.Equal("Transform 换位下标与数组末尾不一致: old:2 new:0 length:2 组:G3", error.Message);
            Assert.Equal(new[] { a, b, c }, set.GetDenseRaw().ToArray());
            Assert.False(NewSet().BindTransform(a, new Transform()));
        }

        [Fact]
        public void Dispose_frees_every_block_once()
        {
            long before = UnmanagedMemory.LiveBlocks;
            EntitySet set = NewSet(capacity: 1);
            // Five creations take the capacity from 1 through 2 and 4 to 8, so the blocks replaced
            // on the way are part of the count too.
            for (int i = 0; i < 5; i++) set.DestroyEntityInQueue(set.CreateEntity());
            set.TransferEntities(NewSet(group: 1), ReadOnlySpan<EID>.Empty);
            // The set created inside the call above was the second one recorded; it must be freed
            // as well before the counts can be equal.
            _sets[1].Dispose();

            set.Dispose();
            set.Dispose();

            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
            Assert.True(set.IsDisposed);
        }

        [Fact]
        public void Disposed_set_refuses_to_create_or_receive_entities()
        {
            EntitySet source = NewSet(group: 1);
            EID moving = source.CreateEntity();
            EntitySet set = NewSet();
            set.Dispose();
            // Taken after the disposal, so a block allocated by one of the refused calls would
            // show as a difference.
            long before = UnmanagedMemory.LiveBlocks;

            Assert.Throws<ObjectDisposedException>(() => set.CreateEntity());
            Assert.Throws<ObjectDisposedException>(() => set.TransferEntities(source, new[] { moving }));

            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
            Assert.Equal(0, set.Count);
            // The target is checked before the source is touched, so the entity is not lost in a
            // failed transfer.
            Assert.True(source.Contains(moving));
        }

        [Fact]
        public void Transfer_job_copies_the_picked_source_rows_behind_the_start_row()
        {
            EntitySet source = NewSet(group: 1);
            EntitySet target = NewSet(group: 2);
            for (int i = 0; i < 4; i++) SetHealth(source, source.CreateEntity(), 10 + i);
            // The target rows must exist first: the job copies raw bytes and creates no entities,
            // and the later read is bounded by the live count.
            for (int i = 0; i < 4; i++) target.CreateEntity();
            int* picks = stackalloc int[] { 3, 1 };

            var job = new TransferComponentsJob { SrcBuffer = source.GetComponentBufferByIndex(2), DstBuffer = target.GetComponentBufferByIndex(2), SrcIndices = picks, ComponentSize = sizeof(Health), StartIndex = 2 };
            // Index i copies source row picks[i] to target row StartIndex + i: row 3 (value 13)
            // goes to row 2 and row 1 (value 11) to row 3. Each index writes its own row, so their
            // order does not matter.
            for (int i = 0; i < 2; i++) job.Execute(i);

            Assert.Equal(new[] { 0, 0, 13, 11 }, new[] { 0, 1, 2, 3 }.Select(r => target.GetComponentForIdx<Health>(r, 2).Value));
        }

        [Fact]
        public void Core_log_writes_info_warning_and_error_lines()
        {
            FECS.Log.Info("i");
            FECS.Log.Warn("w");
            FECS.Log.Error(12);

            // The whole list is compared, so kinds, texts and order must match; the number 12 is
            // logged as text.
            Assert.Equal(new[] { (LogKind.Info, "i"), (LogKind.Warning, "w"), (LogKind.Error, "12") }, Captured.Entries.Select(e => (e.Kind, e.Message)));
        }

        /// <summary>
        /// Counts the refreshes and notes the capacity visible during the call, which tells whether
        /// the set had finished growing by then.
        /// </summary>
        private sealed class CountingQuery : IQuery
        {
            public int Refreshes;
            public int CapacitySeen;

            public void RefreshPointers(EntitySet set)
            {
                Refreshes++;
                CapacitySeen = set.Capacity;
            }
        }

        /// <summary>
        /// Carries one component value in unmanaged memory, because Data must be a raw pointer that
        /// the garbage collector cannot move. The instance owns the block until Dispose.
        /// </summary>
        private sealed class Value<T> : ComponentDataBase, IDisposable where T : unmanaged
        {
            private readonly T* _data;
            private readonly bool _present;

            public Value(T value, bool present = true)
            {
                _data = (T*)MemoryUtility.AllocZeroed(sizeof(T));
                *_data = value;
                _present = present;
            }

            public override void* Data => _data;

            /// <summary>
            /// A count of 0 marks the value as absent although Data still points to a filled block.
            /// </summary>
            public override int Count => _present ? 1 : 0;

            public override int ElementSize => sizeof(T);

            public void Dispose() => MemoryUtility.Free(_data);
        }
    }
}
