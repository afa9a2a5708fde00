using System;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// The storage of one group: a sparse set of entity ids plus one unmanaged column per component of the group's kind.
    /// Live entities fill rows 0 .. Count-1 without holes in the dense id array and in every column, so systems and jobs
    /// walk raw arrays; removal fills the hole with the last row. Freed slots are reused with an advanced version, so stale
    /// ids stop matching. Owns all its unmanaged memory and frees it in <see cref="Dispose"/> (once).
    /// Main thread only for every change; jobs read it through <see cref="SparseSetPointers"/> and the column pointers of
    /// <c>Query</c>, which stay valid until the set grows or is disposed.
    /// </summary>
    public sealed unsafe partial class EntitySet : IDisposable
    {
        /// <summary>The largest maximum capacity: slot numbers are 16-bit.</summary>
        public const int MaxCapacityLimit = 65535;

        public EID* _dense;
        public int* _sparse;
        private int* _recycled;
        public int _count;
        private int _recycledCount;
        public int _capacity;
        public readonly int _maxCapacity;
        private bool _disposed;
        public readonly byte _groupID;
        public IQuery? _query;
        public IQuery? _queryV;
        private SparseSetPointers* _pointers;
        public byte** _componentPtrs;
        private readonly int _componentPtrsLength;
        private readonly int[] _sizesComp;
        private int _capacityComp;
        private bool _disposedComp;
        private bool _hasChanged;
        private readonly IComponentBuilder[] _builders;
        private int* _componentsIDtoIndex;
        private readonly int _componentsIDtoIndexLength;

        /// <summary>The group's name, set by the entity database.</summary>
        public string? Name;

        /// <summary>The destroy queue; systems may append to it directly. Drained by <see cref="ExecuteDestroyQueue"/>.</summary>
        public FList<EID> _removeList;
        private FList<EID> _transferNewIDList;
        private TransformAccessArray? _transformAccessArray;
        private readonly bool _isBindTransform;

        /// <param name="builders">The column list (the kind's descriptor order).</param>
        /// <param name="groupID">Written into every issued id.</param>
        /// <param name="componentsIDtoIndex">The group's row of the registry table: entry c is the column of component id c, or -1.</param>
        /// <param name="capacity">Initial rows, at least 1.</param>
        /// <param name="maxCapacity">The most rows growth may reach, at most 65535.</param>
        /// <param name="isBindTransform">Keep a scene-transform array parallel to the rows.</param>
        public EntitySet(IComponentBuilder[] builders, byte groupID, int[] componentsIDtoIndex, int capacity, int maxCapacity, bool isBindTransform)
        {
            ArgumentNullException.ThrowIfNull(builders);
            ArgumentNullException.ThrowIfNull(componentsIDtoIndex);
            // With no row at all doubling never makes room and the first creation would write past the arrays.
            ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
            _hasChanged = true;
            _groupID = groupID;
            _capacity = capacity;
            _maxCapacity = maxCapacity;
            if (maxCapacity > MaxCapacityLimit)
            {
                throw new Exception(EcsErrors.Format(EcsErrors.MaxCapacityTooLargeFormat, RegistryName(groupID), MaxCapacityLimit));
            }

            _dense = (EID*)MemoryUtility.AllocZeroed((long)capacity * sizeof(EID));
            _sparse = (int*)MemoryUtility.AllocZeroed((long)capacity * sizeof(int));
            _recycled = (int*)MemoryUtility.AllocZeroed((long)capacity * sizeof(int));

            _builders = builders;
            _componentPtrsLength = builders.Length;
            _sizesComp = new int[builders.Length];
            _componentPtrs = (byte**)MemoryUtility.AllocZeroed((long)builders.Length * sizeof(byte*));
            for (int i = 0; i < builders.Length; i++)
            {
                _sizesComp[i] = builders[i].SizeOf;
                _componentPtrs[i] = (byte*)MemoryUtility.AllocZeroed((long)capacity * _sizesComp[i]);
            }
            _capacityComp = capacity;

            _componentsIDtoIndexLength = componentsIDtoIndex.Length;
            _componentsIDtoIndex = (int*)MemoryUtility.AllocZeroed((long)componentsIDtoIndex.Length * sizeof(int));
            componentsIDtoIndex.AsSpan().CopyTo(new Span<int>(_componentsIDtoIndex, componentsIDtoIndex.Length));

            _pointers = (SparseSetPointers*)MemoryUtility.AllocZeroed(sizeof(SparseSetPointers));

            _isBindTransform = isBindTransform;
            if (isBindTransform) InitTransformBinding(capacity);
        }

        public byte GroupID => _groupID;

        public int Count => _count;

        public int MaxCapacity => _maxCapacity;

        /// <summary>Rows allocated in the id arrays.</summary>
        public int Capacity => _capacity;

        /// <summary>Number of columns.</summary>
        public int ComponentCount => _componentPtrsLength;

        public bool IsBindTransform => _isBindTransform;

        public bool IsDisposed => _disposed;

        // ---- creation ----

        /// <summary>A new live id; the new row's column bytes are whatever the row last held (zeros when never used).</summary>
        public EID CreateEntity() => CreateEntity(out _);

        /// <summary>A new live id and its row.</summary>
        public EID CreateEntity(out int index)
        {
            if (_count >= _capacity) EnsureCapacity(_count + 1);
            int slot;
            byte version;
            if (_recycledCount >= 1)
            {
                slot = _recycled[--_recycledCount];
                version = _dense[_sparse[slot]].Version;
            }
            else
            {
                slot = _count;
                version = 1;
            }
            var id = new EID(_groupID, version, (ushort)slot);
            _dense[_count] = id;
            _sparse[slot] = _count;
            index = _count;
            _count++;
            return id;
        }

        /// <summary>Creates an entity and copies each present value into its column (entry i into column i).</summary>
        public EID CreateEntity(ComponentDataBase[] components)
        {
            ArgumentNullException.ThrowIfNull(components);
            EID id = CreateEntity(out int row);
            int columns = Math.Min(components.Length, _componentPtrsLength);
            for (int i = 0; i < columns; i++)
            {
                ComponentDataBase? value = components[i];
                if (value == null || value.Count <= 0) continue;
                int size = Math.Min(value.ElementSize, _sizesComp[i]);
                Unsafe.CopyBlockUnaligned(_componentPtrs[i] + (long)row * _sizesComp[i], value.Data, (uint)size);
            }
            return id;
        }

        // ---- lookup ----

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Contains(EID id)
        {
            int slot = id.EntityID;
            if (slot >= _capacity) return false;
            int row = _sparse[slot];
            return (uint)row < (uint)_count && _dense[row] == id;
        }

        /// <summary>The row of a live id, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int GetEntityIndex(EID id)
        {
            int slot = id.EntityID;
            if (slot >= _capacity) return -1;
            int row = _sparse[slot];
            return (uint)row < (uint)_count && _dense[row] == id ? row : -1;
        }

        /// <summary>The sparse entry of the id's slot without the liveness test (a free slot gives its parked row), or -1 beyond the capacity.</summary>
        public int GetEntityIndexNoCheck(EID id)
        {
            int slot = id.EntityID;
            return slot < _capacity ? _sparse[slot] : -1;
        }

        public ReadOnlySpan<EID> GetDenseRaw() => new ReadOnlySpan<EID>(_dense, _count);

        public EID* GetDensePtr() => _dense;

        public int* GetSparsePtr() => _sparse;

        /// <summary>The entity's element in column <paramref name="column"/>; a dead id or a bad column throws.</summary>
        public ref T GetComponent<T>(EID id, int column) where T : unmanaged
        {
            if (!Contains(id)) EcsErrors.ThrowEntityNotFound();
            return ref GetComponentForIdx<T>(_sparse[id.EntityID], column);
        }

        /// <summary>The entity's element of component <typeparamref name="T"/>, its column found from the component id; a dead id or a component the group lacks throws.</summary>
        public ref T GetComponent<T>(EID id) where T : unmanaged => ref GetComponent<T>(id, ColumnOf(ComponentCache<T>.ID));

        /// <summary>The element at <paramref name="row"/> of <paramref name="column"/>; a row outside [0, Count) or a bad column throws. size(T) must match the column.</summary>
        public ref T GetComponentForIdx<T>(int row, int column) where T : unmanaged
        {
            if ((uint)row >= (uint)_count || (uint)column >= (uint)_componentPtrsLength)
            {
                EcsErrors.ThrowComponentOutOfRange(row, _count, column, _componentPtrsLength);
            }
            return ref *(T*)(_componentPtrs[column] + (long)row * sizeof(T));
        }

        public T* GetComponentPtr<T>(EID id, int column) where T : unmanaged => (T*)Unsafe.AsPointer(ref GetComponent<T>(id, column));

        /// <summary>Base pointer of a column, unchecked.</summary>
        public byte* GetComponentBufferByIndex(int column) => _componentPtrs[column];

        /// <summary>The column of component id <paramref name="componentId"/> in this group, or -1.</summary>
        public int ColumnOf(int componentId) =>
            (uint)componentId < (uint)_componentsIDtoIndexLength ? _componentsIDtoIndex[componentId] : -1;

        /// <summary>Refreshes and returns this set's job-side record; its address is stable for the set's life.</summary>
        public SparseSetPointers* GetSparseSet()
        {
            RefreshPointerRecord();
            return _pointers;
        }

        public (int Capacity, int Count, int ComponentCount, long Bytes) GetMemoryStats()
        {
            long bytes = (long)_capacity * 12;
            for (int i = 0; i < _componentPtrsLength; i++) bytes += (long)_capacityComp * _sizesComp[i];
            return (_capacity, _count, _componentPtrsLength, bytes);
        }

        internal void RefreshPointerRecord()
        {
            SparseSetPointers* record = _pointers;
            if (record->DensePtr != _dense || _hasChanged)
            {
                record->DensePtr = _dense;
                record->SparsePtr = _sparse;
                record->ComponentPtrs = _componentPtrs;
                record->ComponentIndexToEntityIndex = _componentsIDtoIndex;
                record->Count = _count;
                _hasChanged = false;
            }
            else
            {
                record->Count = _count;
            }
        }

        // ---- removal and the destroy queue ----

        /// <summary>Removes at once; ids that are not live are ignored.</summary>
        public void __DestroyEntity(EID id) => Remove(id);

        public void DestroyEntityInQueue(EID id) => _removeList.AddCopy(id);

        public void DestroyEntities(ReadOnlySpan<EID> ids)
        {
            if (ids.IsEmpty) return;
            _removeList.AddRange(ids);
        }

        public bool IsInDestroyQueue(EID id) => _removeList.Contains(id);

        /// <summary>Removes every queued id, the last queued first, then empties the queue.</summary>
        public void ExecuteDestroyQueue()
        {
            int queued = _removeList.Count;
            if (queued == 0) return;
            for (int i = queued - 1; i >= 0; i--) Remove(_removeList[i]);
            _removeList.Clear();
        }

        /// <summary>
        /// Removes a live id: the last row moves into its row (ids, every column, a bound transform), and the slot is parked
        /// at the old last row with its version advanced (255 becomes 1). Stale, foreign and already removed ids are ignored.
        /// </summary>
        public void Remove(EID id)
        {
            int slot = id.EntityID;
            if (slot >= _capacity) return;
            int row = _sparse[slot];
            if ((uint)row >= (uint)_count || _dense[row] != id) return;

            int last = _count - 1;
            // Check before anything moves, so a mismatched transform array leaves the set as it was.
            if (row < last && _isBindTransform && _transformAccessArray != null) CheckTransformMove(last, row);

            _count = last;
            if (row < last)
            {
                EID moved = _dense[last];
                _dense[row] = moved;
                if (moved.EntityID < _capacity) _sparse[moved.EntityID] = row;
                for (int i = 0; i < _componentPtrsLength; i++)
                {
                    int size = _sizesComp[i];
                    byte* column = _componentPtrs[i];
                    Unsafe.CopyBlockUnaligned(column + (long)row * size, column + (long)last * size, (uint)size);
                }
                if (_isBindTransform) HandleTransformOnEntityMoved(last, row);
            }
            else if (_isBindTransform && _transformAccessArray != null && _transformAccessArray.Length == row + 1)
            {
                _transformAccessArray.RemoveAtSwapBack(row);
            }

            EID parked = id;
            parked.Version = id.Version == byte.MaxValue ? (byte)1 : (byte)(id.Version + 1);
            parked.GroupID = _groupID;
            _dense[last] = parked;
            _sparse[slot] = last;
            if (_recycledCount < _capacity) _recycled[_recycledCount++] = slot;
        }

        private void RemoveRange(ReadOnlySpan<EID> ids)
        {
            for (int i = ids.Length - 1; i >= 0; i--) Remove(ids[i]);
        }

        // ---- transfer ----

        /// <summary>
        /// Moves the given entities of <paramref name="sourceBucket"/> (a set of the same kind) to the end of this set with new
        /// ids, copying their elements column by column, and removes them from the source. The k-th new id belongs to the k-th
        /// given id; the returned span stays valid until the next transfer on this set.
        /// </summary>
        public ReadOnlySpan<EID> TransferEntities(EntitySet sourceBucket, ReadOnlySpan<EID> ids)
        {
            ArgumentNullException.ThrowIfNull(sourceBucket);
            int n = ids.Length;
            // Refuse up front a transfer that cannot fit, rather than failing half way with entities created but not filled.
            if (n > 0 && _count + n > _capacity && _count + n > _maxCapacity) EcsErrors.ThrowCapacityExceeded(Name, _maxCapacity);
            EnsureCapacity(_count + n);
            int start = _count;
            _transferNewIDList.Clear();
            for (int k = 0; k < n; k++) _transferNewIDList.AddCopy(CreateEntity());

            int columns = Math.Min(sourceBucket._builders.Length, _componentPtrsLength);
            for (int j = 0; j < columns; j++)
            {
                int sourceSize = sourceBucket._builders[j].SizeOf;
                int size = Math.Min(sourceSize, _sizesComp[j]);
                byte* source = sourceBucket._componentPtrs[j];
                byte* target = _componentPtrs[j];
                for (int k = 0; k < n; k++)
                {
                    int row = sourceBucket.GetEntityIndexNoCheck(ids[k]);
                    if (row < 0) continue;
                    Unsafe.CopyBlockUnaligned(target + (long)(start + k) * _sizesComp[j], source + (long)row * sourceSize, (uint)size);
                }
            }
            sourceBucket.RemoveRange(ids);
            return _transferNewIDList.AsSpan();
        }

        // ---- queries ----

        /// <summary>
        /// Registers a query to be told about growth. The first registration keeps the first slot until the registrations
        /// are cleared; every later one takes the second slot and replaces the query there, which is then no longer refreshed.
        /// </summary>
        public void RegisQuery(IQuery query)
        {
            if (_query == null) _query = query;
            else _queryV = query;
        }

        public void ClearQueries()
        {
            _query = null;
            _queryV = null;
        }

        // ---- growth ----

        /// <summary>
        /// Grows once, to min(2 × capacity, maximum), when the capacity is below <paramref name="required"/>; throws when the
        /// capacity already is the maximum. Columns and id arrays move; registered queries are told before this returns.
        /// </summary>
        public void EnsureCapacity(int required)
        {
            if (_capacity >= required) return;
            // A disposed set has no rows left: "growing" it would hand out rows of zero-byte blocks.
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_capacity >= _maxCapacity) EcsErrors.ThrowCapacityExceeded(Name, _maxCapacity);
            int next = Math.Min(_capacity * 2, _maxCapacity);

            EnsureCapacityComp(next);
            if (_isBindTransform) ResizeTransformArray(next);

            var dense = (EID*)MemoryUtility.AllocZeroed((long)next * sizeof(EID));
            var sparse = (int*)MemoryUtility.AllocZeroed((long)next * sizeof(int));
            var recycled = (int*)MemoryUtility.AllocZeroed((long)next * sizeof(int));
            // Whole old arrays: the parked ids beyond the live rows must survive.
            Unsafe.CopyBlockUnaligned(dense, _dense, (uint)(_capacity * sizeof(EID)));
            Unsafe.CopyBlockUnaligned(sparse, _sparse, (uint)(_capacity * sizeof(int)));
            Unsafe.CopyBlockUnaligned(recycled, _recycled, (uint)(_recycledCount * sizeof(int)));
            MemoryUtility.Free(_dense);
            MemoryUtility.Free(_sparse);
            MemoryUtility.Free(_recycled);
            _dense = dense;
            _sparse = sparse;
            _recycled = recycled;
            _capacity = next;

            _query?.RefreshPointers(this);
            _queryV?.RefreshPointers(this);
        }

        private void EnsureCapacityComp(int next)
        {
            if (_capacityComp >= next) return;
            for (int i = 0; i < _componentPtrsLength; i++)
            {
                int size = _sizesComp[i];
                var column = (byte*)MemoryUtility.AllocZeroed((long)next * size);
                Unsafe.CopyBlockUnaligned(column, _componentPtrs[i], (uint)((long)_capacityComp * size));
                MemoryUtility.Free(_componentPtrs[i]);
                _componentPtrs[i] = column;
            }
            _capacityComp = next;
            _hasChanged = true;
        }

        // ---- lifecycle ----

        /// <summary>
        /// Forgets every entity and the queue. Column bytes, parked ids and buffers stay; slot numbering restarts at 0 with
        /// version 1, so ids issued before can equal ids issued after.
        /// </summary>
        public void Clear()
        {
            _removeList.Clear();
            _transferNewIDList.Clear();
            _count = 0;
            _recycledCount = 0;
            if (_isBindTransform) ClearTransformBinding();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Clear();
            if (!_disposedComp)
            {
                _disposedComp = true;
                for (int i = 0; i < _componentPtrsLength; i++)
                {
                    MemoryUtility.Free(_componentPtrs[i]);
                    _componentPtrs[i] = null;
                }
                MemoryUtility.Free(_componentPtrs);
                _componentPtrs = null;
                MemoryUtility.Free(_componentsIDtoIndex);
                _componentsIDtoIndex = null;
            }
            MemoryUtility.Free(_dense);
            MemoryUtility.Free(_sparse);
            MemoryUtility.Free(_recycled);
            _dense = null;
            _sparse = null;
            _recycled = null;
            _capacity = 0;
            MemoryUtility.Free(_pointers);
            _pointers = null;
            _removeList.Dispose();
            _transferNewIDList.Dispose();
            if (_isBindTransform) CleanupTransformBinding();
        }

        private static string? RegistryName(byte groupID) => groupID < GroupIdGenerator.Count ? GroupIdGenerator.GetGroupName(groupID) : null;

        /// <summary>Everything a job needs to address one set. A plain copy of the set's pointers, refreshed on the main thread.</summary>
        public struct SparseSetPointers
        {
            public EID* DensePtr;
            public int* SparsePtr;
            public byte** ComponentPtrs;

            /// <summary>Component id to column (-1 when the group lacks the component).</summary>
            public int* ComponentIndexToEntityIndex;
            public int Count;

            /// <summary>The row of an id issued by this set when it is live, else -1. The slot is not tested against the capacity.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public readonly int GetEntityIndex(EID id)
            {
                int row = SparsePtr[id.EntityID];
                return (uint)row < (uint)Count && DensePtr[row] == id ? row : -1;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public readonly ref T GetComponent<T>(int row, int column) where T : unmanaged => ref *(T*)(ComponentPtrs[column] + (long)row * sizeof(T));
        }
    }
}
