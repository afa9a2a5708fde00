namespace FECS
{
    /// <summary>The group id of group type <typeparamref name="T"/> (or of the group a view variant aliases), set by the start-up scan.</summary>
    public static class GroupCache<T>
    {
        public static int ID;
    }
}
