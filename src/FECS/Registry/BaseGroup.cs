using System;
using System.Collections.Generic;

namespace FECS
{
    /// <summary>Base of an entity kind. Each kind has one descriptor, registered by the start-up scan, that lists its columns.</summary>
    public abstract class BaseGroup
    {
        private static readonly Dictionary<Type, Type> _descriptorTypeCache = new Dictionary<Type, Type>();

        /// <summary>True while no descriptor is registered for any kind.</summary>
        public static bool IsNeedRegister => _descriptorTypeCache.Count == 0;

        /// <summary>Makes <paramref name="descriptorType"/> the descriptor of <paramref name="kind"/> (replacing an earlier one) and fills the column tables of every group of that kind.</summary>
        public static void RegisterDescriptorType(Type kind, Type descriptorType)
        {
            ArgumentNullException.ThrowIfNull(kind);
            ArgumentNullException.ThrowIfNull(descriptorType);
            _descriptorTypeCache[kind] = descriptorType;
            GroupIdGenerator.BindDescriptor(kind, descriptorType);
        }

        /// <summary>The descriptor registered for exactly <paramref name="kind"/>, or null.</summary>
        public static Type? GetDescriptorType(Type kind)
        {
            ArgumentNullException.ThrowIfNull(kind);
            return _descriptorTypeCache.TryGetValue(kind, out Type? descriptor) ? descriptor : null;
        }

        internal static void ResetForTests() => _descriptorTypeCache.Clear();
    }
}
