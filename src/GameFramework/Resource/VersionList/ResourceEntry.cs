/*
 * Bundles the fields that the resource structs of the local list and the resource pack share; each
 * wraps one entry, forwards its properties to it and exposes it whole through
 * IVersionListResource.
 */
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>The identity, load type, length and CRC-32 every form of resource entry begins with.</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly struct ResourceEntry
    {
        internal readonly string Name;
        internal readonly string? Variant;
        internal readonly string? Extension;
        internal readonly byte LoadType;
        internal readonly int Length;
        internal readonly int HashCode;

        /// <summary>
        /// Copies the arguments unchecked, so null variants and extensions stay null here.
        /// </summary>
        internal ResourceEntry(string name, string? variant, string? extension, byte loadType, int length, int hashCode)
        {
            Name = name;
            Variant = variant;
            Extension = extension;
            LoadType = loadType;
            Length = length;
            HashCode = hashCode;
        }
    }
}
