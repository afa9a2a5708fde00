/*
 * Follows an object pool through the running framework, from registration over automatic release
 * to shutdown. The objects report their own release into a static list, which the test reads after
 * stepping frames. The pool holds three objects against a capacity of 2, and the one that is
 * unlocked is the one that goes.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.ObjectPool;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.ObjectPool
{
    public sealed class ObjectPoolComponentTests : FrameworkTest
    {
        /// <summary>
        /// Static because the pooled objects write to it without knowing the test instance; the
        /// test clears it before use.
        /// </summary>
        private static readonly List<string> s_Released = new List<string>();

        public sealed class PooledThing : ObjectBase
        {
            public static PooledThing Create(string name)
            {
                PooledThing thing = ReferencePool.Acquire<PooledThing>();
                thing.Initialize(name, new object(), true);
                return thing;
            }

            protected override void Release(bool isShutdown) => s_Released.Add(Name + (isShutdown ? ":shutdown" : string.Empty));
        }

        [Fact]
        public void The_frame_loop_releases_an_over_capacity_pool_at_its_auto_release_interval()
        {
            s_Released.Clear();
            Start(Component<BaseComponent>(), Component<ObjectPoolComponent>());
            ObjectPoolComponent component = GameEntry.GetComponent<ObjectPoolComponent>()!;
            IObjectPool<PooledThing> pool = component.CreateSingleSpawnObjectPool<PooledThing>("things", 0.5f, 2);
            PooledThing first = PooledThing.Create("first");
            pool.Register(first, false);
            pool.Register(PooledThing.Create("second"), false);
            pool.Register(PooledThing.Create("third"), false);
            Assert.Equal(3, pool.Count);

            // Locked objects are kept; unlocking does not release by itself, the next automatic release does.
            pool.SetLocked(first, false);
            // Four frames stay below the 0.5 interval and two more pass it, so the release is
            // shown to come from the timer and not from unlocking.
            Frames(4);
            Assert.Empty(s_Released);
            Frames(2);
            Assert.Equal(new[] { "first" }, s_Released);
            Assert.Equal(2, pool.Count);

            Assert.Equal(1, component.Count);
            Assert.Same(pool, component.GetObjectPool<PooledThing>("things"));
            // Shutdown releases the two objects that are still locked as well, now with isShutdown
            // true, which gives their entries the suffix.
            GameFrameworkEntry.Shutdown();
            Assert.Equal(new[] { "first", "second:shutdown", "third:shutdown" }, s_Released);
        }
    }
}
