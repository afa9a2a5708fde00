/*
 * Pins down the order in which the engine calls component hooks over headless frames, and how
 * components are found. Recorder writes a line to the static s_Calls for each hook, with frame
 * number and class name, and A, B, C and D derive from it so that the lines tell them apart. A and
 * B also act during frame 2, adding a component and destroying an object, to show when changes
 * made in mid-update take effect. The list is shared, so each test that reads it clears it first.
 */
using System.Collections.Generic;

namespace Nimbo.Engine.Tests.Scene
{
    public sealed class LifecycleTests : EngineTest
    {
        private static readonly List<string> s_Calls = new List<string>();

        public class Recorder : Component
        {
            /// <summary>
            /// GetType gives the derived class, so a line reads 2:B.Update for B in frame 2; calls
            /// made before the first step carry frame 0.
            /// </summary>
            protected void Note(string hook) => s_Calls.Add(FrameTime.FrameCount + ":" + GetType().Name + "." + hook);

            protected override void OnCreate() => Note("Create");

            protected override void OnEnabled() => Note("Enabled");

            protected override void OnFirstFrame() => Note("FirstFrame");

            protected override void OnUpdate() => Note("Update");

            protected override void OnLateUpdate() => Note("LateUpdate");

            protected override void OnEndOfFrame() => Note("EndOfFrame");

            protected override void OnDisabled() => Note("Disabled");

            protected override void OnDestroyed() => Note("Destroyed");
        }

        public sealed class A : Recorder
        {
            /// <summary>
            /// Creation and enabling run inside AddComponent, here in the middle of the update
            /// pass, but D joins the loop only in frame 3, with FirstFrame before its first Update.
            /// </summary>
            protected override void OnUpdate()
            {
                base.OnUpdate();
                if (FrameTime.FrameCount == 2) new SceneObject("late").AddComponent<D>();
            }
        }

        public sealed class B : Recorder
        {
            public Component? Victim;

            /// <summary>
            /// Destroy is deferred, so IsDestroyed is still false right after it, and the victim
            /// goes on to run its Update, LateUpdate and EndOfFrame in this frame.
            /// </summary>
            protected override void OnUpdate()
            {
                base.OnUpdate();
                if (FrameTime.FrameCount != 2 || Victim == null) return;
                Victim.SceneObject.Destroy();
                Note("victim destroyed=" + Victim.IsDestroyed);
            }
        }

        public sealed class C : Recorder
        {
        }

        public sealed class D : Recorder
        {
        }

        [Fact]
        public void Hooks_run_in_fixed_order_with_destruction_at_frame_end_and_first_frame_before_first_update()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            var first = new SceneObject("first");
            first.AddComponent<A>();
            B b = first.AddComponent<B>();
            C c = new SceneObject("second").AddComponent<C>();
            b.Victim = c;

            for (int i = 0; i < 3; i++) Assert.True(runner.Step());

            // Each stage runs through the components in the order they were added before the next
            // stage begins. Frame 2 closes with C's Disabled and Destroyed, after the last
            // EndOfFrame.
            string[] expected =
            {
                "0:A.Create", "0:A.Enabled", "0:B.Create", "0:B.Enabled", "0:C.Create", "0:C.Enabled",
                "1:A.FirstFrame", "1:B.FirstFrame", "1:C.FirstFrame",
                "1:A.Update", "1:B.Update", "1:C.Update",
                "1:A.LateUpdate", "1:B.LateUpdate", "1:C.LateUpdate",
                "1:A.EndOfFrame", "1:B.EndOfFrame", "1:C.EndOfFrame",
                "2:A.Update", "2:D.Create", "2:D.Enabled",
                "2:B.Update", "2:B.victim destroyed=False",
                "2:C.Update",
                "2:A.LateUpdate", "2:B.LateUpdate", "2:C.LateUpdate",
                "2:A.EndOfFrame", "2:B.EndOfFrame", "2:C.EndOfFrame",
                "2:C.Disabled", "2:C.Destroyed",
                "3:D.FirstFrame",
                "3:A.Update", "3:B.Update", "3:D.Update",
                "3:A.LateUpdate", "3:B.LateUpdate", "3:D.LateUpdate",
                "3:A.EndOfFrame", "3:B.EndOfFrame", "3:D.EndOfFrame",
            };
            Assert.Equal(expected, s_Calls);
            Assert.True(c.IsDestroyed);
            Assert.True(c.SceneObject.IsDestroyed);
            Assert.Null(SceneObject.Find("second"));
            Assert.NotNull(SceneObject.Find("late"));
        }

        [Fact]
        public void Disabling_and_deactivating_pair_enable_and_disable_hooks_and_skip_updates()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            var obj = new SceneObject("o");
            C c = obj.AddComponent<C>();
            runner.Step();
            // Only a change in the combined state fires a hook: this line gives Disabled, the next
            // two give none, because c is already off and then its object is inactive. Enabled
            // follows at SetActive(true), with the frame count still at 2, and FirstFrame is not
            // repeated.
            c.Enabled = false;
            obj.SetActive(false);
            c.Enabled = true;
            runner.Step();
            obj.SetActive(true);
            runner.Step();

            Assert.Equal(new[]
            {
                "0:C.Create", "0:C.Enabled",
                "1:C.FirstFrame", "1:C.Update", "1:C.LateUpdate", "1:C.EndOfFrame",
                "1:C.Disabled",
                "2:C.Enabled", "3:C.Update", "3:C.LateUpdate", "3:C.EndOfFrame",
            }, s_Calls);
        }

        [Fact]
        public void Components_are_found_by_type_and_by_type_name_and_objects_by_name()
        {
            var obj = new SceneObject("holder");
            Component added = obj.AddComponent(typeof(C).FullName!);

            Assert.IsType<C>(added);
            Assert.Same(added, obj.GetComponent<C>());
            Assert.Same(added, obj.GetComponent<Recorder>());
            Assert.Same(added, obj.GetComponent(typeof(C)));
            // A string may be the short or the full type name, while the generic lookup also
            // matches a base class such as Recorder.
            Assert.Same(added, obj.GetComponent("C"));
            Assert.Same(added, obj.GetComponent(typeof(C).FullName!));
            Assert.Null(obj.GetComponent<D>());
            Assert.Same(obj, SceneObject.Find("holder"));
            Assert.Same(obj, added.SceneObject);
            Assert.Same(obj, obj.Transform.SceneObject);
            Assert.StartsWith("Can not find component type 'No.Such.Component'.", Assert.Throws<System.ArgumentException>(() => obj.AddComponent("No.Such.Component")).Message);
        }

        [Fact]
        public void A_throwing_hook_is_logged_and_the_other_components_still_update()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            // The thrower is added first, so its exception comes before C's update in the same
            // frame and shows that the loop carries on.
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<C>();
            runner.Step();

            Assert.Contains("1:C.Update", s_Calls);
            CapturedLog error = Assert.Single(Log.Entries, e => e.Kind == LogKind.Error);
            Assert.Contains("OnUpdate of " + typeof(Thrower).FullName, error.Message);
            Assert.Contains(nameof(Thrower), error.StackTrace);
        }

        /// <summary>
        /// Derives from Component directly, so it adds nothing to s_Calls.
        /// </summary>
        public sealed class Thrower : Component
        {
            protected override void OnUpdate() => throw new System.InvalidOperationException("boom");
        }
    }
}
