using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tempo
{
    /// <summary>Gathers the types of code modules by full name.</summary>
    public static class AssemblyHelper
    {
        /// <summary>
        /// Every type the assemblies define (non-public and nested ones too), by full name; a later assembly's
        /// type replaces an earlier one of the same full name.
        /// </summary>
        public static Dictionary<string, Type> GetAssemblyTypes(params Assembly[] args)
        {
            Dictionary<string, Type> types = new Dictionary<string, Type>();
            foreach (Assembly assembly in args)
            {
                foreach (Type type in assembly.GetTypes())
                {
                    types[type.FullName ?? type.Name] = type;
                }
            }

            return types;
        }
    }
}
