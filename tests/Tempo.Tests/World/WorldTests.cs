/*
 * Checks how World registers, replaces and disposes singletons, and what Awake and Destroy can
 * rely on. The small nested singleton classes write a name to the static Destroyed list when
 * destroyed, so a test reads the order and number of disposals from it. World.Instance and each
 * class's Instance are static state, which is why tests clean up or reset what they change. The
 * marker ISingletonReverseDispose decides which of two disposal groups a class belongs to.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Tempo.Tests
{
    public sealed class WorldTests : TempoStaticsTest
    {
        /// <summary>
        /// Static because the nested classes have no reference to the running test. xUnit
        /// constructs the test class anew for each test, so the constructor empties the list every
        /// time.
        /// </summary>
        internal static readonly List<string> Destroyed = new List<string>();

        public WorldTests()
        {
            Destroyed.Clear();
        }

        /// <summary>
        /// A and C carry the reverse marker while B and D do not, so registering them in
        /// alphabetical order interleaves the two groups.
        /// </summary>
        private sealed class A : Singleton<A>, ISingletonReverseDispose
        {
            protected override void Destroy() => Destroyed.Add("A");
        }

        private sealed class B : Singleton<B>
        {
            protected override void Destroy() => Destroyed.Add("B");
        }

        private sealed class C : Singleton<C>, ISingletonReverseDispose
        {
            protected override void Destroy() => Destroyed.Add("C");
        }

        private sealed class D : Singleton<D>
        {
            protected override void Destroy() => Destroyed.Add("D");
        }

        private sealed class Reverse : Singleton<Reverse>, ISingletonReverseDispose
        {
            /// <summary>
            /// Tells two instances of the same class apart in Destroyed, where the class name alone
            /// could not.
            /// </summary>
            public string Name = "";

            protected override void Destroy() => Destroyed.Add(Name);
        }

        private sealed class Watcher : Singleton<Watcher>, ISingletonAwake
        {
            /// <summary>
            /// These are static because Awake runs inside AddSingleton, before the caller holds the
            /// new instance and could set or read anything on it.
            /// </summary>
            public static Watcher? SeenInAwake;
            public static bool Throw;

            public void Awake()
            {
                // Records what Instance points to during Awake: the earlier registration or null,
                // not the object being awakened.
                SeenInAwake = Instance;
                if (Throw)
                {
                    throw new InvalidOperationException("awake failed");
                }
            }

            protected override void Destroy() => Destroyed.Add("Watcher");
        }

        /// <summary>
        /// One overload for each creating form of AddSingleton. Each writes a different text, so
        /// Seen tells which overload ran and with which values.
        /// </summary>
        private sealed class Args : Singleton<Args>, ISingletonAwake<int>, ISingletonAwake<int, string>, ISingletonAwake<int, string, double>
        {
            public string Seen = "";

            public void Awake(int a) => Seen = $"{a}";

            public void Awake(int a, string b) => Seen = $"{a} {b}";

            public void Awake(int a, string b, double c) => Seen = $"{a} {b} {c}";
        }

        [Fact]
        public void Reverse_marked_singletons_go_first_newest_first_then_the_rest_in_first_registration_order()
        {
            World world = World.Instance;
            world.AddSingleton(new A());
            world.AddSingleton(new B());
            world.AddSingleton(new C());
            world.AddSingleton(new D());
            // Re-registering B must not move it behind D.
            world.AddSingleton(new B());

            world.Dispose();

            // C and A are marked and go newest first; B and D follow in the order they were first
            // registered. B appears once although two were added, because the second took over the
            // place of the first, which the world does not destroy.
            Assert.Equal(new[] { "C", "A", "B", "D" }, Destroyed);
            Assert.Null(A.Instance);
            Assert.Null(B.Instance);
            Assert.Null(C.Instance);
            Assert.Null(D.Instance);
        }

        [Fact]
        public void A_reverse_class_registered_twice_disposes_only_the_second_once()
        {
            Reverse first = new Reverse { Name = "first" };
            Reverse second = new Reverse { Name = "second" };
            World.Instance.AddSingleton(first);
            World.Instance.AddSingleton(second);
            Assert.Same(second, Reverse.Instance);

            World.Instance.Dispose();

            Assert.Equal(new[] { "second" }, Destroyed);
            // Replacing a singleton does not dispose it, so the first object stays alive and
            // remains the caller's to dispose.
            Assert.False(first.IsDisposed());
            Assert.True(second.IsDisposed());
        }

        [Fact]
        public void Awake_sees_the_previous_instance_and_runs_before_registration()
        {
            Watcher.Throw = false;
            Watcher first = World.Instance.AddSingleton<Watcher>();
            // Awake overwrites SeenInAwake on each run, so null here means there was no earlier
            // Watcher, not that the field was left unset.
            Assert.Null(Watcher.SeenInAwake);
            Assert.Same(first, Watcher.Instance);

            Watcher second = World.Instance.AddSingleton<Watcher>();
            // Instance changes only after Awake has returned, so a replacement can still reach its
            // predecessor while it starts up.
            Assert.Same(first, Watcher.SeenInAwake);
            Assert.Same(second, Watcher.Instance);
        }

        [Fact]
        public void A_throwing_Awake_registers_nothing_and_propagates()
        {
            Watcher.Throw = true;
            try
            {
                InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => World.Instance.AddSingleton<Watcher>());
                Assert.Equal("awake failed", e.Message);
            }
            finally
            {
                // The flag is static and would make Awake throw in later tests as well, so it is
                // reset even when an assertion fails.
                Watcher.Throw = false;
            }

            Assert.Null(Watcher.Instance);
            World.Instance.Dispose();
            // An empty list after disposing the world shows that the failed object had not been
            // registered.
            Assert.Empty(Destroyed);
        }

        [Fact]
        public void A_null_singleton_fails_and_releases_the_lock()
        {
            World world = World.Instance;
            ArgumentNullException e = Assert.Throws<ArgumentNullException>(() => world.AddSingleton(null!));
            Assert.Equal("singleton", e.ParamName);

            bool acquired = false;
            // Monitor is re-entrant, so trying from the test thread would succeed even if
            // AddSingleton had left the lock held. Only another thread can tell, and TryEnter
            // returns at once instead of blocking.
            Thread other = new Thread(() =>
            {
                acquired = Monitor.TryEnter(world);
                if (acquired)
                {
                    Monitor.Exit(world);
                }
            });
            other.Start();
            // Join guarantees that the other thread has finished and its write to acquired is
            // visible.
            other.Join();
            Assert.True(acquired);
        }

        [Fact]
        public void After_Dispose_the_next_Instance_is_a_new_empty_world()
        {
            World old = World.Instance;
            old.AddSingleton(new B());
            old.Dispose();

            World fresh = World.Instance;
            Assert.NotSame(old, fresh);
            fresh.Dispose();
            // Just one B after both worlds are disposed: the new world did not inherit the old
            // one's registrations.
            Assert.Equal(new[] { "B" }, Destroyed);
        }

        [Fact]
        public void Disposing_a_singleton_twice_runs_Destroy_once()
        {
            B b = new B();
            World.Instance.AddSingleton(b);
            b.Dispose();
            // The second call must be a no-op, so Destroyed holds one entry and not two.
            b.Dispose();
            Assert.Equal(new[] { "B" }, Destroyed);
            Assert.True(b.IsDisposed());
        }

        [Fact]
        public void Disposing_a_replaced_singleton_clears_Instance_though_the_replacement_stays_registered()
        {
            B first = new B();
            B second = new B();
            World.Instance.AddSingleton(first);
            World.Instance.AddSingleton(second);

            first.Dispose();

            // Disposing the replaced object resets the class's Instance even though it pointed to
            // the second one. The world still holds the second and disposes it below, so
            // registration and Instance can differ.
            Assert.Null(B.Instance);
            World.Instance.Dispose();
            Assert.True(second.IsDisposed());
        }

        [Fact]
        public void Disposing_a_detached_world_again_leaves_the_current_world_reachable()
        {
            World old = World.Instance;
            old.Dispose();
            World current = World.Instance;

            // The old world is no longer the current one, so disposing it again must not clear the
            // static reference to its successor.
            old.Dispose();

            Assert.Same(current, World.Instance);
        }

        [Fact]
        public void Creating_forms_hand_their_arguments_to_Awake()
        {
            Assert.Equal("1", World.Instance.AddSingleton<Args, int>(1).Seen);
            Assert.Equal("1 x", World.Instance.AddSingleton<Args, int, string>(1, "x").Seen);
            // 3.0 prints as "3" and has no decimal separator, so the expected text does not depend
            // on the culture.
            Assert.Equal("1 x 3", World.Instance.AddSingleton<Args, int, string, double>(1, "x", 3.0).Seen);
        }
    }
}
