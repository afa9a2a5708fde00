using System;
using System.Runtime.InteropServices;

namespace HotFix.Game.Battle
{
    /// <summary>A 64-bit FNV-1a fold over the bytes of records, so two runs that wrote the same records print the same hash.</summary>
    public struct BattleHash
    {
        private const ulong Offset = 14695981039346656037UL;
        private const ulong Prime = 1099511628211UL;

        private ulong m_Value;
        private bool m_Started;

        public readonly ulong Value => m_Started ? m_Value : Offset;

        public void Add<T>(in T record) where T : unmanaged
        {
            Add(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in record)));
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (!m_Started)
            {
                m_Value = Offset;
                m_Started = true;
            }

            ulong h = m_Value;
            foreach (byte b in bytes)
            {
                h ^= b;
                h *= Prime;
            }

            m_Value = h;
        }
    }
}
