namespace FECS
{
    /// <summary>One slot of a <see cref="ManagedSparseSet{T}"/>.</summary>
    public struct ManagedSlot<T> where T : class
    {
        /// <summary>The stored object; null while the slot is free.</summary>
        public T? Value;

        /// <summary>The slot's current version, always in 1..16,777,215.</summary>
        public uint Version;

        /// <summary>For a free slot the next free slot (−1 at the end of the chain); −1 for a slot in use.</summary>
        public int NextFree;
    }
}
