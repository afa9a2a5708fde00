/*
 * Copies the state of one pool entry into a read-only value, so a viewer can keep it after the
 * entry has changed or gone. GetAllObjectInfos builds one for each entry.
 */
using System;
using System.Runtime.InteropServices;

namespace GameFramework.ObjectPool
{
    /// <summary>A snapshot of one pooled object, for display.</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct ObjectInfo
    {
        public ObjectInfo(string name, bool locked, bool customCanReleaseFlag, int priority, DateTime lastUseTime, int spawnCount)
        {
            Name = name;
            Locked = locked;
            CustomCanReleaseFlag = customCanReleaseFlag;
            Priority = priority;
            LastUseTime = lastUseTime;
            SpawnCount = spawnCount;
        }

        public string Name { get; }

        public bool Locked { get; }

        public bool CustomCanReleaseFlag { get; }

        public int Priority { get; }

        public DateTime LastUseTime { get; }

        public int SpawnCount { get; }

        /// <summary>
        /// Computed from the count copied at that moment; a later Unspawn does not change it.
        /// </summary>
        public bool IsInUse => SpawnCount > 0;
    }
}
