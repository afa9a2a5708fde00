using System;
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>A name and the indexes it refers to: an asset's dependencies, a file system's or a group's resources.</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly struct NamedIndexes
    {
        internal readonly string Name;
        private readonly int[] m_Indexes;

        internal NamedIndexes(string name, int[]? indexes)
        {
            Name = name;
            m_Indexes = indexes ?? Array.Empty<int>();
        }

        // A default value holds null: it reads as no indexes.
        internal int[] Indexes => m_Indexes ?? Array.Empty<int>();
    }
}
