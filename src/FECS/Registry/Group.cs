using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;

namespace FECS
{
    /// <summary>
    /// Base of every group. A concrete group class derives one of the <c>Group&lt;TBase, ...&gt;</c> forms; the registry
    /// numbers it and creates it once per scan, which records its kind, state tags and capacity. Each group has its own entity set.
    /// </summary>
    public abstract class Group
    {
        private const int DefaultCapacity = 256;
        private const int DefaultMaxCapacity = 65535;

        private static readonly Dictionary<int, (int DefaultCapacity, int MaxCapacity)> _groupCapacities = new Dictionary<int, (int, int)>();
        private static readonly HashSet<int> _groupIds = new HashSet<int>();
        private static readonly List<int> _allGroupIds = new List<int>();
        private static readonly ReadOnlyCollection<int> _allGroupIdsView = _allGroupIds.AsReadOnly();

        public readonly int _ID;

        protected Group(Type baseType, Type[] stateTypes)
        {
            ArgumentNullException.ThrowIfNull(baseType);
            _ID = GroupIdGenerator.Generate(GetType(), baseType);
            if (_groupIds.Add(_ID)) _allGroupIds.Add(_ID);
            GroupIdGenerator.AddKindGroupId(baseType, _ID);

            Type registered = GroupIdGenerator.GetGroupType(_ID);
            (int, int) capacity = (DefaultCapacity, DefaultMaxCapacity);
            object[] attributes = registered.GetCustomAttributes(typeof(CapacityAttribute), false);
            if (attributes.Length > 0)
            {
                var attribute = (CapacityAttribute)attributes[0];
                capacity = (attribute.DefaultCapacity, attribute.MaxCapacity);
            }
            _groupCapacities[_ID] = capacity;

            if (stateTypes == null) return;
            foreach (Type? state in stateTypes)
            {
                if (state != null && typeof(GroupState).IsAssignableFrom(state)) GroupIdGenerator.AddStateGroupId(state, _ID);
            }
        }

        /// <summary>A flag for game code; the core never reads it.</summary>
        public virtual bool IsIgnore => false;

        /// <summary>Group ids issued by the last scan; ids run from 0 to Count - 1.</summary>
        public static int Count => GroupIdGenerator.Count;

        public static bool Contains(int groupId) => _groupIds.Contains(groupId);

        /// <summary>(default capacity, maximum capacity) of a group; an id whose group never instantiated throws <see cref="KeyNotFoundException"/>.</summary>
        public static (int DefaultCapacity, int MaxCapacity) GetGroupCapacity(int groupId) => _groupCapacities[groupId];

        public static string GetGroupName(int groupId) => GroupIdGenerator.GetGroupName(groupId);

        public static int GetGroupId<T>() => GroupCache<T>.ID;

        /// <summary>Every group id ever registered, each once, in first-registration order.</summary>
        public static IReadOnlyList<int> GetAllGroupIds() => _allGroupIdsView;

        internal static void ResetForTests()
        {
            _groupCapacities.Clear();
            _groupIds.Clear();
            _allGroupIds.Clear();
        }

        /// <summary>Sets a group class's initial and maximum entity capacity (without it: 256 and 65535).</summary>
        [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
        public sealed class CapacityAttribute : Attribute
        {
            public CapacityAttribute(int defaultCapacity, int maxCapacity)
            {
                DefaultCapacity = defaultCapacity;
                MaxCapacity = maxCapacity;
            }

            public int DefaultCapacity { get; }

            public int MaxCapacity { get; }
        }
    }
}
