using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct SortedSet<T>
    {
        /// <summary>
        /// One red-black tree node in unmanaged memory. A node keeps its item from insertion until removal: rotations
        /// and deletion relink nodes and never move items, so a node pointer stays valid while its item is in the set.
        /// <para>
        /// Copy hazard: a copy shares the original's children; the tree only ever works on nodes through pointers.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Node : IEquatable<Node>, IPool
        {
            /// <summary>Left child (smaller items), or null.</summary>
            public Node* Left;

            /// <summary>Right child (larger items), or null.</summary>
            public Node* Right;

            /// <summary>The node's colour.</summary>
            public NodeColor Color;

            /// <summary>The item, held by value.</summary>
            public T Item;

            /// <summary>A node made from one block of <paramref name="memoryPool"/>, holding a copy of <paramref name="item"/>, no children.</summary>
            /// <exception cref="OutOfMemoryException">The pool could not grow; it is as it was.</exception>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static Node* AllocFromMemoryPool(ref T item, NodeColor nodeColor, FixedSizeMemoryPool* memoryPool)
            {
                var node = (Node*)memoryPool->Alloc();
                node->Left = null;
                node->Right = null;
                node->Color = nodeColor;
                node->Item = item;
                return node;
            }

            /// <summary>As <see cref="AllocFromMemoryPool"/>, but the node is a heap block of <see cref="NativeMemoryHelper"/>, charged to the account.</summary>
            public static Node* Create(ref T item, NodeColor nodeColor)
            {
                var node = (Node*)NativeMemoryHelper.Alloc((nuint)sizeof(Node));
                node->Left = null;
                node->Right = null;
                node->Color = nodeColor;
                node->Item = item;
                return node;
            }

            /// <summary>The node's own address.</summary>
            public Node* Self
            {
                [MethodImpl(MethodImplOptions.AggressiveInlining)]
                get => (Node*)Unsafe.AsPointer(ref this);
            }

            /// <summary>True for a black node.</summary>
            public readonly bool IsBlack => Color == NodeColor.Black;

            /// <summary>True for a red node.</summary>
            public readonly bool IsRed => Color == NodeColor.Red;

            /// <summary>Black with no red child: a deletion must widen it before descending into it.</summary>
            public readonly bool Is2Node => IsBlack && IsNullOrBlack(Left) && IsNullOrBlack(Right);

            /// <summary>Both children present and red: an insertion splits it on the way down.</summary>
            public readonly bool Is4Node => IsNonNullRed(Left) && IsNonNullRed(Right);

            /// <summary>False for null, else whether the node is black.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static bool IsNonNullBlack(Node* node) => node != null && node->IsBlack;

            /// <summary>False for null, else whether the node is red.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static bool IsNonNullRed(Node* node) => node != null && node->IsRed;

            /// <summary>True for null, else whether the node is black.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public static bool IsNullOrBlack(Node* node) => node == null || node->IsBlack;

            /// <summary>Makes the node black.</summary>
            public void ColorBlack() => Color = NodeColor.Black;

            /// <summary>Makes the node red.</summary>
            public void ColorRed() => Color = NodeColor.Red;

            /// <summary>Splits a 4-node: the node red, both children black.</summary>
            public void Split4Node()
            {
                Color = NodeColor.Red;
                Left->Color = NodeColor.Black;
                Right->Color = NodeColor.Black;
            }

            /// <summary>Joins two 2-node children into a 4-node: the node black, both children red.</summary>
            public void Merge2Nodes()
            {
                Color = NodeColor.Black;
                Left->Color = NodeColor.Red;
                Right->Color = NodeColor.Red;
            }

            /// <summary>The other child: <see cref="Right"/> when <paramref name="node"/> is <see cref="Left"/>, else <see cref="Left"/>.</summary>
            public readonly Node* GetSibling(Node* node) => node == Left ? Right : Left;

            /// <summary>
            /// The rotation at this node that lends a red node to its child <paramref name="current"/>, whose
            /// <paramref name="sibling"/> has at least one red child.
            /// </summary>
            public readonly TreeRotation GetRotation(Node* current, Node* sibling)
            {
                bool currentIsLeft = Left == current;
                if (IsNonNullRed(sibling->Left)) return currentIsLeft ? TreeRotation.RightLeft : TreeRotation.Right;
                return currentIsLeft ? TreeRotation.Left : TreeRotation.LeftRight;
            }

            /// <summary>
            /// Performs <paramref name="rotation"/> at this node, blackening the outer grandchild first for the single
            /// rotations; the new subtree root, or null for a value outside the enumeration.
            /// </summary>
            public Node* Rotate(TreeRotation rotation)
            {
                switch (rotation)
                {
                    case TreeRotation.Right:
                        Left->Left->Color = NodeColor.Black;
                        return RotateRight();
                    case TreeRotation.Left:
                        Right->Right->Color = NodeColor.Black;
                        return RotateLeft();
                    case TreeRotation.RightLeft:
                        return RotateRightLeft();
                    case TreeRotation.LeftRight:
                        return RotateLeftRight();
                    default:
                        return null;
                }
            }

            /// <summary>The right child moves up; returns it.</summary>
            public Node* RotateLeft()
            {
                Node* child = Right;
                Right = child->Left;
                child->Left = Self;
                return child;
            }

            /// <summary>The left child moves up; returns it.</summary>
            public Node* RotateRight()
            {
                Node* child = Left;
                Left = child->Right;
                child->Right = Self;
                return child;
            }

            /// <summary>The left child's right child moves up two levels; returns it.</summary>
            public Node* RotateLeftRight()
            {
                Node* child = Left;
                Node* grandChild = child->Right;
                Left = grandChild->Right;
                grandChild->Right = Self;
                child->Right = grandChild->Left;
                grandChild->Left = child;
                return grandChild;
            }

            /// <summary>The right child's left child moves up two levels; returns it.</summary>
            public Node* RotateRightLeft()
            {
                Node* child = Right;
                Node* grandChild = child->Left;
                Right = grandChild->Left;
                grandChild->Left = Self;
                child->Left = grandChild->Right;
                grandChild->Right = child;
                return grandChild;
            }

            /// <summary>Puts <paramref name="newChild"/> in the link that holds <paramref name="child"/> (the right link when the left does not).</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void ReplaceChild(Node* child, Node* newChild)
            {
                if (Left == child) Left = newChild;
                else Right = newChild;
            }

            /// <summary>A heap node (<see cref="Create"/>) with this node's item and colour and no children.</summary>
            public Node* ShallowClone() => Create(ref Item, Color);

            /// <summary>
            /// A copy of the whole subtree in heap nodes (<see cref="Create"/>), made without recursion; <paramref name="count"/>
            /// (the subtree's size) sizes the work stack. The caller frees every copied node.
            /// </summary>
            public Node* DeepClone(int count)
            {
                Node* root = ShallowClone();
                Stack<NodeSourceTarget>* work = Stack<NodeSourceTarget>.Create(2 * Log2(count) + 2);
                try
                {
                    var pair = new NodeSourceTarget(Self, root);
                    work->Push(ref pair);
                    while (work->TryPop(ref pair))
                    {
                        if (pair.Source->Left != null)
                        {
                            Node* left = pair.Source->Left->ShallowClone();
                            pair.Target->Left = left;
                            var next = new NodeSourceTarget(pair.Source->Left, left);
                            work->Push(ref next);
                        }
                        if (pair.Source->Right != null)
                        {
                            Node* right = pair.Source->Right->ShallowClone();
                            pair.Target->Right = right;
                            var next = new NodeSourceTarget(pair.Source->Right, right);
                            work->Push(ref next);
                        }
                    }
                }
                finally
                {
                    ReleaseStack(work);
                }
                return root;
            }

            /// <summary>The same node: equal items, same address, colour and links. The set itself never uses it.</summary>
            public readonly bool Equals(Node other) =>
                Item.Equals(other.Item) && Unsafe.AsPointer(ref Unsafe.AsRef(in this)) == Unsafe.AsPointer(ref other) && Color == other.Color
                && Left == other.Left && Right == other.Right;

            /// <summary>Combines the item's hash, the address, the colour and both links.</summary>
            public override readonly int GetHashCode() =>
                HashCode.Combine(Item.GetHashCode(), (nint)Unsafe.AsPointer(ref Unsafe.AsRef(in this)), Color, (nint)Left, (nint)Right);

            /// <summary>True for a node that <see cref="Equals(Node)"/> calls the same.</summary>
            public override readonly bool Equals(object? obj) => obj is Node other && Equals(other);

            /// <summary>Nothing to do.</summary>
            public void OnReturnToPool()
            {
            }

            /// <summary>Nothing to do.</summary>
            public void OnGetFromPool()
            {
            }

            /// <summary>Nothing to release.</summary>
            public void Dispose()
            {
            }

            /// <summary>One entry of <see cref="DeepClone"/>'s work stack: a source node and its copy.</summary>
            [StructLayout(LayoutKind.Sequential)]
            public readonly struct NodeSourceTarget : IEquatable<NodeSourceTarget>
            {
                /// <summary>The node being copied.</summary>
                public readonly Node* Source;

                /// <summary>Its copy.</summary>
                public readonly Node* Target;

                /// <summary>A pair of <paramref name="source"/> and its copy <paramref name="target"/>.</summary>
                public NodeSourceTarget(Node* source, Node* target)
                {
                    Source = source;
                    Target = target;
                }

                /// <summary>True when both pointers are the same.</summary>
                public bool Equals(NodeSourceTarget other) => Source == other.Source && Target == other.Target;

                /// <summary>True for a pair with the same pointers.</summary>
                public override bool Equals(object? obj) => obj is NodeSourceTarget other && Equals(other);

                /// <summary>Combines both pointers.</summary>
                public override int GetHashCode() => HashCode.Combine((nint)Source, (nint)Target);
            }
        }
    }
}
