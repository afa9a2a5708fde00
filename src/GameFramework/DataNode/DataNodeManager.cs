/*
 * Resolves textual paths to nodes by splitting them into segments and walking one child per
 * segment, starting at the node passed in or, without one, at the root. Reads go through
 * GetExistingNode and fail when a segment is missing, while writes go through GetOrAddNode and
 * create what is missing. The tree lives from the constructor until Shutdown; after that, a call
 * that needs the root throws.
 */
using System;

namespace GameFramework.DataNode
{
    /// <summary>
    /// The data-node module (priority 0, no frame update): a tree of named nodes under "&lt;Root&gt;", each holding at most
    /// one <see cref="Variable"/>, reached by paths split at ".", "/" and "\". Main thread only.
    /// </summary>
    internal sealed partial class DataNodeManager : GameFrameworkModule, IDataNodeManager
    {
        private static readonly string[] EmptyStringArray = new string[] { };
        private static readonly string[] PathSplitSeparator = new string[] { ".", "/", "\\" };

        private const string RootName = "<Root>";

        private DataNode? m_Root;

        public DataNodeManager()
        {
            m_Root = DataNode.Create(RootName, null);
        }

        internal override int Priority => 0;

        public IDataNode Root => m_Root ?? ThrowHelper.Throw<IDataNode>(ThrowHelper.DataNodeManagerShutDown);

        internal override void Shutdown()
        {
            // The root goes back to the pool before the field is dropped; the null then makes Root
            // throw and turns Clear into a no-op.
            ReferencePool.Release(m_Root);
            m_Root = null;
        }

        public T? GetData<T>(string path) where T : Variable => GetData<T>(path, null);

        public Variable? GetData(string path) => GetData(path, null);

        public T? GetData<T>(string path, IDataNode? node) where T : Variable
        {
            return GetExistingNode(path, node).GetData<T>();
        }

        public Variable? GetData(string path, IDataNode? node)
        {
            return GetExistingNode(path, node).GetData();
        }

        public void SetData<T>(string path, T? data) where T : Variable => SetData(path, data, null);

        public void SetData(string path, Variable? data) => SetData(path, data, null);

        public void SetData<T>(string path, T? data, IDataNode? node) where T : Variable
        {
            GetOrAddNode(path, node).SetData(data);
        }

        public void SetData(string path, Variable? data, IDataNode? node)
        {
            GetOrAddNode(path, node).SetData(data);
        }

        public IDataNode? GetNode(string path) => GetNode(path, null);

        public IDataNode? GetNode(string path, IDataNode? node)
        {
            // Paths are relative to the given node. An empty path has no segments, so the starting
            // node itself is returned.
            IDataNode? current = node ?? Root;
            foreach (string segment in GetSplitedPath(path))
            {
                current = current.GetChild(segment);
                if (current == null)
                {
                    return null;
                }
            }

            return current;
        }

        public IDataNode GetOrAddNode(string path) => GetOrAddNode(path, null);

        public IDataNode GetOrAddNode(string path, IDataNode? node)
        {
            IDataNode current = node ?? Root;
            foreach (string segment in GetSplitedPath(path))
            {
                // Missing nodes are created along the way, so "a.b.c" on an empty tree adds three
                // nodes.
                current = current.GetOrAddChild(segment);
            }

            return current;
        }

        public void RemoveNode(string path) => RemoveNode(path, null);

        public void RemoveNode(string path, IDataNode? node)
        {
            IDataNode? current = node ?? Root;
            // Starting with the node's own parent lets an empty path remove the given node itself;
            // for the root this is null and nothing is removed.
            IDataNode? parent = current.Parent;
            foreach (string segment in GetSplitedPath(path))
            {
                // The parent trails one step behind: for "a.b" the loop ends with parent at "a"
                // and current at "b". A missing segment ends the call silently.
                parent = current;
                current = current.GetChild(segment);
                if (current == null)
                {
                    return;
                }
            }

            parent?.RemoveChild(current.Name);
        }

        public void Clear()
        {
            m_Root?.Clear();
        }

        private IDataNode GetExistingNode(string path, IDataNode? node)
        {
            IDataNode? current = GetNode(path, node);
            if (current == null)
            {
                // The error names the path and the starting node's full name, or an empty string
                // when the search began at the root.
                ThrowHelper.ThrowDataNodeNotExist(path, node != null ? node.FullName : string.Empty);
            }

            return current;
        }

        private static string[] GetSplitedPath(string? path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return EmptyStringArray;
            }

            // Dropping empty entries makes "a//b", ".a.b" and "a.b" the same path.
            return path.Split(PathSplitSeparator, StringSplitOptions.RemoveEmptyEntries);
        }
    }
}
