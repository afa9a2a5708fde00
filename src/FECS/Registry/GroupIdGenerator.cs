using System;
using System.Collections.Generic;
using System.Reflection;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// The start-up registry. <see cref="Reset"/> scans the hot-update module and then the main module (each one's types in
    /// ordinal full-name order) and numbers every group, component type and system type into dense ids from 0, publishing
    /// them in <see cref="GroupCache{T}"/>, <see cref="ComponentCache{T}"/> and <see cref="SystemCache{T}"/>; it creates each
    /// group once, links view variants to the groups they mirror and builds the group × component column table.
    /// Main thread only; a rescan must not run while jobs of an older world still run.
    /// </summary>
    public static class GroupIdGenerator
    {
        public static readonly Dictionary<(Type Group, Type Kind), int> _groupDefinitions = new Dictionary<(Type, Type), int>();
        private static Type[] _groups = Type.EmptyTypes;
        private static Type[] _baseGroups = Type.EmptyTypes;
        private static string[] _groupNames = Array.Empty<string>();
        private static string[] _componentNames = Array.Empty<string>();
        private static int _nextId;
        private static int _nextComponentId;
        private static bool _initialized;
        public static int[][] _groupComponentIndexPtr = Array.Empty<int[]>();
        private static readonly Assembly?[] assemblies = new Assembly?[2];
        private static readonly Dictionary<Type, int> _componentTypeIds = new Dictionary<Type, int>();
        private static int _nextSystemId;

        // The component type of each id issued by the last scan: guards the table against ids of types outside it.
        private static Type[] _componentTypes = Type.EmptyTypes;
        private static readonly Dictionary<Type, int> _groupIdByType = new Dictionary<Type, int>();
        private static ModuleCatalog s_catalog = ModuleCatalog.Default;

        /// <summary>Where the scan takes its two modules from; defaults to the naming rule over the loaded assemblies.</summary>
        public static ModuleCatalog Catalog
        {
            get => s_catalog;
            set => s_catalog = value ?? throw new ArgumentNullException(nameof(value));
        }

        public static int Count => _nextId;

        public static int ComponentCount => _nextComponentId;

        public static int SystemCount => _nextSystemId;

        public static bool IsInitialized => _initialized;

        /// <summary>Group type by group id.</summary>
        public static ReadOnlySpan<Type> Groups => new ReadOnlySpan<Type>(_groups, 0, Math.Min(_nextId, _groups.Length));

        /// <summary>Kind type by group id.</summary>
        public static ReadOnlySpan<Type> BaseGroups => new ReadOnlySpan<Type>(_baseGroups, 0, Math.Min(_nextId, _baseGroups.Length));

        /// <summary>The scanned modules: hot-update module first, main module second (may be null).</summary>
        public static ReadOnlySpan<Assembly?> Assemblies => assemblies;

        public static string GetGroupName(int groupId) => _groupNames[groupId];

        public static string GetComponentName(int componentId) => _componentNames[componentId];

        /// <summary>The column of a component in a group, or -1; a component numbered after the scan has no column anywhere.</summary>
        public static int GetComponentIndex(int groupId, int componentId)
        {
            int[] row = _groupComponentIndexPtr[groupId];
            return (uint)componentId < (uint)row.Length ? row[componentId] : -1;
        }

        public static void SetComponentIndex(int groupId, int componentId, int column) => _groupComponentIndexPtr[groupId][componentId] = column;

        /// <summary>The group id registered for the pair; an unknown pair throws.</summary>
        public static int Generate(Type groupType, Type baseType)
        {
            ArgumentNullException.ThrowIfNull(groupType);
            ArgumentNullException.ThrowIfNull(baseType);
            if (_groupDefinitions.TryGetValue((groupType, baseType), out int id)) return id;
            throw new Exception(EcsErrors.Format(EcsErrors.GroupDefinitionNotFoundFormat, baseType.Name, (groupType, baseType)));
        }

        /// <summary>The component id of <paramref name="type"/>, issuing the next id to a type never seen (such a late type has no column in any group).</summary>
        public static int RegisterComponentType(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (_componentTypeIds.TryGetValue(type, out int id)) return id;
            id = _nextComponentId++;
            _componentTypeIds[type] = id;
            SetStaticSlot(typeof(ComponentCache<>), type, "ID", id);
            if (_componentNames.Length <= id)
            {
                Array.Resize(ref _componentNames, id + 1);
                Array.Resize(ref _componentTypes, id + 1);
            }
            _componentNames[id] = type.Name;
            _componentTypes[id] = type;
            return id;
        }

        /// <summary>Scans and numbers everything again; does nothing when already initialised and <paramref name="force"/> is false.</summary>
        public static void Reset(bool force)
        {
            if (_initialized && !force) return;
            _groupDefinitions.Clear();
            _groupIdByType.Clear();
            _nextId = 0;
            _nextSystemId = 0;
            _initialized = false;

            (Assembly? hotFix, Assembly? main) = s_catalog.GetModules();
            if (hotFix == null) throw new InvalidOperationException(EcsErrors.NoHotFixModule);
            assemblies[0] = hotFix;
            assemblies[1] = main;

            var scanned = new List<Type>();
            AddSorted(scanned, hotFix);
            if (main != null) AddSorted(scanned, main);

            var groups = new List<Type>();
            var variants = new List<Type>();
            var kinds = new List<Type>();
            var states = new List<Type>();
            var components = new List<Type>();
            var systems = new List<Type>();
            foreach (Type type in scanned)
            {
                if (type.IsAbstract || type.ContainsGenericParameters) continue;
                if (type.IsValueType)
                {
                    if (typeof(IComponent).IsAssignableFrom(type)) components.Add(type);
                    continue;
                }
                if (!type.IsClass) continue;
                if (type.IsSubclassOf(typeof(Group)) && type.BaseType is { IsGenericType: true })
                {
                    if (IsVariant(type)) variants.Add(type);
                    else groups.Add(type);
                }
                if (type.IsSubclassOf(typeof(BaseGroup))) kinds.Add(type);
                if (type.IsSubclassOf(typeof(GroupState))) states.Add(type);
                if (type.IsSubclassOf(typeof(SystemBase))) systems.Add(type);
            }

            EngineLog.Info(EcsErrors.Format(EcsErrors.ScanSummaryFormat, groups.Count, variants.Count, kinds.Count, states.Count, components.Count, systems.Count), false);

            _groups = new Type[groups.Count];
            _baseGroups = new Type[groups.Count];
            _groupNames = new string[groups.Count];
            foreach (Type group in groups)
            {
                int id = _nextId++;
                Type kind = group.BaseType!.GetGenericArguments()[0];
                _groupDefinitions[(group, kind)] = id;
                _groupIdByType[group] = id;
                _baseGroups[id] = kind;
                _groupNames[id] = group.Name;
                _groups[id] = group;
            }

            // Kinds named only as a group's type argument (say an abstract kind) are cleared too, so no list keeps ids of an older scan.
            foreach (Type kind in kinds) GroupIdLists.ForKind(kind).Clear();
            foreach (Type kind in _baseGroups) GroupIdLists.ForKind(kind).Clear();
            foreach (Type state in states) GroupIdLists.ForState(state).Clear();

            for (int id = 0; id < _groups.Length; id++) WarmUp(_groups[id], variants);

            _componentNames = new string[components.Count];
            _componentTypes = new Type[components.Count];
            _nextComponentId = 0;
            foreach (Type component in components)
            {
                int id = _nextComponentId++;
                _componentTypeIds[component] = id;
                SetStaticSlot(typeof(ComponentCache<>), component, "ID", id);
                _componentNames[id] = component.Name;
                _componentTypes[id] = component;
            }

            _groupComponentIndexPtr = new int[_nextId][];
            for (int g = 0; g < _nextId; g++)
            {
                int[] row = new int[_nextComponentId];
                Array.Fill(row, -1);
                _groupComponentIndexPtr[g] = row;
            }

            foreach (Type type in scanned)
            {
                if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) continue;
                if (!typeof(IEntityDescriptor).IsAssignableFrom(type)) continue;
                object[] attributes = type.GetCustomAttributes(typeof(GroupTypeAttribute), false);
                if (attributes.Length == 0) continue;
                BaseGroup.RegisterDescriptorType(((GroupTypeAttribute)attributes[0]).GroupType, type);
            }

            foreach (Type system in systems) SetStaticSlot(typeof(SystemCache<>), system, "ID", _nextSystemId++);

            _initialized = true;
        }

        internal static Type GetGroupType(int groupId) => _groups[groupId];

        internal static void AddKindGroupId(Type kind, int groupId) => GroupIdLists.ForKind(kind).Add(groupId);

        internal static void AddStateGroupId(Type state, int groupId) => GroupIdLists.ForState(state).Add(groupId);

        /// <summary>Fills the column tables of every registered group whose kind argument is <paramref name="kind"/> or derives it.</summary>
        internal static void BindDescriptor(Type kind, Type descriptorType)
        {
            for (int id = 0; id < _nextId; id++)
            {
                Type group = _groups[id];
                Type argument = group.BaseType!.GetGenericArguments()[0];
                if (argument == kind || argument.IsSubclassOf(kind)) RegisterGroupComponents(group, descriptorType);
            }
        }

        internal static void RegisterGroupComponents(Type groupType, Type descriptorType)
        {
            var descriptor = (IEntityDescriptor)Activator.CreateInstance(descriptorType, nonPublic: true)!;
            IComponentBuilder[] builders = descriptor.ComponentsToBuild;
            for (int column = 0; column < builders.Length; column++)
            {
                Type component = builders[column].ComponentType;
                typeof(GroupComponentCache<,>).MakeGenericType(groupType, component).GetField("Index")!.SetValue(null, column);
                SetTableEntry(groupType, component, column);
            }
        }

        /// <summary>
        /// Writes the table entry of (group, component). The group's row is the id the scan registered for the group type,
        /// not its cache slot, which keeps a stale value when the group failed to instantiate; components that the scan did
        /// not number have no entry.
        /// </summary>
        internal static void SetTableEntry(Type groupType, Type componentType, int column)
        {
            if (!_groupIdByType.TryGetValue(groupType, out int groupId) || groupId >= _groupComponentIndexPtr.Length) return;
            if (!_componentTypeIds.TryGetValue(componentType, out int componentId)) return;
            int[] row = _groupComponentIndexPtr[groupId];
            if ((uint)componentId >= (uint)row.Length || _componentTypes[componentId] != componentType) return;
            row[componentId] = column;
        }

        internal static void ResetForTests()
        {
            _groupDefinitions.Clear();
            _groupIdByType.Clear();
            _groups = Type.EmptyTypes;
            _baseGroups = Type.EmptyTypes;
            _groupNames = Array.Empty<string>();
            _componentNames = Array.Empty<string>();
            _componentTypes = Type.EmptyTypes;
            _componentTypeIds.Clear();
            _groupComponentIndexPtr = Array.Empty<int[]>();
            _nextId = 0;
            _nextComponentId = 0;
            _nextSystemId = 0;
            _initialized = false;
            assemblies[0] = null;
            assemblies[1] = null;
            s_catalog = ModuleCatalog.Default;
            Group.ResetForTests();
            BaseGroup.ResetForTests();
        }

        private static void WarmUp(Type group, List<Type> variants)
        {
            try
            {
                var instance = (Group)Activator.CreateInstance(group, nonPublic: true)!;
                int id = instance._ID;
                SetStaticSlot(typeof(GroupCache<>), group, "ID", id);
                foreach (Type variant in variants)
                {
                    if (!variant.Name.EndsWith(group.Name, StringComparison.Ordinal)) continue;
                    SetStaticSlot(typeof(GroupCache<>), variant, "ID", id);
                    EngineLog.Info(EcsErrors.Format(EcsErrors.VariantSyncedFormat, variant.Name, id), false);
                    break;
                }
            }
            catch (Exception exception)
            {
                Exception cause = exception is TargetInvocationException { InnerException: { } inner } ? inner : exception;
                Log.Error(EcsErrors.WarmupFailed(group.Name, cause.Message));
            }
        }

        private static bool IsVariant(Type type)
        {
            for (Type? step = type.BaseType; step != null && step != typeof(Group); step = step.BaseType)
            {
                if (!step.IsGenericType) continue;
                Type definition = step.GetGenericTypeDefinition();
                if (definition == typeof(GroupV<>) || definition == typeof(GroupV<,>) || definition == typeof(GroupV<,,>) || definition == typeof(GroupV<,,,>)) return true;
            }
            return false;
        }

        private static void AddSorted(List<Type> scanned, Assembly module)
        {
            Type[] types;
            try
            {
                types = module.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                // Types that failed to load cannot be numbered; the rest still can.
                var loaded = new List<Type>();
                foreach (Type? type in exception.Types) if (type != null) loaded.Add(type);
                types = loaded.ToArray();
            }
            Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            scanned.AddRange(types);
        }

        private static void SetStaticSlot(Type holder, Type argument, string field, int value) =>
            holder.MakeGenericType(argument).GetField(field)!.SetValue(null, value);
    }
}
