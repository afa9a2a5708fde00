namespace FECS
{
    /// <summary>The column of component <typeparamref name="T"/> in the sets of group <typeparamref name="G"/>, or -1.</summary>
    public static class GroupComponentCache<G, T>
    {
        public static int Index = -1;
    }
}
