using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;

namespace Qor.ActionEditor
{
    /// <summary>Display names of the integer constants that clip types use as options.</summary>
    public static class AttributesUtility
    {
        /// <summary>Names found so far, by type and then by constant value; lives for the whole process.</summary>
        public static readonly Dictionary<Type, Dictionary<int, string>> CacheMenuName = new Dictionary<Type, Dictionary<int, string>>();

        /// <summary>
        /// The <see cref="MenuNameAttribute"/> name of the public int32 constant or static field of
        /// <paramref name="type"/> whose value is <paramref name="index"/>; else the index's decimal text, which is not
        /// cached, so a later call searches again. The type must hold no public instance fields (reading one without
        /// an object fails with the reflection error).
        /// </summary>
        public static string GetMenuName(int index, Type? type)
        {
            if (type == null) return index.ToString(CultureInfo.InvariantCulture);
            if (!CacheMenuName.TryGetValue(type, out Dictionary<int, string>? names))
            {
                names = new Dictionary<int, string>();
                CacheMenuName[type] = names;
            }
            else if (names.TryGetValue(index, out string? cached))
            {
                return cached;
            }

            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
            {
                object? value = field.GetValue(null);
                if (value is not int number || number != index) continue;
                foreach (object attribute in field.GetCustomAttributes(false))
                {
                    if (attribute is MenuNameAttribute menuName)
                    {
                        names[index] = menuName.showName;
                        return menuName.showName;
                    }
                }
            }
            return index.ToString(CultureInfo.InvariantCulture);
        }
    }
}
