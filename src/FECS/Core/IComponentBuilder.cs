using System;

namespace FECS
{
    /// <summary>Describes one column of an entity set: the element size, and the component type the column holds.</summary>
    public interface IComponentBuilder
    {
        /// <summary>Bytes of one element of the column.</summary>
        int SizeOf { get; }

        /// <summary>The component type of the column; the registry numbers columns by it.</summary>
        Type ComponentType { get; }
    }
}
