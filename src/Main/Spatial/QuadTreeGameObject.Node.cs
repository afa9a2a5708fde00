using System.Collections.Generic;
using System.Numerics;

namespace HotFix.Game
{
    public partial class QuadTreeGameObject<T>
    {
        /// <summary>One square of the tree, bounds inclusive. Only leaves hold elements.</summary>
        public class Node
        {
            /// <summary>A leaf splits when it holds more.</summary>
            public const int MaxObjects = 4;

            /// <summary>Leaves at this depth or deeper never split.</summary>
            public const int MaxDepth = 10;

            public List<TransformData<T>> Objects = new List<TransformData<T>>();
            public float MinX;
            public float MinY;
            public float MaxX;
            public float MaxY;

            /// <summary>Children 0 to 3 (low x low y, high x low y, low x high y, high x high y), or null for a leaf.</summary>
            public Node[]? Children;

            public Node(float minX, float minY, float maxX, float maxY)
            {
                MinX = minX;
                MinY = minY;
                MaxX = maxX;
                MaxY = maxY;
            }

            public bool IsLeaf => Children == null;

            public bool Contains(Vector2 point) => MinX <= point.X && point.X <= MaxX && MinY <= point.Y && point.Y <= MaxY;

            /// <summary>Four children split at the middle; a point on a shared border belongs to the lower-numbered child.</summary>
            public void Subdivide()
            {
                float midX = (MinX + MaxX) * 0.5f;
                float midY = (MinY + MaxY) * 0.5f;
                Children = new[]
                {
                    new Node(MinX, MinY, midX, midY),
                    new Node(midX, MinY, MaxX, midY),
                    new Node(MinX, midY, midX, MaxY),
                    new Node(midX, midY, MaxX, MaxY),
                };
            }

            /// <summary>
            /// Stores <paramref name="obj"/> in this subtree. A leaf keeps it even outside its bounds until it splits;
            /// then, and at an inner node, an element no child contains is dropped.
            /// </summary>
            public void Insert(TransformData<T> obj, int depth)
            {
                if (Children == null)
                {
                    Objects.Add(obj);
                    if (Objects.Count > MaxObjects && depth < MaxDepth)
                    {
                        Subdivide();
                        foreach (TransformData<T> element in Objects)
                        {
                            FirstContaining(element.Position)?.Insert(element, depth + 1);
                        }

                        Objects.Clear();
                    }

                    return;
                }

                FirstContaining(obj.Position)?.Insert(obj, depth + 1);
            }

            /// <summary>Appends the elements inside the box to <paramref name="list"/>, counting every node visited.</summary>
            public void QueryRange(float minX, float minY, float maxX, float maxY, List<TransformData<T>> list)
            {
                if (maxX < MinX || MaxX < minX || maxY < MinY || MaxY < minY)
                {
                    return;
                }

                q++;
                foreach (TransformData<T> element in Objects)
                {
                    Vector2 p = element.Position;
                    if (minX <= p.X && p.X <= maxX && minY <= p.Y && p.Y <= maxY)
                    {
                        list.Add(element);
                    }
                }

                if (Children == null)
                {
                    return;
                }

                foreach (Node child in Children)
                {
                    child.QueryRange(minX, minY, maxX, maxY, list);
                }
            }

            /// <summary>Removes the first equal element: from a leaf's list, or through the children that contain its position.</summary>
            public bool Remove(TransformData<T> obj)
            {
                if (Children == null)
                {
                    int index = Objects.IndexOf(obj);
                    if (index < 0)
                    {
                        return false;
                    }

                    Objects.RemoveAt(index);
                    return true;
                }

                foreach (Node child in Children)
                {
                    if (child.Contains(obj.Position) && child.Remove(obj))
                    {
                        return true;
                    }
                }

                return false;
            }

            /// <summary>Takes the elements of the whole subtree back into this node, which becomes a leaf again.</summary>
            public void Merge()
            {
                if (Children == null)
                {
                    return;
                }

                foreach (Node child in Children)
                {
                    child.Merge();
                    Objects.AddRange(child.Objects);
                }

                Children = null;
            }

            private Node? FirstContaining(Vector2 position)
            {
                foreach (Node child in Children!)
                {
                    if (child.Contains(position))
                    {
                        return child;
                    }
                }

                return null;
            }
        }
    }
}
