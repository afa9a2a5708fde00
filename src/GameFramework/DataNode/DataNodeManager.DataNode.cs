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
            private List<DataNode>? m_Childs;

            public DataNode()
            {
                m_Name = string.Empty;
                m_Data = null;
                m_Parent = null;
                m_Childs = null;
            }

            public static DataNode Create(string name, DataNode? parent)
            {
                if (!IsValidName(name))
                {
                    ThrowHelper.Throw(ThrowHelper.NameOfDataNodeInvalid);
                }

                DataNode node = ReferencePool.Acquire<DataNode>();
                node.m_Name = name;
                node.m_Parent = parent;
                return node;
            }

            public string Name => m_Name;

            public string FullName => m_Parent == null ? m_Name : Utility.Text.Format("{0}{1}{2}", m_Parent.FullName, PathSplitSeparator[0], m_Name);

            public IDataNode? Parent => m_Parent;

            public int ChildCount => m_Childs != null ? m_Childs.Count : 0;

            public T? GetData<T>() where T : Variable => (T?)m_Data;

            public Variable? GetData() => m_Data;

            public void SetData<T>(T? data) where T : Variable => SetData((Variable?)data);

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

            public IDataNode? GetChild(int index) => index >= 0 && index < ChildCount ? m_Childs![index] : null;

            public IDataNode? GetChild(string name) => FindChild(name);

            public IDataNode GetOrAddChild(string name)
            {
                DataNode? node = FindChild(name);
                if (node != null)
                {
                    return node;
                }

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

            public void RemoveChild(int index)
            {
                if (index >= 0 && index < ChildCount)
                {
                    DataNode node = m_Childs![index];
                    m_Childs.RemoveAt(index);
                    ReferencePool.Release(node);
                }
            }

            public void RemoveChild(string name)
            {
                DataNode? node = FindChild(name);
                if (node == null)
                {
                    return;
                }

                m_Childs!.Remove(node);
                ReferencePool.Release(node);
            }

            public void Clear()
            {
                if (m_Data != null)
                {
                    ReferencePool.Release(m_Data);
                    m_Data = null;
                }

                if (m_Childs != null)
                {
                    foreach (DataNode child in m_Childs)
                    {
                        ReferencePool.Release(child);
                    }

                    m_Childs.Clear();
                }
            }

            public string ToDataString()
            {
                return m_Data == null ? "<Null>" : Utility.Text.Format("[{0}] {1}", m_Data.Type.Name, m_Data.ToString());
            }

            public override string ToString()
            {
                return Utility.Text.Format("{0}: {1}", FullName, ToDataString());
            }

            void IReference.Clear()
            {
                m_Name = string.Empty;
                m_Parent = null;
                Clear();
            }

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
