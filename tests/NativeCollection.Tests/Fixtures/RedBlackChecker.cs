using System;
namespace NativeCollection.Tests.Fixtures
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// Walks a sorted set's tree and fails on any broken red-black rule: a red root, a red node with a red child,
    /// unequal black heights, items not strictly ascending, or a count that differs from the nodes found.
    /// </summary>
    internal static unsafe class RedBlackChecker
    {
        public static System.Collections.Generic.List<T> Check<T>(SortedSet<T>* set) where T : unmanaged, IEquatable<T>, IComparable<T>
        {
            var items = new System.Collections.Generic.List<T>();
            SortedSet<T>.Node* root = set->Root;
            if (root != null) Assert.Equal(NodeColor.Black, root->Color);
            BlackHeight(root, items);
            for (int i = 1; i < items.Count; i++) Assert.True(items[i - 1].CompareTo(items[i]) < 0, $"items out of order at {i}");
            Assert.Equal(items.Count, set->Count);
            return items;
        }

        // Recursion is fine here: a valid tree of the sizes the tests use is at most a few dozen levels deep.
        private static int BlackHeight<T>(SortedSet<T>.Node* node, System.Collections.Generic.List<T> items) where T : unmanaged, IEquatable<T>, IComparable<T>
        {
            if (node == null) return 1;
            if (node->IsRed)
            {
                Assert.False(SortedSet<T>.Node.IsNonNullRed(node->Left), "red node with a red left child");
                Assert.False(SortedSet<T>.Node.IsNonNullRed(node->Right), "red node with a red right child");
            }
            int left = BlackHeight(node->Left, items);
            items.Add(node->Item);
            int right = BlackHeight(node->Right, items);
            Assert.Equal(left, right);
            return left + (node->IsBlack ? 1 : 0);
        }

        /// <summary>Frees a set made by <c>Create</c>, as its owner does.</summary>
        public static void Release<T>(SortedSet<T>* set) where T : unmanaged, IEquatable<T>, IComparable<T>
        {
            set->Dispose();
            NativeMemoryHelper.Free(set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(SortedSet<T>));
        }
    }
}
