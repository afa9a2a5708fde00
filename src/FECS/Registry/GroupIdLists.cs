using System;
using System.Collections.Generic;

namespace FECS
{
    /// <summary>
    /// The lists behind <see cref="BaseGroupCache{T}"/> and <see cref="GroupStateCache{T}"/>, reachable by type so that
    /// the scan, which only knows types at run time, fills the same list objects generic code reads.
    /// </summary>
    internal static class GroupIdLists
    {
        private static readonly Dictionary<Type, List<int>> s_kinds = new Dictionary<Type, List<int>>();
        private static readonly Dictionary<Type, List<int>> s_states = new Dictionary<Type, List<int>>();

        internal static List<int> ForKind(Type kind) => Get(s_kinds, kind);

        internal static List<int> ForState(Type state) => Get(s_states, state);

        private static List<int> Get(Dictionary<Type, List<int>> map, Type type)
        {
            lock (map)
            {
                if (!map.TryGetValue(type, out List<int>? list))
                {
                    list = new List<int>();
                    map[type] = list;
                }
                return list;
            }
        }
    }
}
