/*
 * Carries one immutable set of figures about a pooled class; the constructor copies its arguments
 * into readonly fields, and ObjectPool.FillDebugInfos uses the type only as the element of the
 * list it clears.
 */
namespace Tempo
{
    public sealed partial class ObjectPool
    {
        /// <summary>A statistics record for pool inspectors. The pool keeps no statistics and never produces one.</summary>
        public readonly struct DebugInfo
        {
            public readonly string TypeName;
            public readonly int MaxCapacity;
            public readonly int FastItem;
            public readonly int QueueCount;
            public readonly int PooledCount;
            public readonly long InUseCount;
            public readonly long TotalGet;
            public readonly long TotalReturn;
            public readonly long TotalCreated;
            public readonly long TotalDiscarded;

            /// <summary>
            /// Copies without computing or cross-checking, so PooledCount differs from FastItem
            /// plus QueueCount if the caller passes it so. A default instance skips this
            /// constructor and has a null TypeName and zero numbers.
            /// </summary>
            public DebugInfo(string typeName, int maxCapacity, int fastItem, int queueCount, int pooledCount,
                long inUseCount, long totalGet, long totalReturn, long totalCreated, long totalDiscarded)
            {
                TypeName = typeName;
                MaxCapacity = maxCapacity;
                FastItem = fastItem;
                QueueCount = queueCount;
                PooledCount = pooledCount;
                InUseCount = inUseCount;
                TotalGet = totalGet;
                TotalReturn = totalReturn;
                TotalCreated = totalCreated;
                TotalDiscarded = totalDiscarded;
            }
        }
    }
}
