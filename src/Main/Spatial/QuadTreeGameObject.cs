using System.Collections.Generic;
using System.Numerics;

namespace HotFix.Game
{
    /// <summary>
    /// A point quadtree over ground positions for box queries. A leaf holding more than
    /// <see cref="Node.MaxObjects"/> elements splits (above depth <see cref="Node.MaxDepth"/>) and stays split;
    /// elements outside the root bounds are dropped when they reach an inner node. Query results land in
    /// <see cref="foundObjects"/>, which every query reuses. Main thread only.
    /// </summary>
    public partial class QuadTreeGameObject<T>
    {
        /// <summary>Nodes visited by the last query of any tree of this element type.</summary>
        public static int q;

        public readonly Node root;

        /// <summary>The results of the last query; read them before the next one.</summary>
        public readonly List<TransformData<T>> foundObjects = new List<TransformData<T>>(16);

        public QuadTreeGameObject(float minX, float minY, float maxX, float maxY)
        {
            root = new Node(minX, minY, maxX, maxY);
        }

        public void Insert(Vector2 pos, T obj)
        {
            root.Insert(new TransformData<T>(pos, obj), 0);
        }

        /// <summary>Fills <see cref="foundObjects"/> with every element inside the box, borders included.</summary>
        public void QueryRange(float minX, float minY, float maxX, float maxY)
        {
            q = 0;
            foundObjects.Clear();
            root.QueryRange(minX, minY, maxX, maxY, foundObjects);
        }

        /// <summary>Removes the first element equal to <paramref name="obj"/>; nodes are not merged back.</summary>
        public bool Remove(TransformData<T> obj) => root.Remove(obj);
    }
}
