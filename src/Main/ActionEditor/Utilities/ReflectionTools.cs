using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Main;
using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>
    /// Reflection helpers. <see cref="RTGetAttribute{T}"/> serves the runtime; the rest serve the authoring tool's
    /// menus and inspectors (type lookup by name, implementations of a base type, member access by path). The caches
    /// are not locked: one thread at a time.
    /// </summary>
    public static class ReflectionTools
    {
        private static readonly Dictionary<string, Type> s_TypesByName = new Dictionary<string, Type>();
        private static readonly Dictionary<Type, Type[]> s_Implementations = new Dictionary<Type, Type[]>();

        /// <summary>The first attribute of type <typeparamref name="T"/> on the type (and its bases when <paramref name="inherited"/>), or null.</summary>
        /// <exception cref="ArgumentNullException"><paramref name="type"/> is null.</exception>
        public static T? RTGetAttribute<T>(this Type type, bool inherited) where T : Attribute
        {
            ArgumentNullException.ThrowIfNull(type);
            object[] attributes = type.GetCustomAttributes(typeof(T), inherited);
            return attributes.Length > 0 ? (T)attributes[0] : null;
        }

        /// <summary>The modules loaded into the process.</summary>
        public static Assembly[] GetLoadedAssemblies() => AppDomain.CurrentDomain.GetAssemblies();

        /// <summary>
        /// The type of a full name (assembly-qualified or not) or, failing that, of a short name; logs an error and
        /// returns null when no loaded module has it. Found types are cached.
        /// </summary>
        public static Type? GetType(string typeName)
        {
            ArgumentNullException.ThrowIfNull(typeName);
            if (s_TypesByName.TryGetValue(typeName, out Type? cached)) return cached;

            Type? type = Type.GetType(typeName, throwOnError: false);
            if (type == null)
            {
                foreach (Assembly assembly in GetLoadedAssemblies())
                {
                    type = assembly.GetType(typeName, throwOnError: false);
                    if (type != null) break;
                }
            }
            type ??= GetAllTypes().FirstOrDefault(t => t.Name == typeName);
            if (type == null)
            {
                EngineLog.Error(ThrowHelper.TypeNotLoadedPrefix + typeName + ThrowHelper.TypeNotLoadedSuffix);
                return null;
            }
            s_TypesByName[typeName] = type;
            return type;
        }

        /// <summary>Every type of every loaded module; modules that cannot list all their types give the ones they can.</summary>
        public static Type[] GetAllTypes()
        {
            var types = new List<Type>();
            foreach (Assembly assembly in GetLoadedAssemblies())
            {
                try
                {
                    types.AddRange(assembly.GetTypes());
                }
                catch (ReflectionTypeLoadException e)
                {
                    foreach (Type? t in e.Types)
                    {
                        if (t != null) types.Add(t);
                    }
                }
            }
            return types.ToArray();
        }

        /// <summary>The non-abstract classes assignable to <paramref name="baseType"/>, cached per type.</summary>
        public static Type[] GetImplementationsOf(Type baseType)
        {
            ArgumentNullException.ThrowIfNull(baseType);
            if (!s_Implementations.TryGetValue(baseType, out Type[]? implementations))
            {
                implementations = GetAllTypes().Where(t => t.IsClass && !t.IsAbstract && baseType.IsAssignableFrom(t)).ToArray();
                s_Implementations[baseType] = implementations;
            }
            return implementations;
        }

        /// <summary>The name the inspector shows for a type.</summary>
        public static string FriendlyName(this Type? type)
        {
            if (type == null) return ThrowHelper.FriendlyNull;
            if (type == typeof(int)) return ThrowHelper.FriendlyInt;
            if (type == typeof(float)) return ThrowHelper.FriendlyFloat;
            return type.Name;
        }

        /// <summary>The type of a field or property.</summary>
        /// <exception cref="ArgumentException">The member is neither.</exception>
        public static Type RTGetFieldOrPropType(this MemberInfo member) => member switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            _ => throw new ArgumentException(null, nameof(member)),
        };

        /// <summary>The value of a field or property of <paramref name="target"/>.</summary>
        /// <exception cref="ArgumentException">The member is neither.</exception>
        public static object? RTGetFieldOrPropValue(this MemberInfo member, object? target) => member switch
        {
            FieldInfo field => field.GetValue(target),
            PropertyInfo property => property.GetValue(target),
            _ => throw new ArgumentException(null, nameof(member)),
        };

        /// <summary>Sets a field or property of <paramref name="target"/>.</summary>
        /// <exception cref="ArgumentException">The member is neither.</exception>
        public static void RTSetFieldOrPropValue(this MemberInfo member, object? target, object? value)
        {
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(target, value);
                    break;
                case PropertyInfo property:
                    property.SetValue(target, value);
                    break;
                default:
                    throw new ArgumentException(null, nameof(member));
            }
        }

        /// <summary>A member path such as "settings.speed": the member names joined with ".".</summary>
        public static string GetMemberPath(params MemberInfo[] members) => string.Join(".", members.Select(m => m.Name));
    }
}
