using System.Runtime.CompilerServices;

namespace FECS
{
    /// <summary>
    /// The job view of an entity database: a pointer to its table of per-group <see cref="EntitySet.SparseSetPointers"/>.
    /// Copy it into jobs to follow ids across groups without touching managed objects. Get it from
    /// <see cref="EntityDB.GetJobData"/> on the main thread before scheduling; ids must come from that database.
    /// </summary>
    public readonly unsafe struct EntityDBJob
    {
        private readonly EntitySet.SparseSetPointers** _sparseSet;

        public EntityDBJob(EntitySet.SparseSetPointers** sparseSet)
        {
            _sparseSet = sparseSet;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public EntitySet.SparseSetPointers* GetSparseSetPointers(int groupId) => _sparseSet[groupId];

        /// <summary>The row of a live id in its group, else -1 (removed entity or stale id).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int GetEntityIndex(EID id)
        {
            EntitySet.SparseSetPointers* record = _sparseSet[id.GroupID];
            int row = record->SparsePtr[id.EntityID];
            return (uint)row < (uint)record->Count && record->DensePtr[row] == id ? row : -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool ContainsEntity(EID id) => GetEntityIndex(id) >= 0;

        /// <summary>
        /// The element of component id <paramref name="componentId"/> (use <see cref="ComponentCache{T}.ID"/>) at
        /// <paramref name="row"/> of the id's group; throws when the group has no such column. The row is not checked.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref T GetComponent<T>(EID id, int row, int componentId) where T : unmanaged
        {
            EntitySet.SparseSetPointers* record = _sparseSet[id.GroupID];
            int column = record->ComponentIndexToEntityIndex[componentId];
            if (column == -1) ThrowMissingColumn(record, typeof(T), id, componentId);
            return ref *(T*)(record->ComponentPtrs[column] + (long)row * sizeof(T));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void ThrowMissingColumn(EntitySet.SparseSetPointers* record, System.Type type, EID id, int componentId)
        {
            object?[] args = new object?[12];
            int entries = System.Math.Min(6, GroupIdGenerator.ComponentCount);
            for (int i = 0; i < 6; i++) args[i] = i < entries ? record->ComponentIndexToEntityIndex[i] : string.Empty;
            args[6] = type;
            args[7] = id.GroupID;
            args[8] = id.Version;
            args[9] = id.EntityID;
            args[10] = componentId;
            args[11] = -1;
            throw new System.Exception(EcsErrors.Format(EcsErrors.JobComponentFormat, args));
        }
    }
}
