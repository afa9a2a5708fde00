namespace FECS
{
    /// <summary>
    /// Fluent builder of entities of group <typeparamref name="TGroup"/>: <c>CreateEntity</c>, then <see cref="With{T}"/> per
    /// component, then <see cref="End"/> for the id. One builder serves its group, so entities of a group are built one after the other.
    /// </summary>
    public sealed class EntityBuilder<TGroup> where TGroup : Group, new()
    {
        private readonly EntitySet _bucket;
        private EID _currentEntityId;

        internal EntityBuilder(EntitySet bucket)
        {
            _bucket = bucket;
            _currentEntityId = EID.None;
        }

        public EntityBuilder<TGroup> CreateEntity()
        {
            _currentEntityId = _bucket.CreateEntity();
            return this;
        }

        /// <summary>Copies <paramref name="value"/> into the current entity's column for <typeparamref name="T"/>.</summary>
        public EntityBuilder<TGroup> With<T>(in T value) where T : unmanaged
        {
            _bucket.GetComponent<T>(_currentEntityId, GroupComponentCache<TGroup, T>.Index) = value;
            return this;
        }

        public EID GetID() => _currentEntityId;

        /// <summary>The current id; the builder then holds none.</summary>
        public EID End()
        {
            EID id = _currentEntityId;
            _currentEntityId = EID.None;
            return id;
        }
    }
}
