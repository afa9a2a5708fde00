using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// An ordered set of plain values held wholly in unmanaged memory: a red-black tree whose nodes are blocks of the
    /// set's own slab pool and whose enumerators borrow traversal stacks from a pool of at most two. Like
    /// <see cref="System.Collections.Generic.SortedSet{T}"/> it keeps each value once, in ascending order of the
    /// searched item's <c>CompareTo</c> with the stored one, but a million items cost the collector nothing to scan
    /// and insertion or removal allocates nothing once the slabs exist. Insertion and deletion are single top-down
    /// passes; nodes never move their items, so a <see cref="FindNode"/> pointer stays valid until its item goes.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure, its slab pool and its stack pool;
    /// <see cref="Dispose"/> releases the pools and every node, and the structure's owner then frees it with
    /// <see cref="NativeMemoryHelper.Free{T}"/> and removes <c>sizeof(SortedSet&lt;T&gt;)</c> from the account.
    /// Enumeration works on the set at the structure's recorded address; every other member works on the copy it is
    /// called on, so a bitwise copy splits the count and root from the nodes: use the set only through its pointer.
    /// Every enumerator (and each copy of one) is disposed once, before the set is.
    /// </para>
    /// One thread at a time; nothing is locked. Changes during an enumeration fail its next step.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct SortedSet<T> : ICollection<T>, IDisposable where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        /// <summary>Called on each node of an in-order walk; false stops the walk.</summary>
        public delegate bool TreeWalkPredicate(Node* node);

        private const int _defaultNodePoolBlockSize = 64;

        // Traversal stacks kept for enumerators.
        private const int StackPoolSize = 2;

        // Wholly free node slabs kept for reuse.
        private const int MaxSpareNodeSlabs = 3;

        private SortedSet<T>* _self;
        private int _count;
        private Node* _root;
        private FixedSizeMemoryPool* _nodeMemoryPool;
        private NativeStackPool<Stack<nint>>* _stackPool;
        private int _version;

        /// <summary>
        /// A new empty set whose node slabs hold <paramref name="nodePoolBlockSize"/> nodes each, its structure and
        /// pools charged to the account. On failure whatever was made is freed again.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="nodePoolBlockSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted or a slab would be 2^31 bytes or more.</exception>
        public static SortedSet<T>* Create(int nodePoolBlockSize = _defaultNodePoolBlockSize)
        {
            var set = (SortedSet<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(SortedSet<T>));
            set->_self = set;
            set->_count = 0;
            set->_root = null;
            set->_version = 0;
            set->_nodeMemoryPool = null;
            set->_stackPool = null;
            try
            {
                set->_stackPool = NativeStackPool<Stack<nint>>.Create(StackPoolSize);
                set->_nodeMemoryPool = FixedSizeMemoryPool.Create(nodePoolBlockSize, sizeof(Node), MaxSpareNodeSlabs);
            }
            catch
            {
                if (set->_stackPool != null) FreeStackPool(set->_stackPool);
                NativeMemoryHelper.Free(set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(SortedSet<T>));
                throw;
            }
            return set;
        }

        /// <summary>Number of items.</summary>
        public readonly int Count => _count;

        /// <summary>False: the set can always be changed.</summary>
        public readonly bool IsReadOnly => false;

        /// <summary>The change counter that enumerators compare with.</summary>
        internal readonly int Version => _version;

        /// <summary>The root node, or null when empty.</summary>
        internal readonly Node* Root => _root;

        /// <summary>The slab pool of the nodes.</summary>
        internal readonly FixedSizeMemoryPool* NodeMemoryPool => _nodeMemoryPool;

        /// <summary>The pool of traversal stacks.</summary>
        internal readonly NativeStackPool<Stack<nint>>* StackPool => _stackPool;

        /// <summary>Adds a copy of <paramref name="item"/>; false when an equal item was present (the version moves either way).</summary>
        /// <exception cref="OutOfMemoryException">A node could not be had; the tree stays valid and nothing is added.</exception>
        public bool Add(T item) => AddIfNotPresent(ref item);

        /// <summary>As <see cref="Add"/>, the item passed by reference.</summary>
        public bool AddRef(ref T item) => AddIfNotPresent(ref item);

        void ICollection<T>.Add(T item) => AddIfNotPresent(ref item);

        /// <summary>Removes the item comparing equal to <paramref name="item"/>; true when one was removed.</summary>
        public bool Remove(T item) => DoRemove(ref item);

        /// <summary>As <see cref="Remove"/>, the item passed by reference.</summary>
        public bool RemoveRef(ref T item) => DoRemove(ref item);

        /// <summary>True when an item comparing equal is stored.</summary>
        public readonly bool Contains(T item) => FindNode(ref item) != null;

        /// <summary>As <see cref="Contains"/>, the item passed by reference.</summary>
        public readonly bool ContainsRef(ref T item) => FindNode(ref item) != null;

        /// <summary>The node whose item compares equal to <paramref name="item"/>, or null; changes nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Node* FindNode(ref T item)
        {
            Node* current = _root;
            while (current != null)
            {
                int order = item.CompareTo(current->Item);
                if (order == 0) return current;
                current = order < 0 ? current->Left : current->Right;
            }
            return null;
        }

        /// <summary>The smallest item, or none when empty.</summary>
        public readonly T? Min
        {
            get
            {
                Node* current = _root;
                if (current == null) return null;
                while (current->Left != null) current = current->Left;
                return current->Item;
            }
        }

        /// <summary>The largest item, or none when empty.</summary>
        public readonly T? Max
        {
            get
            {
                Node* current = _root;
                if (current == null) return null;
                while (current->Right != null) current = current->Right;
                return current->Item;
            }
        }

        /// <summary>Copies every item in ascending order into <paramref name="array"/> from index 0.</summary>
        public readonly void CopyTo(T[] array) => CopyTo(array, 0, Count);

        /// <summary>Copies every item in ascending order into <paramref name="array"/> from <paramref name="index"/>.</summary>
        public readonly void CopyTo(T[] array, int index) => CopyTo(array, index, Count);

        /// <summary>
        /// Copies the first min(<paramref name="count"/>, <see cref="Count"/>) items in ascending order into
        /// <paramref name="array"/> from <paramref name="index"/>; the rest of the array is untouched.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"index" or "count" negative: "ArgumentOutOfRange_NeedNonNegNum".</exception>
        /// <exception cref="NullReferenceException"><paramref name="array"/> is null.</exception>
        /// <exception cref="ArgumentException">"Arg_ArrayPlusOffTooSmall": <paramref name="count"/> exceeds the room from <paramref name="index"/>.</exception>
        public readonly void CopyTo(T[] array, int index, int count)
        {
            if (index < 0) ThrowHelper.NeedNonNegNum(nameof(index), index);
            if (count < 0) ThrowHelper.NeedNonNegNum(nameof(count), count);
            if (count > array.Length - index) ThrowHelper.ArrayPlusOffTooSmall();
            if (_root == null || count == 0) return;

            // The walk of InOrderTreeWalk written out, so that copying needs no delegate.
            int end = index + count;
            Stack<nint>* stack = Stack<nint>.Create(2 * Log2(_count + 1));
            try
            {
                PushLeftPath(stack, _root);
                nint address = 0;
                while (index < end && stack->TryPop(ref address))
                {
                    var node = (Node*)address;
                    array[index++] = node->Item;
                    PushLeftPath(stack, node->Right);
                }
            }
            finally
            {
                ReleaseStack(stack);
            }
        }

        /// <summary>Calls <paramref name="action"/> on every node in ascending order until it returns false; false when stopped early.</summary>
        public readonly bool InOrderTreeWalk(TreeWalkPredicate action)
        {
            if (_root == null) return true;
            Stack<nint>* stack = Stack<nint>.Create(2 * Log2(_count + 1));
            try
            {
                PushLeftPath(stack, _root);
                nint address = 0;
                while (stack->TryPop(ref address))
                {
                    var node = (Node*)address;
                    if (!action(node)) return false;
                    PushLeftPath(stack, node->Right);
                }
                return true;
            }
            finally
            {
                ReleaseStack(stack);
            }
        }

        /// <summary>A forward enumerator over the set at the structure's recorded address; dispose it once.</summary>
        /// <exception cref="OutOfMemoryException">No pooled stack and none could be made.</exception>
        public readonly Enumerator GetEnumerator() => new Enumerator(_self);

        readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Gives every node back to the slab pool; count 0; the version moves; the stack pool keeps only the stack this used.</summary>
        /// <exception cref="OutOfMemoryException">No traversal stack could be had; nothing changed.</exception>
        public void Clear()
        {
            SortedSet<T>* set = _self;
            Enumerator walk = set->GetEnumerator();
            try
            {
                set->FreeAllNodes(ref walk);
            }
            finally
            {
                walk.Dispose();
            }
        }

        /// <summary>
        /// The body of <see cref="Clear"/>, on a walk the caller made on this set and has not moved since its start
        /// (or its <see cref="Enumerator.Reset"/>). The walk's stack is grown to the height bound first: once nodes are
        /// being freed a failed push would leave the tree half gone.
        /// </summary>
        /// <exception cref="OutOfMemoryException">The stack could not grow; nothing changed.</exception>
        internal void FreeAllNodes(ref Enumerator walk)
        {
            walk.StackPointer->EnsureCapacity(2 * Log2(_count + 1));
            FixedSizeMemoryPool* pool = _nodeMemoryPool;
            // A node is freed only once the walk has moved past it, when its right subtree is already stacked.
            while (true)
            {
                Node* passed = walk.CurrentPointer;
                bool more = walk.MoveNext();
                if (passed != null) pool->Free(passed);
                if (!more) break;
            }
            _root = null;
            _count = 0;
            _version++;
            if (_stackPool != null) _stackPool->Clear();
        }

        /// <summary>Releases every node, the stack pool and the slab pool; the structure stays for its owner to free.</summary>
        public void Dispose()
        {
            SortedSet<T>* set = _self;
            // The nodes go with their slabs when the slab pool is disposed below, so they are not freed one by one:
            // that walk would cost a pass over the tree and could fail for want of a traversal stack.
            set->_root = null;
            set->_count = 0;
            if (set->_stackPool != null)
            {
                NativeStackPool<Stack<nint>>* stackPool = set->_stackPool;
                set->_stackPool = null;
                FreeStackPool(stackPool);
            }
            if (set->_nodeMemoryPool != null)
            {
                FixedSizeMemoryPool* nodePool = set->_nodeMemoryPool;
                set->_nodeMemoryPool = null;
                nodePool->Dispose();
            }
            set->_version = 0;
        }

        /// <summary>Each item's text (invariant culture, as the list and hash containers) followed by one blank, ascending; empty for an empty set.</summary>
        public override readonly string ToString()
        {
            var text = new System.Text.StringBuilder();
            Enumerator walk = GetEnumerator();
            try
            {
                while (walk.MoveNext()) text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, SortedSetText.ItemFormat, walk.Current);
            }
            finally
            {
                walk.Dispose();
            }
            return text.ToString();
        }

        /// <summary>Moves the version, failing running enumerations, for an owner's change the set cannot see.</summary>
        internal void UpdateVersion() => _version++;

        /// <summary>The bit length of <paramref name="value"/>: 0 for 0 and below, Log2(1) = 1, Log2(4) = 3.</summary>
        internal static int Log2(int value) => value <= 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)value);

        private bool AddIfNotPresent(ref T item)
        {
            if (_root == null)
            {
                _root = Node.AllocFromMemoryPool(ref item, NodeColor.Black, _nodeMemoryPool);
                _count = 1;
                _version++;
                return true;
            }

            _version++;
            Node* current = _root;
            Node* parent = null;
            Node* grandParent = null;
            Node* greatGrandParent = null;
            int order = 0;
            while (current != null)
            {
                order = item.CompareTo(current->Item);
                if (order == 0)
                {
                    _root->ColorBlack();
                    return false;
                }
                if (current->Is4Node)
                {
                    current->Split4Node();
                    if (Node.IsNonNullRed(parent)) InsertionBalance(current, parent, grandParent, greatGrandParent);
                }
                greatGrandParent = grandParent;
                grandParent = parent;
                parent = current;
                current = order < 0 ? current->Left : current->Right;
            }

            Node* node;
            try
            {
                node = Node.AllocFromMemoryPool(ref item, NodeColor.Red, _nodeMemoryPool);
            }
            catch
            {
                // The splits on the way down kept the tree valid apart from a root that may have turned red.
                _root->ColorBlack();
                throw;
            }
            if (order > 0) parent->Right = node;
            else parent->Left = node;
            if (parent->IsRed) InsertionBalance(node, parent, grandParent, greatGrandParent);
            _root->ColorBlack();
            _count++;
            return true;
        }

        private void InsertionBalance(Node* current, Node* parent, Node* grandParent, Node* greatGrandParent)
        {
            bool parentIsOnRight = grandParent->Right == parent;
            bool currentIsOnRight = parent->Right == current;
            Node* newChildOfGreatGrandParent;
            if (parentIsOnRight == currentIsOnRight)
            {
                newChildOfGreatGrandParent = currentIsOnRight ? grandParent->RotateLeft() : grandParent->RotateRight();
            }
            else
            {
                newChildOfGreatGrandParent = currentIsOnRight ? grandParent->RotateLeftRight() : grandParent->RotateRightLeft();
            }
            grandParent->ColorRed();
            newChildOfGreatGrandParent->ColorBlack();
            ReplaceChildOrRoot(greatGrandParent, grandParent, newChildOfGreatGrandParent);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ReplaceChildOrRoot(Node* parent, Node* child, Node* newChild)
        {
            if (parent != null) parent->ReplaceChild(child, newChild);
            else _root = newChild;
        }

        private bool DoRemove(ref T item)
        {
            if (_root == null) return false;

            _version++;
            Node* current = _root;
            Node* parent = null;
            Node* grandParent = null;
            Node* match = null;
            Node* parentOfMatch = null;
            bool foundMatch = false;
            while (current != null)
            {
                if (current->Is2Node)
                {
                    if (parent == null)
                    {
                        current->ColorRed();
                    }
                    else
                    {
                        Node* sibling = parent->GetSibling(current);
                        if (sibling->IsRed)
                        {
                            if (parent->Right == sibling) parent->RotateLeft();
                            else parent->RotateRight();
                            parent->ColorRed();
                            sibling->ColorBlack();
                            ReplaceChildOrRoot(grandParent, parent, sibling);
                            grandParent = sibling;
                            if (parent == match) parentOfMatch = sibling;
                            sibling = parent->GetSibling(current);
                        }
                        if (sibling->Is2Node)
                        {
                            parent->Merge2Nodes();
                        }
                        else
                        {
                            TreeRotation rotation = parent->GetRotation(current, sibling);
                            Node* newGrandParent = parent->Rotate(rotation);
                            newGrandParent->Color = parent->Color;
                            parent->ColorBlack();
                            current->ColorRed();
                            ReplaceChildOrRoot(grandParent, parent, newGrandParent);
                            if (parent == match) parentOfMatch = newGrandParent;
                        }
                    }
                }

                int order = foundMatch ? -1 : item.CompareTo(current->Item);
                if (order == 0)
                {
                    foundMatch = true;
                    match = current;
                    parentOfMatch = parent;
                }
                grandParent = parent;
                parent = current;
                current = order < 0 ? current->Left : current->Right;
            }

            if (match != null)
            {
                ReplaceNode(match, parentOfMatch, parent, grandParent);
                _count--;
                _nodeMemoryPool->Free(match);
            }
            if (_root != null) _root->ColorBlack();
            return foundMatch;
        }

        // Moves the successor node itself into the match's place, so pointers to other items' nodes stay valid.
        private void ReplaceNode(Node* match, Node* parentOfMatch, Node* successor, Node* parentOfSuccessor)
        {
            if (successor == match)
            {
                successor = match->Left;
            }
            else
            {
                if (successor->Right != null) successor->Right->ColorBlack();
                if (parentOfSuccessor != match)
                {
                    parentOfSuccessor->Left = successor->Right;
                    successor->Right = match->Right;
                }
                successor->Left = match->Left;
            }
            if (successor != null) successor->Color = match->Color;
            ReplaceChildOrRoot(parentOfMatch, match, successor);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void PushLeftPath(Stack<nint>* stack, Node* node)
        {
            while (node != null)
            {
                nint address = (nint)node;
                stack->Push(ref address);
                node = node->Left;
            }
        }

        /// <summary>Frees a stack made by <c>Stack.Create</c>: its buffer, its structure and their pressure.</summary>
        internal static void ReleaseStack<TItem>(Stack<TItem>* stack) where TItem : unmanaged
        {
            stack->Dispose();
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<TItem>));
        }

        private static void FreeStackPool(NativeStackPool<Stack<nint>>* stackPool)
        {
            stackPool->Dispose();
            NativeMemoryHelper.Free(stackPool);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<Stack<nint>>));
        }

        // Hands an enumerator's stack back. The pool may already hold it when a copy of an enumerator is disposed
        // twice; pooling it again would lend one stack to two enumerators and free it twice on Clear.
        private void ReturnStack(Stack<nint>* stack)
        {
            NativeStackPool<Stack<nint>>* pool = _stackPool;
            if (pool == null)
            {
                ReleaseStack(stack);
                return;
            }
            if (!pool->Holds(stack)) pool->Return(stack);
        }
    }

    internal static class SortedSetText
    {
        // Parsed once; the generic formatting call then needs no boxing of the item.
        public static readonly System.Text.CompositeFormat ItemFormat = System.Text.CompositeFormat.Parse("{0} ");
    }
}
