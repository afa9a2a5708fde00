/*
 * Checks TransformAccessArray as a container, without scheduling jobs: growth, removal, bounds and
 * disposal.
 */
using System;

namespace Nimbo.Engine.Tests.Jobs
{
    public sealed class TransformAccessArrayTests
    {
        [Fact]
        public void Add_set_and_swap_back_removal_keep_one_element_per_row()
        {
            var array = new TransformAccessArray(1);
            var a = new Transform();
            var b = new Transform();
            var c = new Transform();
            array.Add(a);
            array.Add(b);
            array.Add(c);
            Assert.Equal(3, array.Length);
            Assert.True(array.Capacity >= 3);

            // The last element fills the hole: a, b, c becomes c, b, so order is not kept and c
            // moves from index 2 to 0.
            array.RemoveAtSwapBack(0);
            Assert.Equal(2, array.Length);
            Assert.Same(c, array[0]);
            Assert.Same(b, array[1]);

            array[1] = null;
            Assert.Null(array[1]);
        }

        [Theory]
        [InlineData(-1)]
        [InlineData(2)]
        public void Indices_outside_the_array_are_rejected(int index)
        {
            // Room for 4 but only two elements, so index 2 is within the requested capacity and
            // must still be rejected: Length is the bound.
            var array = new TransformAccessArray(4);
            array.Add(new Transform());
            array.Add(new Transform());
            Assert.Throws<ArgumentOutOfRangeException>(() => array[index]);
            Assert.Throws<ArgumentOutOfRangeException>(() => array[index] = null);
            Assert.Throws<ArgumentOutOfRangeException>(() => array.RemoveAtSwapBack(index));
        }

        [Fact]
        public void Dispose_runs_once_and_ends_use()
        {
            var array = new TransformAccessArray(0);
            Assert.True(array.IsCreated);
            array.Dispose();
            // A second Dispose must pass without an exception, while reading Length afterwards
            // must throw.
            array.Dispose();
            Assert.False(array.IsCreated);
            Assert.Throws<ObjectDisposedException>(() => array.Length);
        }
    }
}
