/*
 * Combines a type and a name into a value that can serve as a dictionary key, with equality, hash
 * code and operators all resting on the same two fields.
 */
using System;
using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>A type with an optional name; the key of per-type named registries.</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct TypeNamePair : IEquatable<TypeNamePair>
    {
        private readonly Type m_Type;
        private readonly string m_Name;

        public TypeNamePair(Type type)
            : this(type, string.Empty)
        {
        }

        public TypeNamePair(Type type, string? name)
        {
            if (type == null)
            {
                ThrowHelper.Throw(ThrowHelper.TypeInvalid);
            }

            m_Type = type;
            // Null and empty become the same name, so a pair built without a name equals one built
            // with null.
            m_Name = name ?? string.Empty;
        }

        public Type Type => m_Type;

        public string Name => m_Name;

        public override string ToString()
        {
            // Only a default value, which skips the constructors, has no type. It raises an error
            // here, while Equals and GetHashCode accept it.
            if (m_Type == null)
            {
                ThrowHelper.Throw(ThrowHelper.TypeInvalid);
            }

            // FullName is null for some types, such as generic type parameters, so the short name
            // steps in. Type Game.Foo with name Bar gives Game.Foo.Bar.
            string typeName = m_Type.FullName ?? m_Type.Name;
            return string.IsNullOrEmpty(m_Name) ? typeName : Utility.Text.Format("{0}.{1}", typeName, m_Name);
        }

        public override int GetHashCode() => HashCode.Combine(m_Type, m_Name);

        public override bool Equals(object? obj) => obj is TypeNamePair other && Equals(other);

        /// <summary>
        /// Names are compared case-sensitively, in line with the string hash used in GetHashCode.
        /// </summary>
        public bool Equals(TypeNamePair value) => m_Type == value.m_Type && string.Equals(m_Name, value.m_Name, StringComparison.Ordinal);

        public static bool operator ==(TypeNamePair a, TypeNamePair b) => a.Equals(b);

        public static bool operator !=(TypeNamePair a, TypeNamePair b) => !a.Equals(b);
    }
}
