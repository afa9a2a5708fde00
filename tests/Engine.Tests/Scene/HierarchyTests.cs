/*
 * Tests the scene object tree: how activation, destruction, parenting, lookup and layers act on a
 * subtree, and how templates and clones copy one. Hooks components, which Make attaches to its
 * objects, append their enable, disable and destroy calls to the static s_Calls list. The tests of
 * call order build a tree, clear the list to drop the calls from setup, act, and compare the list
 * with the exact expected order. The template tests use Pointer, whose fields refer to objects in
 * its own tree, to see that each copy points into itself.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Nimbo.Engine.Tests.Scene
{
    public sealed class HierarchyTests : EngineTest
    {
        /// <summary>
        /// Static because AddComponent creates the components and gives a test no way to pass them
        /// a list; the constructor clears it so that no calls carry over between tests.
        /// </summary>
        private static readonly List<string> s_Calls = new List<string>();

        public sealed class Hooks : Component
        {
            protected override void OnEnabled() => s_Calls.Add(Name + ".Enabled");

            protected override void OnDisabled() => s_Calls.Add(Name + ".Disabled");

            protected override void OnDestroyed() => s_Calls.Add(Name + ".Destroyed");
        }

        /// <summary>Points at objects of its own template; the counter is runtime state a copy must not take.</summary>
        public sealed class Pointer : Component
        {
            /// <summary>
            /// Filled from a path that starts at the template's top object; the field's type
            /// decides what is stored: the Transform of the object here, its Hooks component in
            /// Other.
            /// </summary>
            public Transform? Target;
            public Hooks? Other;
            public Component[]? Many;
            public List<int> Numbers = new List<int>();
            [RuntimeState]
            public int Runs;
        }

        public HierarchyTests() => s_Calls.Clear();

        /// <summary>
        /// The parent is set before Hooks is added, so the Enabled call already happens under the
        /// final parent.
        /// </summary>
        private static SceneObject Make(string name, SceneObject? parent = null)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<Hooks>();
            return o;
        }

        /// <summary>
        /// An object is active only if it and its ancestors all have ActiveSelf set, and hooks fire
        /// only when that combined state changes, parents before children. A grandchild thus keeps
        /// ActiveSelf true while an ancestor is off.
        /// </summary>
        [Fact]
        public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_only_what_is_active_itself()
        {
            SceneObject root = Make("root");
            SceneObject child = Make("child", root);
            SceneObject grandchild = Make("grandchild", child);
            SceneObject off = Make("off", root);
            off.SetActive(false);
            s_Calls.Clear();

            root.SetActive(false);
            // "off" is missing because it was already inactive and so has no change to report.
            Assert.Equal(new[] { "root.Disabled", "child.Disabled", "grandchild.Disabled" }, s_Calls);
            Assert.False(grandchild.IsActive);
            Assert.True(grandchild.ActiveSelf);

            s_Calls.Clear();
            // child is already inactive through root, so this call fires nothing, but it keeps
            // child and grandchild off when root returns.
            child.SetActive(false);
            root.SetActive(true);
            Assert.Equal(new[] { "root.Enabled" }, s_Calls);

            s_Calls.Clear();
            child.SetActive(true);
            Assert.Equal(new[] { "child.Enabled", "grandchild.Enabled" }, s_Calls);
            Assert.False(off.IsActive);

            // Moving under an inactive parent counts as a deactivation too.
            s_Calls.Clear();
            grandchild.Transform.SetParent(off.Transform, false);
            Assert.Equal(new[] { "grandchild.Disabled" }, s_Calls);
        }

        /// <summary>
        /// Destroy takes effect for the subtree at the end of the next step, whereas
        /// DestroyImmediate finishes before it returns. In both cases each object gets Disabled and
        /// then Destroyed before the next one starts, parents first.
        /// </summary>
        [Fact]
        public void Destroying_an_object_destroys_its_subtree_at_the_end_of_the_frame_and_immediately_on_request()
        {
            var runner = new HeadlessRunner(0.1f);
            runner.Start();
            SceneObject root = Make("root");
            SceneObject child = Make("child", root);
            SceneObject grandchild = Make("grandchild", child);
            SceneObject keeper = Make("keeper", root);
            s_Calls.Clear();

            child.Destroy();
            Assert.False(grandchild.IsDestroyed);
            Assert.Empty(s_Calls);
            runner.Step();
            Assert.True(child.IsDestroyed);
            Assert.True(grandchild.IsDestroyed);
            Assert.Equal(new[] { "child.Disabled", "child.Destroyed", "grandchild.Disabled", "grandchild.Destroyed" }, s_Calls);
            Assert.Equal(1, root.Transform.ChildCount);
            Assert.Same(keeper.Transform, root.Transform.GetChild(0));

            s_Calls.Clear();
            root.DestroyImmediate();
            Assert.True(keeper.IsDestroyed);
            Assert.Equal(new[] { "root.Disabled", "root.Destroyed", "keeper.Disabled", "keeper.Destroyed" }, s_Calls);
            Assert.Null(SceneObject.Find("root"));
            runner.Stop();
        }

        /// <summary>
        /// Two children share the name b, and a path follows only the first sibling with a matching
        /// name. With c under the second one, a/b/c is not found until SetSiblingIndex(0) moves
        /// that one to the front.
        /// </summary>
        [Fact]
        public void Paths_sibling_order_and_parenting_keep_or_drop_the_world_position()
        {
            var root = new SceneObject("a");
            var b = new SceneObject("b");
            var c = new SceneObject("c");
            var b2 = new SceneObject("b");
            b.Transform.SetParent(root.Transform, false);
            b2.Transform.SetParent(root.Transform, false);
            c.Transform.SetParent(b2.Transform, false);

            Assert.Same(b, SceneObject.Find("a/b"));
            Assert.Null(SceneObject.Find("a/b/c"));
            Assert.Null(root.Transform.Find("x/c"));
            b2.Transform.SetSiblingIndex(0);
            Assert.Same(c, SceneObject.Find("a/b/c"));
            Assert.Equal(1, b.Transform.GetSiblingIndex());
            b2.Transform.SetAsLastSibling();
            Assert.Equal(0, b.Transform.GetSiblingIndex());

            root.Transform.LocalPosition = new Vector3(10, 0, 0);
            root.Transform.LocalScale = new Vector3(2, 2, 2);
            var free = new SceneObject("free");
            free.Transform.LocalPosition = new Vector3(4, 0, 0);
            // With true the world position (4, 0, 0) is kept, so the local x becomes (4 - 10) / 2
            // = -3.
            free.Transform.SetParent(root.Transform, true);
            Assert.Equal(new Vector3(4, 0, 0), free.Transform.Position);
            Assert.Equal(new Vector3(-3, 0, 0), free.Transform.LocalPosition);
            var kept = new SceneObject("kept");
            kept.Transform.LocalPosition = new Vector3(4, 0, 0);
            // With false the local x of 4 is kept, so the world x becomes 10 + 2 * 4 = 18.
            kept.Transform.SetParent(root.Transform, false);
            Assert.Equal(new Vector3(18, 0, 0), kept.Transform.Position);
            // c is below root by way of b2, so this would close a loop in the tree.
            Assert.Throws<System.InvalidOperationException>(() => root.Transform.SetParent(c.Transform, false));
        }

        [Fact]
        public void Components_in_children_include_inactive_ones_only_when_asked_and_layers_reach_the_whole_hierarchy()
        {
            SceneObject root = Make("root");
            SceneObject child = Make("child", root);
            SceneObject hidden = Make("hidden", child);
            SceneObject after = Make("after", root);
            hidden.SetActive(false);

            Assert.Equal(new[] { "root", "child", "after" }, System.Array.ConvertAll(root.GetComponentsInChildren<Hooks>(), h => h.Name));
            Assert.Equal(new[] { "root", "child", "hidden", "after" }, System.Array.ConvertAll(root.GetComponentsInChildren<Hooks>(true), h => h.Name));
            // The search starts with the object itself, and hidden is inactive; the search up
            // through the parents, a few lines on, does not leave out inactive objects.
            Assert.Null(hidden.GetComponentInChildren<Hooks>());
            var bare = new SceneObject("bare");
            bare.Transform.SetParent(hidden.Transform, false);
            Assert.Same(hidden.GetComponent<Hooks>(), bare.GetComponentInParent<Hooks>());

            Assert.Equal(Layers.UI, Layers.NameToLayer("UI"));
            Assert.Equal(-1, Layers.NameToLayer("Nope"));
            child.Layer = Layers.NameToLayer("UI3D");
            root.SetLayerRecursively(Layers.UI);
            Assert.All(new[] { root, child, hidden, after, bare }, o => Assert.Equal("UI", Layers.LayerToName(o.Layer)));
        }

        [Fact]
        public void A_template_instantiated_and_cloned_gives_independent_copies_with_references_into_each_copy()
        {
            string json = "{ \"objects\": [ { \"name\": \"Form\", \"layer\": \"UI\", \"components\": [ { \"type\": \"" + typeof(Pointer).FullName + "\", \"fields\": {"
                + " \"Target\": \"Form/Panel/Text\", \"Other\": \"Form/Panel\", \"Many\": [\"Form\", \"Form/Panel\"], \"Numbers\": [1, 2] } } ],"
                + " \"children\": [ { \"name\": \"Panel\", \"components\": [ { \"type\": \"" + typeof(Hooks).FullName + "\" } ],"
                + " \"children\": [ { \"name\": \"Text\", \"active\": false } ] } ] } ] }";
            var template = new SceneTemplate("Form.json", Encoding.UTF8.GetBytes(json));

            SceneObject first = template.Instantiate();
            SceneObject second = template.Instantiate();
            // Set before cloning, so that the 0 in the clone shows that the marked field was
            // skipped rather than never changed.
            first.GetComponent<Pointer>()!.Runs = 5;
            SceneObject third = first.Clone();

            foreach (SceneObject copy in new[] { first, second, third })
            {
                Pointer pointer = copy.GetComponent<Pointer>()!;
                Assert.Same(copy.Transform.Find("Panel/Text"), pointer.Target);
                Assert.Same(copy.Transform.Find("Panel")!.SceneObject!.GetComponent<Hooks>(), pointer.Other);
                // "Form" is the object that carries Pointer, so in an array of Component the path
                // gives back the Pointer itself.
                Assert.Same(pointer, pointer.Many![0]);
                Assert.False(copy.Transform.Find("Panel/Text")!.SceneObject!.ActiveSelf);
                Assert.Equal(Layers.UI, copy.Layer);
            }
            // The clone was made when the list held 1 and 2, so adding 3 now must reach neither it
            // nor the second instance; a shared list would show three values everywhere.
            first.GetComponent<Pointer>()!.Numbers.Add(3);
            Assert.Equal(new[] { 1, 2 }, second.GetComponent<Pointer>()!.Numbers);
            Assert.Equal(new[] { 1, 2, 3 }, first.GetComponent<Pointer>()!.Numbers);
            Assert.Equal(new[] { 1, 2 }, third.GetComponent<Pointer>()!.Numbers);
            Assert.Equal(0, third.GetComponent<Pointer>()!.Runs);
            third.GetComponent<Pointer>()!.Numbers.Clear();
            Assert.Equal(3, first.GetComponent<Pointer>()!.Numbers.Count);

            // Handlers subscribed to the original stay with it.
            var buttonObject = new SceneObject("Button");
            int clicks = 0;
            buttonObject.AddComponent<UiButton>().Clicked += () => clicks++;
            buttonObject.Clone().GetComponent<UiButton>()!.Click();
            Assert.Equal(0, clicks);
            buttonObject.GetComponent<UiButton>()!.Click();
            Assert.Equal(1, clicks);
        }

        /// <summary>
        /// The constructor parses and checks the template, so this bad data is reported before
        /// anything is instantiated. References are paths split at '/', so a name holding one, or
        /// two siblings with the same name, would make a path ambiguous.
        /// </summary>
        [Theory]
        [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ] }", "exactly one top-level object")]
        [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"x\" }, { \"name\": \"x\" } ] } ] }", "another child of 'A' has the same name")]
        [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": \"Water\" } ] }", "\"layer\" must be the name of a layer")]
        [InlineData("{ \"objects\": [ { \"name\": \"A/B\" } ] }", "cannot contain '/'")]
        public void A_bad_template_fails_when_it_is_made(string json, string message)
        {
            var error = Assert.Throws<SceneDataException>(() => new SceneTemplate("T", Encoding.UTF8.GetBytes(json)));
            Assert.Contains(message, error.Message);
        }

        /// <summary>
        /// Reference paths are checked when the template is made as well, though the objects they
        /// name exist only after Instantiate.
        /// </summary>
        [Fact]
        public void A_reference_path_to_a_missing_child_is_refused()
        {
            string json = "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"" + typeof(Pointer).FullName + "\", \"fields\": { \"Target\": \"A/Nope\" } } ] } ] }";
            var error = Assert.Throws<SceneDataException>(() => new SceneTemplate("T", Encoding.UTF8.GetBytes(json)));
            Assert.Contains("no object named 'A/Nope'", error.Message);
        }
    }
}
