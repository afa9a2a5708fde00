using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct SortedSet<T>
    {
        /// <summary>
        /// Walks the set in ascending order with a stack of node addresses borrowed from the set's stack pool (or made
        /// for the walk when the pool has none). The next step fails once the set's version has moved.
        /// <para>
        /// Copy hazard: copies share the stack. Dispose each enumerator once, before the set: disposing hands the
        /// stack back and forgets it, so a second <see cref="Dispose"/> of the same copy does nothing and a stack the
        /// pool already holds is not pooled twice. <see cref="Current"/> is not read after the set changed.
        /// </para>
        /// An enumerator handed out by a managed handle also holds that handle, so the walk keeps an otherwise
        /// unreachable handle (and with it the set) from being finalized.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Enumerator : IEnumerator<T>
        {
            private readonly SortedSet<T>* _tree;
            private readonly int _version;
            private Stack<nint>* _stack;
            private readonly bool _reverse;
            private Node* _current;
            private readonly object? _owner;

            internal Enumerator(SortedSet<T>* set, object? owner = null)
            {
                _tree = set;
                _version = set->_version;
                _reverse = false;
                _current = null;
                _owner = owner;
                Stack<nint>* stack = set->_stackPool != null ? set->_stackPool->Alloc() : null;
                if (stack == null) stack = Stack<nint>.Create(2 * Log2(set->_count + 1));
                _stack = stack;
                try
                {
                    Initialize();
                }
                catch
                {
                    // A recycled stack too small for this tree could not grow.
                    set->ReturnStack(stack);
                    _stack = null;
                    throw;
                }
            }

            /// <summary>The current node, or null before the first step and after the last.</summary>
            internal readonly Node* CurrentPointer => _current;

            /// <summary>The borrowed traversal stack; null once disposed.</summary>
            internal readonly Stack<nint>* StackPointer => _stack;

            /// <summary>True when there is no current node.</summary>
            internal readonly bool NotStartedOrEnded => _current == null;

            /// <summary>A copy of the current item; all zero when there is none.</summary>
            public readonly T Current => _current != null ? _current->Item : default;

            readonly object IEnumerator.Current
            {
                get
                {
                    if (_current == null) ThrowHelper.SortedSetNoCurrent();
                    return _current->Item;
                }
            }

            /// <summary>Steps to the next item; false after the last.</summary>
            /// <exception cref="System.InvalidOperationException">"_version != _tree.version": the set changed.</exception>
            public bool MoveNext()
            {
                if (_version != _tree->_version) ThrowHelper.SortedSetVersionChanged();
                nint address = 0;
                if (!_stack->TryPop(ref address))
                {
                    _current = null;
                    System.GC.KeepAlive(_owner);
                    return false;
                }
                _current = (Node*)address;
                Node* node = _reverse ? _current->Left : _current->Right;
                PushPath(node);
                // The owner may be the only thing keeping the set's handle alive while the set is read.
                System.GC.KeepAlive(_owner);
                return true;
            }

            /// <summary>Back to before the first item.</summary>
            /// <exception cref="System.InvalidOperationException">"_version != _tree.version": the set changed.</exception>
            public void Reset()
            {
                if (_version != _tree->_version) ThrowHelper.SortedSetVersionChanged();
                _stack->Clear();
                Initialize();
            }

            /// <summary>Hands the stack back to the set's pool (kept while it holds fewer than two, else freed).</summary>
            public void Dispose()
            {
                Stack<nint>* stack = _stack;
                if (stack == null) return;
                _stack = null;
                _current = null;
                _tree->ReturnStack(stack);
            }

            private void Initialize()
            {
                _current = null;
                PushPath(_tree->_root);
            }

            private readonly void PushPath(Node* node)
            {
                Stack<nint>* stack = _stack;
                while (node != null)
                {
                    nint address = (nint)node;
                    stack->Push(ref address);
                    node = _reverse ? node->Right : node->Left;
                }
            }
        }
    }
}
