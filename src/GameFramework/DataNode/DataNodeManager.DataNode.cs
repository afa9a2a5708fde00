/*
 * Implements one node of a named data tree, holding a variable, a link to its parent and a list of
 * children. GetOrAddChild creates children through Create, which takes them from the reference
 * pool, and RemoveChild unlinks a child before releasing it. A release leads to IReference.Clear,
 * which wipes the name and parent and then calls Clear to empty the subtree. A node owns its
 * variable and its children, so replacing or removing them returns them to the pool, and
 * references to them must not be used afterwards.
 */
using System.Collections.Generic;

namespace GameFramework.DataNode
{
    internal sealed partial class DataNodeManager
    {
        /// <summary>One node; taken from and returned to the reference pool, which clears its whole subtree.</summary>
        private sealed class DataNode : IDataNode, IReference
        {
            private static readonly DataNode[] EmptyDataNodeArray = new DataNode[] { };

            private string m_Name;
            private Variable? m_Data;
            private DataNode? m_Parent;
            /// <summary>
            /// Created with the first child, so leaves carry no list. Clearing empties the list but
            /// keeps it, so a node that comes back from the pool may have an empty list instead of
            /// null.
            /// </summary>
            private List<DataNode>? m_Childs;

            public DataNode()
            {
                m_Name = string.Empty;
                m_Data = null;
                m_Parent = null;
                m_Childs = null;
            }

            /// <summary>
            /// Records the parent in the new node but does not add the node to the parent's list;
            /// GetOrAddChild does that second half. The name is checked before a node is taken from
            /// the pool, so a bad name costs none.
            /// </summary>
            public static DataNode Create(string name, DataNode? parent)
            {
                if (!IsValidName(name))
                {
                    ThrowHelper.Throw(ThrowHelper.NameOfDataNodeInvalid);
                }

                // Only the name and parent are set after this. The data and the children were
                // emptied when the node was last cleared.
                DataNode node = ReferencePool.Acquire<DataNode>();
                node.m_Name = name;
                node.m_Parent = parent;
                return node;
            }

            public string Name => m_Name;

            /// <summary>Built from the root down without recursion (a tree may be deeper than the call stack), in time linear in its length.</summary>
            public string FullName
            {
                get
                {
                    if (m_Parent == null)
                    {
                        return m_Name;
                    }

                    var path = new Stack<DataNode>();
                    // Pushing from this node up to the root makes the pops below run from the root
                    // down. For a root R with child A and grandchild B, the result is R, A and B
                    // joined by the first path separator.
                    for (DataNode? node = this; node != null; node = node.m_Parent)
                    {
                        path.Push(node);
                    }

                    // One builder for the whole path: joining pairwise would copy the prefix once per level.
                    var fullName = new System.Text.StringBuilder(path.Pop().m_Name);
                    while (path.Count > 0)
                    {
                        fullName.Append(PathSplitSeparator[0]).Append(path.Pop().m_Name);
                    }

                    return fullName.ToString();
                }
            }

            public IDataNode? Parent => m_Parent;

            public int ChildCount => m_Childs != null ? m_Childs.Count : 0;

            /// <summary>
            /// A plain cast: no data gives null, and data of another type than T throws an
            /// InvalidCastException.
            /// </summary>
            public T? GetData<T>() where T : Variable => (T?)m_Data;

            public Variable? GetData() => m_Data;

            /// <summary>
            /// The cast selects the overload without a type parameter. Without it the call would
            /// bind to this same method and recurse without end.
            /// </summary>
            public void SetData<T>(T? data) where T : Variable => SetData((Variable?)data);

            /// <summary>
            /// The node takes over the variable and later releases it, so the caller must not
            /// release it as well. A different variable, or null, sends the old one back to the
            /// pool.
            /// </summary>
            public void SetData(Variable? data)
            {
                // Setting the stored variable again keeps it: releasing it would hand the caller a recycled object.
                if (m_Data != null && !ReferenceEquals(m_Data, data))
                {
                    ReferencePool.Release(m_Data);
                }

                m_Data = data;
            }

            public bool HasChild(int index) => index >= 0 && index < ChildCount;

            public bool HasChild(string name) => GetChild(name) != null;

            /// <summary>
            /// An index out of range gives null and no error. The list exists whenever the range
            /// test passes, because ChildCount is 0 without one.
            /// </summary>
            public IDataNode? GetChild(int index) => index >= 0 && index < ChildCount ? m_Childs![index] : null;

            public IDataNode? GetChild(string name) => FindChild(name);

            public IDataNode GetOrAddChild(string name)
            {
                // The name would create a node: the creation text, not the lookup one.
                if (!IsValidName(name))
                {
                    ThrowHelper.Throw(ThrowHelper.NameOfDataNodeInvalid);
                }

                DataNode? node = FindChild(name);
                if (node != null)
                {
                    return node;
                }

                // Create sets the link up to this node and the Add below sets the link down. Both
                // are needed: FullName follows the first, and lookup and clearing follow the
                // second.
                node = Create(name, this);
                m_Childs ??= new List<DataNode>();
                m_Childs.Add(node);
                return node;
            }

            public IDataNode[] GetAllChild()
            {
                if (m_Childs == null)
                {
                    return EmptyDataNodeArray;
                }

                // The array is a copy, so adding or removing children later does not change it. A
                // child removed in the meantime is still a recycled object, though.
                IDataNode[] results = new IDataNode[m_Childs.Count];
                for (int i = 0; i < m_Childs.Count; i++)
                {
                    results[i] = m_Childs[i];
                }

                return results;
            }

            public void GetAllChild(List<IDataNode> results)
            {
                if (results == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                }

                // Emptied before the check for children, so a node without any does not leave the
                // caller's earlier entries in place.
                results.Clear();
                if (m_Childs == null)
                {
                    return;
                }

                foreach (DataNode child in m_Childs)
                {
                    results.Add(child);
                }
            }

            /// <summary>
            /// An index out of range is ignored.
            /// </summary>
            public void RemoveChild(int index)
            {
                if (index >= 0 && index < ChildCount)
                {
                    DataNode node = m_Childs![index];
                    // Unlinked before the release, so that the parent no longer leads to a node
                    // that the pool may hand out again.
                    m_Childs.RemoveAt(index);
                    ReferencePool.Release(node);
                }
            }

            public void RemoveChild(string name)
            {
                // An absent name returns quietly below, but an empty name or one with a separator
                // raises an error in this lookup.
                DataNode? node = FindChild(name);
                if (node == null)
                {
                    return;
                }

                m_Childs!.Remove(node);
                ReferencePool.Release(node);
            }

            /// <summary>
            /// Releases the data, then every child's subtree in child order, the way a recursive release would: a node's
            /// data and then its children's go back first, and each node reaches the pool after its whole subtree. An
            /// explicit stack walks the tree, so a path of tens of thousands of segments cannot overflow the call stack.
            /// </summary>
            public void Clear()
            {
                // The name and parent of this node are left alone, so it can be emptied while it
                // stays in its tree.
                ReleaseData();
                if (m_Childs == null || m_Childs.Count == 0)
                {
                    return;
                }

                // Each entry is a node with the index of the child to visit next. Take this node
                // with children A and B, and A with child A1: the data is released in the order
                // this, A, A1, B, and the nodes go back in the order A1, A, B.
                var pending = new Stack<(DataNode Node, int NextChild)>();
                pending.Push((this, 0));
                while (pending.Count > 0)
                {
                    (DataNode node, int next) = pending.Pop();
                    if (node.m_Childs != null && next < node.m_Childs.Count)
                    {
                        // The node goes back on the stack beneath its child, already pointing to
                        // the next sibling. The child's whole subtree is therefore finished before
                        // the node comes up again.
                        pending.Push((node, next + 1));
                        DataNode child = node.m_Childs[next];
                        child.m_Name = string.Empty;
                        child.m_Parent = null;
                        child.ReleaseData();
                        pending.Push((child, 0));
                        continue;
                    }

                    // All children have been released by now. The list must be emptied before the
                    // node is released, or the pool's clear step would walk them a second time.
                    node.m_Childs?.Clear();
                    // The starting node is not released here, because that is up to whoever
                    // removes it or is already releasing it.
                    if (!ReferenceEquals(node, this))
                    {
                        // Its subtree is gone, so the pool's clear step finds nothing left to walk.
                        ReferencePool.Release(node);
                    }
                }
            }

            private void ReleaseData()
            {
                if (m_Data != null)
                {
                    ReferencePool.Release(m_Data);
                    // Forgetting the variable keeps a later clear from releasing it twice. That
                    // matters here, since a child's data is released during the walk and
                    // ReleaseData runs again when the child itself goes back.
                    m_Data = null;
                }
            }

            /// <summary>
            /// Shows the variable's type name in brackets followed by its text, or a fixed marker
            /// when the node has no data.
            /// </summary>
            public string ToDataString()
            {
                return m_Data == null ? "<Null>" : Utility.Text.Format("[{0}] {1}", m_Data.Type.Name, m_Data.ToString());
            }

            public override string ToString()
            {
                return Utility.Text.Format("{0}: {1}", FullName, ToDataString());
            }

            /// <summary>
            /// The pool's hook, kept apart from the public Clear: it also drops the name and the
            /// parent, which a node still in use must keep.
            /// </summary>
            void IReference.Clear()
            {
                m_Name = string.Empty;
                m_Parent = null;
                Clear();
            }

            /// <summary>
            /// Scans the children in order and compares names case-sensitively, so the cost grows
            /// with their number. Null means that no child has the name; an invalid name raises an
            /// error instead.
            /// </summary>
            private DataNode? FindChild(string name)
            {
                if (!IsValidName(name))
                {
                    ThrowHelper.Throw(ThrowHelper.NameInvalid);
                }

                if (m_Childs == null)
                {
                    return null;
                }

                foreach (DataNode child in m_Childs)
                {
                    if (string.Equals(child.m_Name, name, System.StringComparison.Ordinal))
                    {
                        return child;
                    }
                }

                return null;
            }

            /// <summary>
            /// A name must not be empty or contain any of the path separators. FullName joins names
            /// with a separator, so one inside a name would read as an extra level.
            /// </summary>
            private static bool IsValidName(string name)
            {
                if (string.IsNullOrEmpty(name))
                {
                    return false;
                }

                foreach (string separator in PathSplitSeparator)
                {
                    if (name.Contains(separator, System.StringComparison.Ordinal))
                    {
                        return false;
                    }
                }

                return true;
            }
        }
    }
}
