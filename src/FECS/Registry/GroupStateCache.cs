using System.Collections.Generic;

namespace FECS
{
    /// <summary>The ids of the groups carrying state tag <typeparamref name="T"/>, refilled by every scan.</summary>
    public static class GroupStateCache<T>
    {
        public static readonly List<int> GroupIds = GroupIdLists.ForState(typeof(T));

        public static List<int> GetGroupIds() => GroupIds;

        public static void AddGroupId(int groupId) => GroupIds.Add(groupId);

        public static void Clear() => GroupIds.Clear();
    }
}
