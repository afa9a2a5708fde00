/*
 * Exercises the DataNodeManager tree: path lookup, node names, child order, and the return of
 * nodes and variables to the static ReferencePool. Variables are acquired from the pool, handed to
 * nodes through SetData, and then followed through the pool's release counts or the order in which
 * they are cleared. The constructor empties the pool and Dispose shuts the manager down and
 * empties it again, so the counts in each test start from zero. Some tests build trees tens of
 * thousands of levels deep to show that naming and release do not depend on recursion or repeated
 * copying.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework.DataNode;

namespace GameFramework.Tests.DataNode
{
    /// <summary>
    /// Tests in one xUnit collection do not run in parallel with each other. That matters here
    /// because the pool, its strict-check switch and OrderVariable.Released are static, and another
    /// test using them at the same time would spoil the counts.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class DataNodeTests : IDisposable
    {
        private readonly DataNodeManager m_Manager;

        public DataNodeTests()
        {
            ReferencePool.ClearAll();
            m_Manager = new DataNodeManager();
        }

        /// <summary>
        /// Some tests have already shut the manager down when this runs, so Shutdown has to bear a
        /// second call.
        /// </summary>
        public void Dispose()
        {
            m_Manager.Shutdown();
            ReferencePool.ClearAll();
        }

        private sealed class IntVariable : Variable<int>
        {
            /// <summary>
            /// Goes through the pool instead of calling new, so that the later release is matched
            /// by an acquire and shows up in ReleasedCount.
            /// </summary>
            public static IntVariable Of(int value)
            {
                IntVariable variable = ReferencePool.Acquire<IntVariable>();
                variable.Value = value;
                return variable;
            }
        }

        /// <summary>
        /// Never stored in a node; it serves as the wrong type to ask for when a node holds an
        /// IntVariable.
        /// </summary>
        private sealed class TextVariable : Variable<string>
        {
        }

        /// <summary>
        /// The pool has no record of a type it has not handled yet, so SingleOrDefault turns that
        /// case into 0.
        /// </summary>
        private static int ReleasedCount<T>() => ReferencePool.GetAllReferencePoolInfos().Where(i => i.Type == typeof(T)).Select(i => i.ReleaseReferenceCount).SingleOrDefault();

        /// <summary>
        /// Dot, slash and backslash all separate segments, and empty segments are dropped. "a..b"
        /// and "/a/b/" both come down to a, then b, while ".x" and "x/" both come down to x.
        /// </summary>
        [Theory]
        [InlineData("Player.Score", "Player/Score")]
        [InlineData("a..b", "/a/b/")]
        [InlineData("a\\b", "a.b")]
        [InlineData(".x", "x/")]
        public void Paths_with_any_separator_reach_the_same_node(string setPath, string getPath)
        {
            m_Manager.SetData(setPath, IntVariable.Of(7));
            IDataNode? node = m_Manager.GetNode(getPath);
            Assert.NotNull(node);
            Assert.Equal(7, node!.GetData<IntVariable>()!.Value);
            Assert.Same(node, m_Manager.GetNode(setPath));
        }

        [Fact]
        public void Full_names_start_at_the_root_and_nodes_print_their_data()
        {
            m_Manager.SetData("Player.Score", IntVariable.Of(5));
            IDataNode score = m_Manager.GetNode("Player/Score")!;
            Assert.Equal("<Root>.Player.Score", score.FullName);
            Assert.Equal("<Root>.Player.Score: [Int32] 5", score.ToString());
            // "Player" was created only as a step on the way to "Score", so it carries no data and
            // prints the null form.
            Assert.Equal("<Root>.Player: <Null>", score.Parent!.ToString());
            Assert.Equal("<Root>", m_Manager.Root.FullName);
            // An empty path has no segments to follow, so the lookup ends at its start node, here
            // the root.
            Assert.Same(m_Manager.Root, m_Manager.GetNode(""));
        }

        [Fact]
        public void The_full_name_of_a_node_20000_levels_deep_is_built_in_one_pass()
        {
            // Deep enough to tell the two apart by allocation; the strict reference checks of the tests make release slow beyond.
            string path = string.Join(".", System.Linq.Enumerable.Repeat("n", 20_000));
            m_Manager.SetData(path, IntVariable.Of(1));
            IDataNode deep = m_Manager.GetNode(path)!;

            // Joining level by level would copy the prefix each time: about 800 MB here. One pass allocates a few times the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            string fullName = deep.FullName;
            // The limit is 4 MiB. The name has 7 characters for "<Root>." and 39,999 for the path,
            // about 80 KB in memory, so one pass stays far below the limit and quadratic copying
            // far above it. The counter covers this thread only, so work on other threads does not
            // disturb it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L << 20);
            Assert.Equal("<Root>." + path, fullName);
        }

        [Fact]
        public void Replacing_a_variable_releases_the_old_one_but_setting_the_same_one_keeps_it()
        {
            IntVariable first = IntVariable.Of(1);
            m_Manager.SetData("a", first);
            // Releasing on this second call would clear a variable the node still holds: the
            // release count would become 1 and first.Value would drop to 0.
            m_Manager.SetData("a", first);
            Assert.Equal(0, ReleasedCount<IntVariable>());
            Assert.Equal(1, first.Value);

            // The new variable is acquired before SetData releases the old one, so the two are
            // different objects. The 0 read from the old one below shows that its release cleared
            // it.
            m_Manager.SetData("a", IntVariable.Of(2));
            Assert.Equal(1, ReleasedCount<IntVariable>());
            Assert.Equal(0, first.Value);
            Assert.Equal(2, m_Manager.GetData<IntVariable>("a")!.Value);
            // A variable of another type raises instead of giving null, so null from GetData keeps
            // its one meaning: the node has no data.
            Assert.Throws<InvalidCastException>(() => m_Manager.GetData<TextVariable>("a"));
        }

        [Fact]
        public void Reading_a_missing_path_names_the_path_and_the_start_node()
        {
            // With no start node given, the message leaves the node part empty rather than naming
            // the root.
            GameFrameworkException fromRoot = Assert.Throws<GameFrameworkException>(() => m_Manager.GetData("never.set"));
            Assert.Equal("Data node is not exist, path 'never.set', node ''.", fromRoot.Message);

            IDataNode player = m_Manager.GetOrAddNode("Player");
            GameFrameworkException fromNode = Assert.Throws<GameFrameworkException>(() => m_Manager.GetData<IntVariable>("Hp", player));
            Assert.Equal("Data node is not exist, path 'Hp', node '<Root>.Player'.", fromNode.Message);
            // The node exists but has no data, which gives null; only a missing node raises.
            Assert.Null(m_Manager.GetData("Player"));
        }

        [Fact]
        public void Removing_a_node_releases_its_subtree_and_a_second_removal_does_nothing()
        {
            m_Manager.SetData("Player.Score", IntVariable.Of(1));
            m_Manager.SetData("Player.Bag.Gold", IntVariable.Of(2));
            m_Manager.SetData("Other", IntVariable.Of(3));

            m_Manager.RemoveNode("Player");
            Assert.Null(m_Manager.GetNode("Player"));
            Assert.Null(m_Manager.GetNode("Player.Bag.Gold"));
            // The two variables are those of Score and Gold. Player and Bag had none, and Other
            // lies outside the removed subtree.
            Assert.Equal(2, ReleasedCount<IntVariable>());
            Assert.Equal(1, m_Manager.Root.ChildCount);

            m_Manager.RemoveNode("Player");
            m_Manager.RemoveNode("Player.Bag");
            // The empty path leads to the root, which has no parent to be removed from, so the
            // call leaves the tree as it is.
            m_Manager.RemoveNode("");
            Assert.Equal(1, m_Manager.Root.ChildCount);
            Assert.Equal(3, m_Manager.GetData<IntVariable>("Other")!.Value);
        }

        [Fact]
        public void An_empty_path_from_a_node_removes_that_node()
        {
            IDataNode bag = m_Manager.GetOrAddNode("Player.Bag");
            m_Manager.GetOrAddNode("Gold", bag);
            Assert.NotNull(m_Manager.GetNode("Player.Bag.Gold"));

            // With no segments to follow, the path resolves to the start node itself, so bag is
            // taken out of Player, along with Gold below it.
            m_Manager.RemoveNode(string.Empty, bag);
            Assert.Null(m_Manager.GetNode("Player.Bag"));
            Assert.NotNull(m_Manager.GetNode("Player"));
        }

        /// <summary>
        /// A child name is a single segment. Separators, which the manager's paths split on, are
        /// therefore refused here instead of being followed down the tree.
        /// </summary>
        [Theory]
        [InlineData("a.b")]
        [InlineData("a/b")]
        [InlineData("a\\b")]
        [InlineData("")]
        [InlineData(null)]
        public void Child_lookups_by_an_invalid_name_throw(string? name)
        {
            IDataNode root = m_Manager.Root;
            Assert.Equal("Name is invalid.", Assert.Throws<GameFrameworkException>(() => root.GetChild(name!)).Message);
            Assert.Equal("Name is invalid.", Assert.Throws<GameFrameworkException>(() => root.HasChild(name!)).Message);
            // Adding would create the node: the creation text.
            Assert.Equal("Name of data node is invalid.", Assert.Throws<GameFrameworkException>(() => root.GetOrAddChild(name!)).Message);
            Assert.Equal(0, root.ChildCount);
        }

        [Fact]
        public void Children_keep_their_order_and_index_lookups_stay_in_range()
        {
            IDataNode root = m_Manager.Root;
            Assert.Empty(root.GetAllChild());
            root.GetOrAddChild("x");
            root.GetOrAddChild("y");
            // The name is already present, so this returns the existing child; the list below
            // still has one "x", in first place.
            root.GetOrAddChild("x");
            Assert.Equal(new[] { "x", "y" }, root.GetAllChild().Select(c => c.Name));
            // Two children make 1 the last valid index. Indexes outside the range give false or
            // null rather than an exception, the negative one included.
            Assert.True(root.HasChild(1));
            Assert.False(root.HasChild(2));
            Assert.Null(root.GetChild(-1));

            // The list starts with an unrelated entry to show that GetAllChild clears it before
            // filling it.
            List<IDataNode> results = new List<IDataNode> { root };
            root.GetAllChild(results);
            Assert.Equal(new[] { "x", "y" }, results.Select(c => c.Name));
            Assert.Equal("Results is invalid.", Assert.Throws<GameFrameworkException>(() => root.GetAllChild(null!)).Message);

            // Removing index 0 takes "x" out and moves "y" down to 0. Index 5 is out of range and
            // is ignored.
            root.RemoveChild(0);
            root.RemoveChild(5);
            Assert.Equal("y", root.GetChild(0)!.Name);
        }

        /// <summary>Records the order in which variables go back to the pool.</summary>
        private sealed class OrderVariable : Variable
        {
            /// <summary>
            /// Shared by all instances, since the order is wanted across variables. It also
            /// outlives a test, so a test has to empty it before relying on it.
            /// </summary>
            public static readonly List<string> Released = new List<string>();

            public string Label = string.Empty;

            public override Type Type => typeof(string);

            public override object? GetValue() => Label;

            public override void SetValue(object? value) => Label = (string)value!;

            /// <summary>
            /// The pool calls this on release. The label is recorded before it is wiped, otherwise
            /// the list would hold only empty strings.
            /// </summary>
            public override void Clear()
            {
                Released.Add(Label);
                Label = string.Empty;
            }

            public static OrderVariable Of(string label)
            {
                OrderVariable variable = ReferencePool.Acquire<OrderVariable>();
                variable.Label = label;
                return variable;
            }
        }

        [Fact]
        public void Clear_releases_data_before_children_in_child_order_and_each_node_after_its_subtree()
        {
            OrderVariable.Released.Clear();
            m_Manager.SetData("a", OrderVariable.Of("a"));
            m_Manager.SetData("a.b", OrderVariable.Of("a.b"));
            m_Manager.SetData("a.b.x", OrderVariable.Of("a.b.x"));
            m_Manager.SetData("a.c", OrderVariable.Of("a.c"));
            m_Manager.SetData("d", OrderVariable.Of("d"));
            // The nodes are fetched before Clear because no path reaches them afterwards; the
            // references are needed to recognise the same objects when the pool hands them out
            // again.
            IDataNode a = m_Manager.GetNode("a")!, b = m_Manager.GetNode("a.b")!, x = m_Manager.GetNode("a.b.x")!;
            IDataNode c = m_Manager.GetNode("a.c")!, d = m_Manager.GetNode("d")!;

            m_Manager.Clear();

            Assert.Equal(new[] { "a", "a.b", "a.b.x", "a.c", "d" }, OrderVariable.Released);
            // The pool hands nodes back in the order they reached it: x, b, c, a, d.
            IDataNode p1 = m_Manager.GetOrAddNode("p1"), p2 = m_Manager.GetOrAddNode("p2"), p3 = m_Manager.GetOrAddNode("p3");
            IDataNode p4 = m_Manager.GetOrAddNode("p4"), p5 = m_Manager.GetOrAddNode("p5");
            // Each new name directly under the root takes exactly one node from the pool, so p1 to
            // p5 show the release order one by one. The check depends on the pool being first in,
            // first out.
            Assert.Same(x, p1);
            Assert.Same(b, p2);
            Assert.Same(c, p3);
            Assert.Same(a, p4);
            Assert.Same(d, p5);
        }

        /// <summary>
        /// The four entry points that can release a whole subtree; the test's switch maps each name
        /// to its call, with "Shutdown" as the default branch.
        /// </summary>
        public static TheoryData<string> DeepReleases => new TheoryData<string> { "Clear", "RemoveNode", "RemoveChild", "Shutdown" };

        [Theory]
        [MemberData(nameof(DeepReleases))]
        public void A_tree_deeper_than_the_call_stack_is_released_without_overflow(string how)
        {
            const int Depth = 40_000;
            string path = string.Join(".", Enumerable.Repeat("n", Depth));
            IDataNode deepest = m_Manager.GetOrAddNode(path);
            deepest.SetData(IntVariable.Of(1));
            // Counts released IntVariable objects, not nodes. Only the deepest node carries one,
            // so a rise of exactly 1 shows that the release reached the bottom of the tree.
            int nodesBefore = ReleasedCount<IntVariable>();

            // The strict check scans the free list on every release: 40,000 nodes would take it seconds.
            bool strict = ReferencePool.EnableStrictCheck;
            // The switch is static, so the old value is put back in the finally block even when a
            // release throws; otherwise later tests would run without the check.
            ReferencePool.EnableStrictCheck = false;
            try
            {
                switch (how)
                {
                    case "Clear": m_Manager.Clear(); break;
                    case "RemoveNode": m_Manager.RemoveNode("n"); break;
                    case "RemoveChild": m_Manager.Root.RemoveChild("n"); break;
                    default: m_Manager.Shutdown(); break;
                }
            }
            finally
            {
                ReferencePool.EnableStrictCheck = strict;
            }

            Assert.Equal(nodesBefore + 1, ReleasedCount<IntVariable>());
            // An empty name and a null parent show that the deepest node was itself cleared, not
            // merely cut off along with its ancestors.
            Assert.Equal(string.Empty, deepest.Name);
            Assert.Null(deepest.Parent);
            // Shutdown releases the root as well, so the root can be inspected only after the
            // other three.
            if (how != "Shutdown") Assert.Equal(0, m_Manager.Root.ChildCount);
        }

        [Fact]
        public void Clear_keeps_the_root_and_shutdown_releases_the_tree()
        {
            m_Manager.SetData("a.b", IntVariable.Of(1));
            m_Manager.Root.SetData(IntVariable.Of(2));
            m_Manager.Clear();
            Assert.Equal(0, m_Manager.Root.ChildCount);
            Assert.Null(m_Manager.Root.GetData());
            // One release is the variable of "a.b" and the other is the root's own: Clear empties
            // the root's data but leaves the root in use.
            Assert.Equal(2, ReleasedCount<IntVariable>());

            m_Manager.SetData("c", IntVariable.Of(3));
            // The root is fetched before Shutdown so that its empty name afterwards can show it
            // was released with the rest.
            IDataNode root = m_Manager.Root;
            m_Manager.Shutdown();
            Assert.Equal(string.Empty, root.Name);
            Assert.Equal(3, ReleasedCount<IntVariable>());
        }
    }
}
