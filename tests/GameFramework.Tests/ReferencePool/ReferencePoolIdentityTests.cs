/*
 * Checks that the strict release check of ReferencePool tells instances apart by reference and not
 * through Equals. The test type overrides Equals and GetHashCode so that two live instances look
 * identical; both are released, and then one of them again. The pool is static, so the constructor
 * and Dispose both empty it and turn strict checking on.
 */
using System;
using System.Linq;

namespace GameFramework.Tests
{
    [Collection(StaticsCollection.Name)]
    public sealed class ReferencePoolIdentityTests : IDisposable
    {
        public ReferencePoolIdentityTests()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = true;
        }

        public void Dispose()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = true;
        }

        // Every instance equals every other: only identity tells them apart.
        private sealed class AllEqual : IReference
        {
            public void Clear()
            {
            }

            public override bool Equals(object? obj) => obj is AllEqual;

            public override int GetHashCode() => 1;
        }

        [Fact]
        public void Strict_check_tells_distinct_but_equal_instances_apart_on_release()
        {
            AllEqual first = ReferencePool.Acquire<AllEqual>();
            AllEqual second = ReferencePool.Acquire<AllEqual>();
            ReferencePool.Release(first);
            ReferencePool.Release(second);
            // The repeat is dropped without an exception, so the counts below stay at two.
            ReferencePool.Release(second);

            ReferencePoolInfo info = ReferencePool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(AllEqual));
            Assert.Equal(2, info.UnusedReferenceCount);
            Assert.Equal(2, info.ReleaseReferenceCount);
            Assert.Equal(0, info.UsingReferenceCount);
            // Free instances come back in the order of their release.
            Assert.Same(first, ReferencePool.Acquire<AllEqual>());
            Assert.Same(second, ReferencePool.Acquire<AllEqual>());
        }
    }
}
