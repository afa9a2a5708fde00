using System;
using System.Collections.Generic;

namespace FECS
{
    /// <summary>
    /// A world's entity store: one <see cref="EntitySet"/> per group id of the start-up registry, built from the descriptor
    /// of each group's kind with the group's capacities. Offers per-group builders, immediate and queued destruction,
    /// transfer between groups of one kind, and the pointer table jobs use (<see cref="GetJobData"/>). Main thread only.
    /// Owns its sets and its unmanaged tables; <see cref="Dispose"/> frees them.
    /// </summary>
    public sealed unsafe class EntityDB : IDisposable
    {
        private EntitySet?[] _buckets;
        private object?[] _builderCache;
        private EntityDBJob* _jobData;
        private EntitySet.SparseSetPointers** JobData_sparseSet;

        public EntityDB()
        {
            int n = GroupIdGenerator.Count;
            _buckets = new EntitySet?[n];
            _builderCache = new object?[n];
            try
            {
                for (int g = 0; g < n; g++)
                {
                    Type kind = GroupIdGenerator.BaseGroups[g];
                    Type descriptorType = GetDescriptorType(kind) ?? throw new Exception(EcsErrors.NoDescriptor(kind));
                    var descriptor = (IEntityDescriptor)Activator.CreateInstance(descriptorType, nonPublic: true)!;
                    (int defaultCapacity, int maxCapacity) = Group.GetGroupCapacity(g);
                    int[] row = GroupIdGenerator._groupComponentIndexPtr[g];
                    _buckets[g] = new EntitySet(descriptor.ComponentsToBuild, (byte)g, row, defaultCapacity, maxCapacity, descriptor.CreateBindTransform)
                    {
                        Name = GroupIdGenerator.GetGroupName(g),
                    };
                }
            }
            catch
            {
                // A failed construction must not leak the sets already built.
                foreach (EntitySet? set in _buckets) set?.Dispose();
                throw;
            }
            // Zeroed, so a job reading a group before the first refresh fails on a null record instead of a wild address.
            JobData_sparseSet = (EntitySet.SparseSetPointers**)Nimbo.Engine.UnmanagedMemory.AllocateZeroed((nuint)(n * sizeof(void*)), (nuint)sizeof(void*));
            _jobData = (EntityDBJob*)MemoryUtility.AllocZeroed(sizeof(EntityDBJob));
            *_jobData = new EntityDBJob(JobData_sparseSet);
        }

        /// <summary>The job view; its address is stable for the database's life.</summary>
        public ref EntityDBJob JobData => ref *_jobData;

        public int BucketCount => _buckets.Length;

        /// <summary>Refreshes every set's job record, publishes it in the table, and returns the job view.</summary>
        public ref EntityDBJob GetJobData()
        {
            for (int i = 0; i < _buckets.Length; i++)
            {
                EntitySet? set = _buckets[i];
                if (set != null) JobData_sparseSet[i] = set.GetSparseSet();
            }
            return ref *_jobData;
        }

        public EntitySet GetBucket(int groupId) => _buckets[groupId]!;

        public int GetBucketCount(int groupId) => _buckets[groupId]!.Count;

        /// <summary>For every set, map[set name] := its count (existing keys are overwritten).</summary>
        public void GetAllEntityCount(Dictionary<string, int> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            foreach (EntitySet? set in _buckets)
            {
                if (set != null) map[set.Name ?? string.Empty] = set.Count;
            }
        }

        /// <summary>The one builder of <typeparamref name="TGroup"/>, created on first request.</summary>
        public EntityBuilder<TGroup> GetEntityBuilder<TGroup>() where TGroup : Group, new()
        {
            int id = GroupCache<TGroup>.ID;
            if (_builderCache[id] is EntityBuilder<TGroup> builder) return builder;
            builder = new EntityBuilder<TGroup>(_buckets[id]!);
            _builderCache[id] = builder;
            return builder;
        }

        public void DestroyEntity<TGroup>(EID id) where TGroup : Group => _buckets[GroupCache<TGroup>.ID]!.__DestroyEntity(id);

        public void DestroyEntityInQueue<TGroup>(EID id) where TGroup : Group => _buckets[GroupCache<TGroup>.ID]!.DestroyEntityInQueue(id);

        /// <summary>Queues the id in the set named by its own group id.</summary>
        public void DestroyEntityInQueue(EID id) => _buckets[id.GroupID]!.DestroyEntityInQueue(id);

        public void DestroyEntities<TGroup>(ReadOnlySpan<EID> ids) where TGroup : Group
        {
            if (ids.IsEmpty) return;
            _buckets[GroupCache<TGroup>.ID]!.DestroyEntities(ids);
        }

        /// <summary>Drains every set's destroy queue, in group-id order.</summary>
        public void ExecuteDestroyQueue()
        {
            for (int i = 0; i < _buckets.Length; i++) _buckets[i]?.ExecuteDestroyQueue();
        }

        /// <summary>Moves entities between two groups of the same kind; returns their new ids.</summary>
        public ReadOnlySpan<EID> TransferEntities<TSourceGroup, TTargetGroup>(ReadOnlySpan<EID> ids) where TSourceGroup : Group where TTargetGroup : Group =>
            _buckets[GroupCache<TTargetGroup>.ID]!.TransferEntities(_buckets[GroupCache<TSourceGroup>.ID]!, ids);

        public void Clear()
        {
            foreach (EntitySet? set in _buckets) set?.Clear();
        }

        /// <summary>Drops every set's query registrations; re-created query objects register again.</summary>
        public void ResetForHotReload()
        {
            foreach (EntitySet? set in _buckets) set?.ClearQueries();
        }

        public void Dispose()
        {
            for (int i = 0; i < _buckets.Length; i++)
            {
                _buckets[i]?.Dispose();
                _buckets[i] = null;
            }
            _buckets = Array.Empty<EntitySet?>();
            Array.Clear(_builderCache);
            _builderCache = Array.Empty<object?>();
            if (JobData_sparseSet != null)
            {
                MemoryUtility.Free(JobData_sparseSet);
                JobData_sparseSet = null;
            }
            if (_jobData != null)
            {
                MemoryUtility.Free(_jobData);
                _jobData = null;
            }
        }

        private static Type? GetDescriptorType(Type kind) => BaseGroup.GetDescriptorType(kind);
    }
}
