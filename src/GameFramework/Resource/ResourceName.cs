/*
 * Identifies a resource by a name with an optional variant and extension. The constructor
 * normalises the parts, so equality, hashing and FullName can treat null as the one sign of a
 * missing part. Comparison is ordinal and case-sensitive on all three parts.
 */
using System;

namespace GameFramework.Resource
{
    /// <summary>The identity of a resource: name, optional variant and optional extension. <see cref="FullName"/> joins them with '.'.</summary>
    public readonly struct ResourceName : IEquatable<ResourceName>
    {
        public ResourceName(string name, string? variant, string? extension)
        {
            // A name is required; default(ResourceName) skips this constructor and carries a null
            // Name.
            if (string.IsNullOrEmpty(name))
            {
                ThrowHelper.Throw(ThrowHelper.ResourceNameInvalid);
            }

            Name = name;
            // Empty becomes null, so "" and null give equal values and FullName gains no stray
            // dot.
            Variant = string.IsNullOrEmpty(variant) ? null : variant;
            Extension = string.IsNullOrEmpty(extension) ? null : extension;
        }

        public string Name { get; }

        public string? Variant { get; }

        public string? Extension { get; }

        public string FullName
        {
            get
            {
                // For example, "a", "b", "c" give "a.b.c", and "a" with only extension "c" gives
                // "a.c".
                string name = Variant != null ? Name + "." + Variant : Name;
                return Extension != null ? name + "." + Extension : name;
            }
        }

        public bool Equals(ResourceName other) =>
            string.Equals(Name, other.Name, StringComparison.Ordinal) && string.Equals(Variant, other.Variant, StringComparison.Ordinal) && string.Equals(Extension, other.Extension, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is ResourceName other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Name, Variant, Extension);

        public static bool operator ==(ResourceName left, ResourceName right) => left.Equals(right);

        public static bool operator !=(ResourceName left, ResourceName right) => !left.Equals(right);

        public override string ToString() => FullName;
    }
}
