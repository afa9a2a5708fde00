using System;

namespace Tempo
{
    internal enum BodyKind : byte
    {
        /// <summary>A value copied as its raw bytes (primitives, enums, structs without references).</summary>
        Unmanaged,

        /// <summary>An int header: -1 null, 0 empty, n &gt; 0 that many UTF-16 units, n ≤ -2 ~n UTF-8 bytes after an int UTF-16 length.</summary>
        String,

        /// <summary>An int count (-1 null) and count × size raw bytes.</summary>
        UnmanagedArray,

        /// <summary>An int count (-1 null) and count elements.</summary>
        Collection,

        /// <summary>An int count (-1 null) and count key-value pairs.</summary>
        Dictionary,

        /// <summary>A member-count byte (255 null) and the members in order.</summary>
        Object,
    }

    /// <summary>How one value of a message body lies in the binary encoding, as far as its lengths are concerned.</summary>
    internal sealed class BodyShape
    {
        internal static readonly BodyShape StringShape = new BodyShape(BodyKind.String, 0);

        internal readonly BodyKind Kind;

        /// <summary>The byte size of an unmanaged value or of one element of an unmanaged array.</summary>
        internal readonly int Size;

        /// <summary>The element (or key) of a collection; the value of a dictionary.</summary>
        internal BodyShape? Element;

        internal BodyShape? Value;

        /// <summary>An object's members in encoding order; filled after creation so a type may contain itself.</summary>
        internal BodyShape[] Members = Array.Empty<BodyShape>();

        internal BodyShape(BodyKind kind, int size)
        {
            Kind = kind;
            Size = size;
        }

        /// <summary>The encoded size of the value the layout probe gives a member before marking it.</summary>
        internal int BaselineSize => Kind switch
        {
            BodyKind.Unmanaged => Size,
            BodyKind.Object => 1,
            _ => 4,
        };
    }
}
