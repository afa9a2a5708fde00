using System.Collections.Generic;

namespace GameFramework.DataNode
{
    /// <summary>A named node of the data-node tree holding at most one <see cref="Variable"/>.</summary>
    public interface IDataNode
    {
        string Name { get; }

        /// <summary>The names from the root down, joined by "."; the root's own name is the first part.</summary>
        string FullName { get; }

        IDataNode? Parent { get; }

        int ChildCount { get; }

        T? GetData<T>() where T : Variable;

        Variable? GetData();

        void SetData<T>(T? data) where T : Variable;

        /// <summary>Stores <paramref name="data"/>, releasing the variable it replaces to the reference pool.</summary>
        void SetData(Variable? data);

        bool HasChild(int index);

        bool HasChild(string name);

        IDataNode? GetChild(int index);

        IDataNode? GetChild(string name);

        IDataNode GetOrAddChild(string name);

        IDataNode[] GetAllChild();

        void GetAllChild(List<IDataNode> results);

        void RemoveChild(int index);

        void RemoveChild(string name);

        /// <summary>Releases the data and every child; the node itself stays.</summary>
        void Clear();

        string ToDataString();
    }
}
