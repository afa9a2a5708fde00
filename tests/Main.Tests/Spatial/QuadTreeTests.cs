/*
 * Describes the behaviour of a point quadtree over the square from 0 to 100: when leaves split,
 * which child takes a point, what range queries return and count, and how removal and merging
 * work. The tests insert numbered units, then look either at the nodes under root or at
 * foundObjects, which QueryRange refills. The visit counter q is static and shared by trees of the
 * same element type, so it must be read straight after the query it belongs to.
 */
using System.Linq;
using System.Numerics;
using HotFix.Game;

namespace Main.Tests.Spatial
{
    public sealed class QuadTreeTests
    {
        /// <summary>An element type of this class alone, so the per-type visit counter is ours.</summary>
        private sealed record Unit(int Id);

        private static QuadTreeGameObject<Unit> Tree() => new QuadTreeGameObject<Unit>(0f, 0f, 100f, 100f);

        /// <summary>
        /// Ids come in the order the query found them, so tests that compare without sorting also
        /// fix that order.
        /// </summary>
        private static int[] Found(QuadTreeGameObject<Unit> tree) => tree.foundObjects.Select(e => e.Obj.Id).ToArray();

        [Fact]
        public void A_fifth_point_splits_the_leaf_into_the_first_child_that_contains_each_point()
        {
            QuadTreeGameObject<Unit> tree = Tree();
            tree.Insert(new Vector2(10f, 10f), new Unit(1));
            tree.Insert(new Vector2(50f, 10f), new Unit(2)); // on the shared border: child 0
            tree.Insert(new Vector2(90f, 10f), new Unit(3));
            tree.Insert(new Vector2(10f, 90f), new Unit(4));
            // Four points still fit in one leaf; the next insert causes the split.
            Assert.True(tree.root.IsLeaf);
            tree.Insert(new Vector2(90f, 90f), new Unit(5));

            Assert.False(tree.root.IsLeaf);
            // A split hands the points down, so an inner node keeps none itself.
            Assert.Empty(tree.root.Objects);
            QuadTreeGameObject<Unit>.Node[] children = tree.root.Children!;
            // Children are ordered low X low Y, high X low Y, low X high Y, high X high Y.
            Assert.Equal(new[] { 1, 2 }, children[0].Objects.Select(e => e.Obj.Id));
            Assert.Equal(new[] { 3 }, children[1].Objects.Select(e => e.Obj.Id));
            Assert.Equal(new[] { 4 }, children[2].Objects.Select(e => e.Obj.Id));
            Assert.Equal(new[] { 5 }, children[3].Objects.Select(e => e.Obj.Id));
            Assert.Equal((50f, 50f, 100f, 100f), (children[3].MinX, children[3].MinY, children[3].MaxX, children[3].MaxY));
        }

        [Fact]
        public void Outside_points_stay_in_a_leaf_until_it_splits_and_are_dropped_after()
        {
            QuadTreeGameObject<Unit> tree = Tree();
            // A leaf does not check its bounds on insert, so this point is stored although it lies
            // outside the tree.
            tree.Insert(new Vector2(-5f, 5f), new Unit(99));
            tree.QueryRange(-10f, -10f, 10f, 10f);
            Assert.Equal(new[] { 99 }, Found(tree));

            for (int i = 1; i <= 4; i++)
            {
                // The fourth pass brings the leaf to five points and splits it. No child contains
                // (-5, 5), so unit 99 is lost, while the other four share child 0.
                tree.Insert(new Vector2(i * 10f, i * 10f), new Unit(i));
            }

            tree.QueryRange(-10f, -10f, 110f, 110f);
            Assert.Equal(new[] { 1, 2, 3, 4 }, Found(tree));

            // The root is split by now, so a point that no child contains vanishes without an
            // error, and the Remove below returns false.
            tree.Insert(new Vector2(150f, 5f), new Unit(98));
            tree.QueryRange(-1000f, -1000f, 1000f, 1000f);
            Assert.Equal(new[] { 1, 2, 3, 4 }, Found(tree));
            Assert.False(tree.Remove(new TransformData<Unit>(new Vector2(150f, 5f), new Unit(98))));
        }

        [Fact]
        public void Queries_visit_nodes_their_box_touches_and_keep_points_on_the_border()
        {
            QuadTreeGameObject<Unit> tree = Tree();
            for (int i = 0; i < 5; i++)
            {
                tree.Insert(new Vector2(10f + i, 10f), new Unit(i));
            }

            tree.QueryRange(100f, 100f, 120f, 120f);
            // Touching at the single corner (100, 100) counts as overlap for the root and child 3;
            // the other children are not counted.
            Assert.Equal(1 + 1, QuadTreeGameObject<Unit>.q); // the root and the child whose corner it touches
            Assert.Empty(tree.foundObjects);

            tree.QueryRange(0f, 0f, 12f, 10f);
            // Units 0 to 2 sit at X 10, 11 and 12 with Y 10, so both upper limits of the box are
            // inclusive.
            Assert.Equal(new[] { 0, 1, 2 }, Found(tree));

            tree.QueryRange(200f, 200f, 300f, 300f);
            // The count restarts with each query, and a root that the box misses is not counted.
            Assert.Equal(0, QuadTreeGameObject<Unit>.q);
        }

        [Fact]
        public void Remove_takes_the_first_equal_element_and_nodes_stay_split()
        {
            QuadTreeGameObject<Unit> tree = Tree();
            var twin = new Unit(7);
            for (int i = 0; i < 5; i++)
            {
                tree.Insert(new Vector2(60f + i, 60f), new Unit(i));
            }

            tree.Insert(new Vector2(60f, 60f), twin);
            tree.Insert(new Vector2(60f, 60f), twin);
            // Unit 0 has the same position and survives, so the element is compared too. One of
            // the two twins goes.
            Assert.True(tree.Remove(new TransformData<Unit>(new Vector2(60f, 60f), twin)));
            // Fails because the remaining twin is at X 60: position and element must both match.
            Assert.False(tree.Remove(new TransformData<Unit>(new Vector2(61f, 60f), twin)));
            tree.QueryRange(0f, 0f, 100f, 100f);
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 7 }, Found(tree).OrderBy(i => i));
            Assert.False(tree.root.IsLeaf);

            // Merging ignores the limit of four: it pulls all six points back into the root, which
            // stays a leaf.
            tree.root.Merge();
            Assert.True(tree.root.IsLeaf);
            Assert.Equal(6, tree.root.Objects.Count);
        }

        [Fact]
        public void Crowded_points_stop_splitting_at_the_maximum_depth()
        {
            QuadTreeGameObject<Unit> tree = Tree();
            for (int i = 0; i < 40; i++)
            {
                // Identical points cannot be separated, so each split passes the whole set to
                // child 0. Without a depth limit this would not end.
                tree.Insert(new Vector2(0f, 0f), new Unit(i));
            }

            tree.QueryRange(0f, 0f, 2f, 2f);
            Assert.Equal(40, tree.foundObjects.Count);
            QuadTreeGameObject<Unit>.Node node = tree.root;
            int depth = 0;
            while (!node.IsLeaf)
            {
                node = node.Children![0];
                depth++;
            }

            Assert.Equal(QuadTreeGameObject<Unit>.Node.MaxDepth, depth);
            // At the limit the leaf simply grows past four points.
            Assert.Equal(40, node.Objects.Count);
        }
    }
}
