using System;
using System.Runtime.InteropServices;

namespace FECS
{
    /// <summary>
    /// The nearest few (at most 6) enemies of a unit, kept sorted by squared distance as they are offered, with no
    /// allocation: entry 0 is always the nearest. A plain value; the default has capacity 0, so the owner sets
    /// <see cref="Capacity"/> (1 to 6) before offering entities. Offers that do not fit are ignored; it never logs.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct TopNEnemyTracker
    {
        private const int MaxEntries = 6;

        private fixed uint _enemyEIDs[MaxEntries];
        private fixed int _enemyDistances[MaxEntries];
        private int _count;
        private int _maxEnemy;

        public readonly int Count => _count;

        /// <summary>How many entries are kept; values above 6 store 6.</summary>
        public int Capacity
        {
            set => _maxEnemy = Math.Min(value, MaxEntries);
        }

        /// <summary>The entry at <paramref name="index"/>, nearest first; <see cref="EID.None"/> outside the filled range.</summary>
        public readonly EID this[int index]
        {
            get
            {
                if (index > MaxEntries - 1 || (uint)index >= (uint)_count) return EID.None;
                return _enemyEIDs[index];
            }
        }

        /// <summary>
        /// Offers an entity. When full, it replaces the farthest entry only if strictly nearer; among equal
        /// distances the newcomer goes behind. A tracker whose capacity was never set ignores every offer.
        /// </summary>
        public void Add(EID eid, int distanceSq)
        {
            // Without a capacity there is no farthest entry to compare with.
            if (_maxEnemy <= 0) return;
            if (_count < _maxEnemy)
            {
                InsertAtCorrectPosition(eid, distanceSq);
                return;
            }
            if (distanceSq >= _enemyDistances[_maxEnemy - 1]) return;
            _count--;
            InsertAtCorrectPosition(eid, distanceSq);
        }

        /// <summary>Drops the nearest entry; the others move one place forward.</summary>
        public void RemoveFirst()
        {
            if (_count <= 0) return;
            for (int i = 1; i < _count; i++)
            {
                _enemyEIDs[i - 1] = _enemyEIDs[i];
                _enemyDistances[i - 1] = _enemyDistances[i];
            }
            _count--;
        }

        public void Clear() => _count = 0;

        private void InsertAtCorrectPosition(EID eid, int distanceSq)
        {
            if (_count > MaxEntries - 1) return;
            int p = _count;
            while (p > 0 && _enemyDistances[p - 1] > distanceSq)
            {
                if (p <= MaxEntries - 1 && p < _maxEnemy)
                {
                    _enemyEIDs[p] = _enemyEIDs[p - 1];
                    _enemyDistances[p] = _enemyDistances[p - 1];
                }
                p--;
            }
            _enemyEIDs[p] = eid.Value;
            _enemyDistances[p] = distanceSq;
            _count++;
        }
    }
}
