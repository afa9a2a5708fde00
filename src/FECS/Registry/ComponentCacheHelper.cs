namespace FECS
{
    /// <summary>Fills the column tables of one group from a descriptor.</summary>
    public static class ComponentCacheHelper
    {
        /// <summary>Creates a <typeparamref name="TDesc"/> and gives each of its components the column of its position in the list, for group <typeparamref name="G"/>.</summary>
        public static void RegisterGroupComponents<G, TDesc>() where TDesc : IEntityDescriptor, new() =>
            GroupIdGenerator.RegisterGroupComponents(typeof(G), typeof(TDesc));

        /// <summary>Records that component <typeparamref name="T"/> lives in column <paramref name="column"/> of group <typeparamref name="G"/>.</summary>
        public static void SetComponentIndex<G, T>(int column)
        {
            GroupComponentCache<G, T>.Index = column;
            GroupIdGenerator.SetTableEntry(typeof(G), typeof(T), column);
        }
    }
}
