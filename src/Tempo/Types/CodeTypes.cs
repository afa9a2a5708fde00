using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tempo
{
    /// <summary>
    /// The attribute type registry: every type of the given code modules by full name, and every concrete type
    /// by the <see cref="BaseAttribute"/> subclasses it carries (inherited ones included), so registries find
    /// their classes without explicit lists. Filled once by <c>Awake</c>, read-only afterwards.
    /// </summary>
    public sealed class CodeTypes : Singleton<CodeTypes>, ISingletonAwake<Assembly[]>
    {
        private readonly Dictionary<string, Type> allTypes = new Dictionary<string, Type>();
        private readonly UnOrderMultiMapSet<Type, Type> types = new UnOrderMultiMapSet<Type, Type>();

        public void Awake(Assembly[] assemblies)
        {
            Dictionary<string, Type> gathered = AssemblyHelper.GetAssemblyTypes(assemblies);
            foreach ((string fullName, Type type) in gathered)
            {
                allTypes[fullName] = type;

                // Abstract classes, static classes and interfaces are known by name but never indexed.
                if (type.IsAbstract)
                {
                    continue;
                }

                foreach (object attribute in type.GetCustomAttributes(typeof(BaseAttribute), true))
                {
                    types.Add(attribute.GetType(), type);
                }
            }
        }

        /// <summary>The live set of concrete types carrying exactly that attribute class; a new empty set if none does.</summary>
        public HashSet<Type> GetTypes(Type systemAttributeType) => types[systemAttributeType];

        /// <summary>Every gathered type by full name (the registry's own table).</summary>
        public Dictionary<string, Type> GetTypes() => allTypes;

        /// <summary>The type gathered under <paramref name="typeName"/>; an unknown name fails with <see cref="KeyNotFoundException"/>.</summary>
        public Type GetType(string typeName) => allTypes[typeName];
    }
}
