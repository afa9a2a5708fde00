namespace FECS
{
    /// <summary>A query object that caches raw pointers into one entity set; the set calls it back after every growth.</summary>
    public interface IQuery
    {
        /// <summary>Re-reads the moved buffers of <paramref name="set"/>.</summary>
        void RefreshPointers(EntitySet set);
    }
}
