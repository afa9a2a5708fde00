using System.Collections.Generic;

namespace FECS
{
    /// <summary>The ids of the groups of kind <typeparamref name="T"/>, refilled by every scan.</summary>
    public static class BaseGroupCache<T>
    {
        public static readonly List<int> GroupIds = GroupIdLists.ForKind(typeof(T));

        public static List<int> GetGroupIds() => GroupIds;

        public static void AddGroupId(int groupId) => GroupIds.Add(groupId);

        public static void Clear() => GroupIds.Clear();
    }
}
