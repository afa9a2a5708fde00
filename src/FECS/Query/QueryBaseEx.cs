namespace FECS
{
    public static class QueryBaseEx
    {
        /// <summary>The first query in array order bound to group <paramref name="groupId"/>, or null.</summary>
        public static T? ByGroupID<T>(this T?[]? queries, int groupId) where T : QueryBase
        {
            if (queries == null) return null;
            foreach (T? query in queries)
            {
                if (query != null && query.GroupID == groupId) return query;
            }
            return null;
        }
    }
}
