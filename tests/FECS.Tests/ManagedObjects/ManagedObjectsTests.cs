/*
 * Tests ManagedObjects, a registry that stores managed objects in one pool per kind and gives out
 * ManagedHandle values for them. Action clips are the exception: their pool is static and shared
 * by all registries, while the other pools belong to an instance and appear with Init, Warmup or
 * its first allocation of an instance kind. Two tables map kinds and getter names to lambdas, so
 * the theories run the same steps over many methods. The base class clears the static state around
 * every test, and tests that capture the log must remove their sink afterwards.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Nimbo.Engine;

namespace FECS.Tests
{
    [Collection(ManagedObjectsStaticsCollection.Name)]
    public class ManagedObjectsTests : ManagedObjectsStaticsTest
    {
        /// <summary>
        /// Payload and OtherPayload are unrelated types, so a typed getter can be asked for the
        /// wrong one.
        /// </summary>
        private sealed class Payload
        {
        }

        private sealed class OtherPayload
        {
        }

        /// <summary>
        /// The four calls of one kind behind a common signature. Get tests the kind in the handle,
        /// while GetFast goes by index and version only.
        /// </summary>
        private sealed record KindOps(
            Func<ManagedObjects, object, ManagedHandle> Alloc,
            Func<ManagedObjects, ManagedHandle, object?> Get,
            Func<ManagedObjects, ManagedHandle, object?> GetFast,
            Func<ManagedObjects, ManagedHandle, bool> Free);

        /// <summary>
        /// The key is also the kind expected in the handles that Alloc returns. Transform needs a
        /// cast because its pool takes only Transform objects, unlike the others, which accept any
        /// object.
        /// </summary>
        private static readonly Dictionary<byte, KindOps> s_kinds = new Dictionary<byte, KindOps>
        {
            [ManagedTypeId.SkeletonAnimation] = new KindOps((m, o) => m.AllocSkeleton(o), (m, h) => m.GetSkeleton<object>(h), (m, h) => m.GetSkeletonFast<object>(h), (m, h) => m.FreeSkeleton(h)),
            [ManagedTypeId.Effect] = new KindOps((m, o) => m.AllocEffect(o), (m, h) => m.GetEffect<object>(h), (m, h) => m.GetEffectFast<object>(h), (m, h) => m.FreeEffect(h)),
            [ManagedTypeId.SceneText] = new KindOps((m, o) => m.AllocSceneText(o), (m, h) => m.GetSceneText<object>(h), (m, h) => m.GetSceneTextFast<object>(h), (m, h) => m.FreeSceneText(h)),
            [ManagedTypeId.ProjectileClip] = new KindOps((m, o) => m.AllocProjectileClip(o), (m, h) => m.GetProjectileClip<object>(h), (m, h) => m.GetProjectileClipFast<object>(h), (m, h) => m.FreeProjectileClip(h)),
            [ManagedTypeId.Transform] = new KindOps((m, o) => m.AllocTransform((Transform)o), (m, h) => m.GetTransform(h), (m, h) => m.GetTransformFast(h), (m, h) => m.FreeTransform(h)),
            [ManagedTypeId.ActionClip] = new KindOps((m, o) => m.AllocActionClip(o), (m, h) => m.GetActionClip<object>(h), (m, h) => m.GetActionClipFast<object>(h), (m, h) => m.FreeActionClip(h)),
            [ManagedTypeId.UnitBodyGPU] = new KindOps((m, o) => m.AllocUnitBodyGPU(o), (m, h) => m.GetUnitBodyGPU<object>(h), (m, h) => m.GetUnitBodyGPUFast<object>(h), (m, h) => m.FreeUnitBodyGPU(h)),
            [ManagedTypeId.GPUAnimationData] = new KindOps((m, o) => m.AllocGPUAnimData(o), (m, h) => m.GetGPUAnimData<object>(h), (m, h) => m.GetGPUAnimDataFast<object>(h), (m, h) => m.FreeGPUAnimData(h)),
            [ManagedTypeId.WPlayer] = new KindOps((m, o) => m.AllocWPlayer(o), (m, h) => m.GetWPlayer<object>(h), (m, h) => m.GetWPlayerFast<object>(h), (m, h) => m.FreeWPlayer(h)),
        };

        public static IEnumerable<object[]> AllKinds => s_kinds.Keys.Select(k => new object[] { k });

        /// <summary>
        /// Must match the cast in the Transform entry of the table; a Payload there would throw.
        /// </summary>
        private static object NewObject(byte kind) => kind == ManagedTypeId.Transform ? new Transform() : new Payload();

        /// <summary>
        /// Takes one slot through its whole life for each kind: allocate, resolve, refuse a foreign
        /// kind, free, then reuse. A lambda wired to the wrong pool would fail on the kind or on
        /// the object returned.
        /// </summary>
        [Theory]
        [MemberData(nameof(AllKinds))]
        public void Each_kind_allocates_resolves_and_frees_in_its_own_pool(byte kind)
        {
            KindOps ops = s_kinds[kind];
            var registry = new ManagedObjects();
            object item = NewObject(kind);

            ManagedHandle handle = ops.Alloc(registry, item);
            // Instance allocations initialise the registry; action clips go to the shared pool and do not.
            if (kind == ManagedTypeId.ActionClip) registry.Init();

            // A fresh pool starts at index 0 with version 1.
            Assert.Equal(kind, handle.TypeId);
            Assert.Equal(0u, handle.Index);
            Assert.Equal(1u, handle.Version);
            Assert.Same(item, ops.Get(registry, handle));
            Assert.Same(item, ops.GetFast(registry, handle));
            Assert.True(registry.IsValid(handle));

            // Same index and version under another kind: only the form without a kind test resolves it.
            var foreign = new ManagedHandle(kind == 1 ? (byte)2 : (byte)1, handle.Index, handle.Version);
            Assert.Null(ops.Get(registry, foreign));
            Assert.Same(item, ops.GetFast(registry, foreign));
            // The refused Free must leave the object in place, which the successful Free with the
            // right handle confirms next.
            Assert.False(ops.Free(registry, foreign));

            Assert.True(ops.Free(registry, handle));
            Assert.Null(ops.Get(registry, handle));
            // GetFast skips the kind but still compares versions, so it also rejects the freed
            // handle.
            Assert.Null(ops.GetFast(registry, handle));
            Assert.False(registry.IsValid(handle));
            Assert.False(ops.Free(registry, handle));

            ManagedHandle again = ops.Alloc(registry, item);
            // Freeing moved the version on, so the reused slot gives version 2 and the first
            // handle stays stale.
            Assert.Equal(2u, again.Version);
            // This Free picks the pool from the kind in the handle, whereas ops.Free is the method
            // of one kind.
            Assert.True(registry.Free(again));
            Assert.False(registry.IsValid(again));
            Assert.False(registry.Free(again));
        }

        /// <summary>
        /// Null takes no slot in any pool and gives the invalid handle, so callers can test the
        /// result without a separate null check.
        /// </summary>
        [Theory]
        [MemberData(nameof(AllKinds))]
        public void Allocating_null_yields_the_invalid_handle(byte kind)
        {
            var registry = new ManagedObjects();
            ManagedHandle handle = kind == ManagedTypeId.Transform ? registry.AllocTransform(null) : s_kinds[kind].Alloc(registry, null!);
            Assert.Equal(ManagedHandle.Invalid, handle);
        }

        [Fact]
        public void A_never_initialised_registry_yields_nothing_until_an_alloc_initialises_it()
        {
            var registry = new ManagedObjects();
            // Index 0 and version 1 are just what the first allocation will issue, so the nulls
            // below come from the missing pools and not from an odd handle.
            var handle = new ManagedHandle(ManagedTypeId.Effect, 0, 1);

            Assert.Null(registry.GetEffect<Payload>(handle));
            Assert.Null(registry.GetTransform(new ManagedHandle(ManagedTypeId.Transform, 0, 1)));
            Assert.False(registry.FreeEffect(handle));
            Assert.False(registry.Free(handle));
            Assert.False(registry.IsValid(handle));
            Assert.False(registry.IsValidWPlayer(new ManagedHandle(ManagedTypeId.WPlayer, 0, 1)));

            var effect = new Payload();
            // The allocation creates the pools by itself; no Init call is needed before it.
            ManagedHandle issued = registry.AllocEffect(effect);

            Assert.Equal(ManagedTypeId.Effect, issued.TypeId);
            Assert.Equal(0u, issued.Index);
            Assert.Same(effect, registry.GetEffect<Payload>(issued));
        }

        [Theory]
        [InlineData((byte)10)]
        [InlineData((byte)0)]
        [InlineData((byte)255)]
        public void Free_and_IsValid_by_kind_refuse_kinds_outside_one_to_nine(byte kind)
        {
            var registry = new ManagedObjects();
            // Initialises the registry, so that the refusals below are due to the kind and not to
            // missing pools.
            registry.AllocSkeleton(new Payload());
            var handle = new ManagedHandle(kind, 0, 1);

            Assert.False(registry.Free(handle));
            Assert.False(registry.IsValid(handle));
            // The invalid handle is kind 0, so it falls outside the accepted range as well.
            Assert.False(registry.Free(ManagedHandle.Invalid));
            Assert.False(registry.IsValid(ManagedHandle.Invalid));
        }

        [Fact]
        public void Typed_getters_yield_null_for_an_object_of_another_type()
        {
            var registry = new ManagedObjects();
            ManagedHandle handle = registry.AllocProjectileClip(new OtherPayload());

            // A type mismatch gives null and does not throw, even in the fastest form. The raw
            // getter returns the object untyped, so it still finds it.
            Assert.Null(registry.GetProjectileClip<Payload>(handle));
            Assert.Null(registry.GetProjectileClipFast<Payload>(handle));
            Assert.Null(registry.GetProjectileClipFastest<Payload>(handle));
            Assert.NotNull(registry.GetProjectileClip<OtherPayload>(handle));
            Assert.IsType<OtherPayload>(registry.GetProjectileClipRaw(handle));
        }

        [Fact]
        public void The_wplayer_validity_test_follows_the_handle()
        {
            var registry = new ManagedObjects();
            ManagedHandle player = registry.AllocWPlayer(new Payload());

            Assert.True(registry.IsValidWPlayer(player));
            Assert.False(registry.IsValidWPlayer(ManagedHandle.Invalid));
            // Index and version are those of the live player; only the kind differs, and that is
            // enough to fail.
            Assert.False(registry.IsValidWPlayer(new ManagedHandle(ManagedTypeId.Effect, player.Index, player.Version)));
            registry.FreeWPlayer(player);
            Assert.False(registry.IsValidWPlayer(player));
        }

        /// <summary>
        /// Getters that throw when the registry has no pools. Each entry names the kind whose pool
        /// it reads, so the test can allocate there. The action-clip getters are not listed,
        /// because without their pool they return null.
        /// </summary>
        private static readonly Dictionary<string, (byte Kind, Func<ManagedObjects, ManagedHandle, object?> Read)> s_uncheckedGetters =
            new Dictionary<string, (byte, Func<ManagedObjects, ManagedHandle, object?>)>
            {
                ["GetSkeletonRaw"] = (ManagedTypeId.SkeletonAnimation, (m, h) => m.GetSkeletonRaw(h)),
                ["GetEffectRaw"] = (ManagedTypeId.Effect, (m, h) => m.GetEffectRaw(h)),
                ["GetSceneTextRaw"] = (ManagedTypeId.SceneText, (m, h) => m.GetSceneTextRaw(h)),
                ["GetUnitBodyGPURaw"] = (ManagedTypeId.UnitBodyGPU, (m, h) => m.GetUnitBodyGPURaw(h)),
                ["GetProjectileClipRaw"] = (ManagedTypeId.ProjectileClip, (m, h) => m.GetProjectileClipRaw(h)),
                ["GetTransformUnsafe"] = (ManagedTypeId.Transform, (m, h) => m.GetTransformUnsafe(h)),
                ["GetSkeletonUnsafe"] = (ManagedTypeId.SkeletonAnimation, (m, h) => m.GetSkeletonUnsafe(h)),
                ["GetEffectUnsafe"] = (ManagedTypeId.Effect, (m, h) => m.GetEffectUnsafe(h)),
                ["GetUnitBodyGPUUnsafe"] = (ManagedTypeId.UnitBodyGPU, (m, h) => m.GetUnitBodyGPUUnsafe(h)),
                ["GetProjectileClipUnsafe"] = (ManagedTypeId.ProjectileClip, (m, h) => m.GetProjectileClipUnsafe(h)),
                ["GetProjectileClipUnsafeWithVersion"] = (ManagedTypeId.ProjectileClip, (m, h) => m.GetProjectileClipUnsafeWithVersion(h)),
            };

        public static IEnumerable<object[]> UncheckedGetters => s_uncheckedGetters.Keys.Select(k => new object[] { k });

        [Theory]
        [MemberData(nameof(UncheckedGetters))]
        public void Unchecked_getters_report_a_registry_without_pools_and_read_the_right_pool_once_initialised(string getter)
        {
            (byte kind, Func<ManagedObjects, ManagedHandle, object?> read) = s_uncheckedGetters[getter];
            var registry = new ManagedObjects();
            var probe = new ManagedHandle(kind, 0, 1);

            // The error must come from the missing pools, before the index or the version of the
            // probe matters.
            var error = Assert.Throws<InvalidOperationException>(() => read(registry, probe));
            Assert.StartsWith("ManagedObjects is not initialized", error.Message);

            object item = NewObject(kind);
            ManagedHandle handle = s_kinds[kind].Alloc(registry, item);
            Assert.Same(item, read(registry, handle));

            registry.Dispose();
            // Dispose returns the registry to the state without pools, so a handle that just
            // worked now raises the same exception type.
            Assert.Throws<InvalidOperationException>(() => read(registry, handle));
        }

        /// <summary>
        /// Separates the getters by the tests they perform, using a stale handle, a live one on the
        /// same slot and an index just past the end.
        /// </summary>
        [Fact]
        public void Unchecked_projectile_getters_apply_only_their_own_tests()
        {
            var registry = new ManagedObjects();
            ManagedHandle stale = registry.AllocProjectileClip(new Payload());
            registry.FreeProjectileClip(stale);
            var occupant = new Payload();
            // Takes the slot just freed, so stale and live share index 0 and differ only in
            // version, 1 against 2.
            ManagedHandle live = registry.AllocProjectileClip(occupant);
            // The pool starts with 128 slots, numbered 0 to 127, so index 128 is the first one
            // outside.
            var beyond = new ManagedHandle(ManagedTypeId.ProjectileClip, 128, 1);

            // This form ignores the version and returns whoever occupies the slot now. A caller
            // must know that its handle is current.
            Assert.Same(occupant, registry.GetProjectileClipUnsafe(stale));
            Assert.Null(registry.GetProjectileClipUnsafeWithVersion(stale));
            Assert.Null(registry.GetProjectileClipRaw(stale));
            Assert.Same(occupant, registry.GetProjectileClipUnsafeWithVersion(live));
            Assert.Null(registry.GetProjectileClipUnsafe(beyond));
            // The form that compares versions does not test the range, so the array access itself
            // throws. The plain form above does the reverse: it checks the range but not the
            // version.
            Assert.Throws<IndexOutOfRangeException>(() => registry.GetProjectileClipUnsafeWithVersion(beyond));
            Assert.Throws<IndexOutOfRangeException>(() => registry.GetProjectileClipFastest<Payload>(beyond));
            // Without pools the fastest getter returns null before it ever uses the index.
            Assert.Null(new ManagedObjects().GetProjectileClipFastest<Payload>(beyond));
        }

        [Fact]
        public void ClearAll_stales_instance_handles_but_leaves_the_shared_action_clips()
        {
            var registry = new ManagedObjects();
            ManagedHandle skeleton = registry.AllocSkeleton(new Payload());
            ManagedHandle transform = registry.AllocTransform(new Transform());
            var clip = new Payload();
            ManagedHandle clipHandle = registry.AllocActionClip(clip);

            // Empties only the pools of this instance. Other registries may be using the shared
            // clips, so those must survive.
            registry.ClearAll();

            Assert.Null(registry.GetSkeleton<Payload>(skeleton));
            Assert.False(registry.IsValid(transform));
            Assert.True(registry.IsValidActionClip(clipHandle));
            Assert.True(registry.IsValid(clipHandle));
            Assert.Same(clip, registry.GetActionClip<Payload>(clipHandle));
            // The slot keeps counting from its old version. Had it restarted at 1, the skeleton
            // handle from before the clear would match the new object.
            Assert.Equal(2u, registry.AllocSkeleton(new Payload()).Version);
        }

        [Fact]
        public void Dispose_drops_the_pools_and_an_old_handle_revives_on_the_recreated_pool()
        {
            var registry = new ManagedObjects();
            ManagedHandle old = registry.AllocSkeleton(new Payload());
            ManagedHandle clip = registry.AllocActionClip(new Payload());

            registry.Dispose();

            Assert.Null(registry.GetSkeleton<Payload>(old));
            Assert.False(registry.IsValid(old));
            // Free by kind first requires an initialised registry and so refuses after Dispose,
            // although the clip itself is still alive in the shared pool.
            Assert.False(registry.Free(clip));
            Assert.True(registry.IsValidActionClip(clip));

            var fresh = new Payload();
            ManagedHandle issued = registry.AllocSkeleton(fresh);

            // New pools start over at index 0 and version 1, so the old handle equals the new one
            // and resolves to the new object. Handles must therefore not be kept across Dispose,
            // unlike across ClearAll.
            Assert.Equal(old, issued);
            Assert.Same(fresh, registry.GetSkeleton<Payload>(old));
        }

        [Fact]
        public void Action_clips_live_in_one_shared_pool_usable_without_any_registry()
        {
            Assert.Null(ManagedObjects.Instance);
            var clip = new Payload();

            ManagedHandle handle = ManagedObjects.AllocGlobalActionClip(clip);

            Assert.Equal(ManagedTypeId.ActionClip, handle.TypeId);
            Assert.Same(clip, ManagedObjects.GetGlobalActionClip<Payload>(handle));
            // Neither registry is ever initialised, since action clips need only the static pool.
            var first = new ManagedObjects();
            var second = new ManagedObjects();
            Assert.Same(clip, first.GetActionClip<Payload>(handle));
            Assert.Same(clip, second.GetActionClipFast<Payload>(handle));
            Assert.Same(clip, second.GetActionClipFastest<Payload>(handle));
            Assert.Same(clip, first.GetActionClipRaw(handle));
            Assert.Same(clip, first.GetActionClipUnsafe(handle));
            Assert.Same(clip, first.GetActionClipUnsafeWithVersion(handle));
            Assert.True(second.IsValidActionClip(handle));
            // The static getter also gives null when the stored object has another type.
            Assert.Null(ManagedObjects.GetGlobalActionClip<OtherPayload>(handle));

            ManagedHandle other = second.AllocActionClip(new Payload());
            // The clip stored through the static method still holds slot 0, so an allocation
            // through a registry gets slot 1 of the same pool.
            Assert.Equal(1u, other.Index);

            Assert.False(ManagedObjects.FreeGlobalActionClip(new ManagedHandle(ManagedTypeId.Effect, handle.Index, handle.Version)));
            // Freed through one registry, the clip is gone for the static methods and for the
            // other registry too.
            Assert.True(first.FreeActionClip(handle));
            Assert.False(ManagedObjects.FreeGlobalActionClip(handle));
            Assert.False(second.IsValidActionClip(handle));
            Assert.Null(first.GetActionClipUnsafeWithVersion(handle));
        }

        [Fact]
        public void Action_clip_operations_before_the_shared_pool_exists_yield_nothing_and_create_nothing()
        {
            var registry = new ManagedObjects();
            // Initialises the instance pools only. The by-kind calls then get past the registry
            // test and really meet the missing shared pool.
            registry.Init();
            var handle = new ManagedHandle(ManagedTypeId.ActionClip, 0, 1);

            Assert.False(registry.IsValid(handle));
            Assert.False(registry.Free(handle));
            Assert.False(registry.IsValidActionClip(handle));
            Assert.False(registry.FreeActionClip(handle));
            Assert.False(ManagedObjects.FreeGlobalActionClip(handle));
            Assert.Null(registry.GetActionClip<Payload>(handle));
            Assert.Null(registry.GetActionClipFast<Payload>(handle));
            // Index 9999 would lie outside the 512 slots of a new pool; null instead of an
            // exception shows that no pool was touched.
            Assert.Null(registry.GetActionClipFastest<Payload>(new ManagedHandle(ManagedTypeId.ActionClip, 9999, 1)));
            Assert.Null(registry.GetActionClipRaw(handle));
            Assert.Null(registry.GetActionClipUnsafe(handle));
            Assert.Null(registry.GetActionClipUnsafeWithVersion(handle));
            Assert.Null(ManagedObjects.GetGlobalActionClip<Payload>(handle));
            Assert.Equal(0, ManagedObjects.GlobalActionClipsCreatedCount);

            // Allocating creates the shared pool before it looks at the object, so even null
            // leaves one behind.
            Assert.Equal(ManagedHandle.Invalid, registry.AllocActionClip<Payload>(null));
            Assert.Equal(1, ManagedObjects.GlobalActionClipsCreatedCount);
        }

        [Fact]
        public void By_kind_operations_on_an_uninitialised_registry_refuse_even_live_action_clips()
        {
            ManagedHandle clip = ManagedObjects.AllocGlobalActionClip(new Payload());
            var registry = new ManagedObjects();

            // The by-kind calls ask first whether this registry is initialised, while
            // IsValidActionClip goes straight to the shared pool. After Init both agree.
            Assert.False(registry.IsValid(clip));
            Assert.False(registry.Free(clip));
            Assert.True(registry.IsValidActionClip(clip));

            registry.Init();
            Assert.True(registry.IsValid(clip));
        }

        [Fact]
        public void Warmup_with_defaults_keeps_larger_pools_and_creates_the_shared_pool()
        {
            var capture = new CaptureLogSink();
            EngineLog.AddSink(capture);
            try
            {
                var registry = new ManagedObjects();
                registry.Warmup();
                registry.LogStats();

                Assert.Equal(1, ManagedObjects.GlobalActionClipsCreatedCount);
                // Each entry reads used/capacity. The pools keep their starting sizes, the shared
                // one is created with 512 slots, and WPlayer does not appear in the line.
                Assert.Equal(
                    "[ManagedObjects统计] Skeleton:0/8 Transform:0/32 Effect:0/32 SceneText:0/32 ProjectileClip:0/128 ActionClip(全局):0/512 UnitBodyGPU:0/256 GPUAnimData:0/16",
                    Assert.Single(OwnLines(capture)));
            }
            finally
            {
                // Sinks are process-wide, so this one has to go even when an assertion fails, or
                // it would keep collecting the output of later tests.
                EngineLog.RemoveSink(capture);
            }
        }

        [Fact]
        public void Warmup_grows_each_pool_to_its_own_value()
        {
            var capture = new CaptureLogSink();
            EngineLog.AddSink(capture);
            try
            {
                var registry = new ManagedObjects();
                // Each value is one above a power of two, so doubling has to overshoot to the next
                // one: 9 gives 16 and 513 gives 1024. Effect needs two steps from 32 (64, 128) and
                // SceneText three (64, 128, 256). The capacities printed below show that no
                // argument reaches the wrong pool.
                registry.Warmup(
                    skeletonCapacity: 9,
                    transformCapacity: 33,
                    effectCapacity: 65,
                    sceneTextCapacity: 129,
                    projectileClipCapacity: 129,
                    actionClipCapacity: 513,
                    unitBodyGPUCapacity: 257,
                    gpuAnimDataCapacity: 17);
                registry.LogStats();

                Assert.Equal(
                    "[ManagedObjects统计] Skeleton:0/16 Transform:0/64 Effect:0/128 SceneText:0/256 ProjectileClip:0/256 ActionClip(全局):0/1024 UnitBodyGPU:0/512 GPUAnimData:0/32",
                    Assert.Single(OwnLines(capture)));
            }
            finally
            {
                EngineLog.RemoveSink(capture);
            }
        }

        [Fact]
        public void LogStats_reports_an_uninitialised_registry_and_a_missing_shared_pool()
        {
            var capture = new CaptureLogSink();
            EngineLog.AddSink(capture);
            try
            {
                var registry = new ManagedObjects();
                registry.LogStats();
                // These allocations create the instance pools but not the shared one, which is why
                // ActionClip is reported as 0/0 below.
                registry.AllocEffect(new Payload());
                registry.AllocTransform(new Transform());
                registry.LogStats();

                Assert.Equal(
                    new[]
                    {
                        "[ManagedObjects] 未初始化",
                        "[ManagedObjects统计] Skeleton:0/8 Transform:1/32 Effect:1/32 SceneText:0/32 ProjectileClip:0/128 ActionClip(全局):0/0 UnitBodyGPU:0/256 GPUAnimData:0/16",
                    },
                    OwnLines(capture));
                // The entries are filtered by prefix, as other tests may write to the same log
                // while this one runs.
                Assert.All(capture.Entries.Where(e => e.Message.StartsWith("[ManagedObjects", StringComparison.Ordinal)), e =>
                {
                    Assert.Equal(LogKind.Info, e.Kind);
                    Assert.Null(e.StackTrace);
                });
            }
            finally
            {
                EngineLog.RemoveSink(capture);
            }
        }

        [Fact]
        public void Monitor_logs_once_per_interval_of_real_time()
        {
            float now = 0f;
            var capture = new CaptureLogSink();
            EngineLog.AddSink(capture);
            try
            {
                // The clock is passed in as a delegate over the local variable, so the test moves
                // time by assigning to now.
                var registry = new ManagedObjects(() => now);
                // If this early call did move the mark to 100, none of the later times would be 30
                // seconds past it and nothing would be logged.
                now = 100f;
                registry.UpdateMonitor(); // not initialised: neither logs nor moves the mark
                registry.AllocSkeleton(new Payload());
                registry.AllocSkeleton(new Payload());
                ManagedObjects.AllocGlobalActionClip(new Payload());
                Assert.Empty(OwnLines(capture));

                // Starting from mark 0, 29.9 is too early and 30 logs and becomes the mark. The
                // second 30, 45 and 59.9 are less than 30 seconds later; 60 logs again, and 89.9
                // falls short.
                var times = new[] { 29.9f, 30f, 30f, 45f, 59.9f, 60f, 89.9f };
                var logged = new List<float>();
                foreach (float t in times)
                {
                    now = t;
                    // Comparing the line count before and after the call shows which time caused a
                    // line.
                    int before = OwnLines(capture).Length;
                    registry.UpdateMonitor();
                    if (OwnLines(capture).Length > before) logged.Add(t);
                }

                Assert.Equal(new[] { 30f, 60f }, logged);
                // The total of 3 is two skeletons plus one clip from the shared pool.
                string expected = "[ManagedObjects监控] 总计:3 | Skeleton:2/8 Transform:0/32 Effect:0/32 SceneText:0/32 ProjectileClip:0/128 ActionClip(全局):1/512 UnitBodyGPU:0/256 GPUAnimData:0/16";
                Assert.All(OwnLines(capture), line => Assert.Equal(expected, line));
            }
            finally
            {
                EngineLog.RemoveSink(capture);
            }
        }

        [Fact]
        public void Monitor_with_only_wplayers_logs_nothing_but_still_moves_its_mark()
        {
            float now = 0f;
            var capture = new CaptureLogSink();
            EngineLog.AddSink(capture);
            try
            {
                var registry = new ManagedObjects(() => now);
                // WPlayer objects are left out of the total, so the monitor sees 0 objects and
                // stays silent.
                registry.AllocWPlayer(new Payload());

                now = 30f;
                registry.UpdateMonitor();
                Assert.Empty(OwnLines(capture));

                registry.AllocEffect(new Payload());
                // Only 15 seconds have passed since the silent check at 30. Had that check left
                // the mark at 0, the effect would be logged here.
                now = 45f;
                registry.UpdateMonitor();
                Assert.Empty(OwnLines(capture));

                now = 60f;
                registry.UpdateMonitor();
                // The total is 1, for the effect alone, although the player is still allocated.
                Assert.Equal(
                    "[ManagedObjects监控] 总计:1 | Skeleton:0/8 Transform:0/32 Effect:1/32 SceneText:0/32 ProjectileClip:0/128 ActionClip(全局):0/0 UnitBodyGPU:0/256 GPUAnimData:0/16",
                    Assert.Single(OwnLines(capture)));
            }
            finally
            {
                EngineLog.RemoveSink(capture);
            }
        }

        [Fact]
        public void Instance_is_whatever_the_owner_publishes()
        {
            // Null at the start because the base class resets the static state; the property then
            // returns exactly the registry assigned to it.
            Assert.Null(ManagedObjects.Instance);
            var registry = new ManagedObjects();
            ManagedObjects.Instance = registry;
            Assert.Same(registry, ManagedObjects.Instance);
        }

        // Other test classes may log concurrently; only this registry's lines count.
        private static string[] OwnLines(CaptureLogSink capture) =>
            capture.Messages(LogKind.Info).Where(m => m.StartsWith("[ManagedObjects", StringComparison.Ordinal)).ToArray();
    }
}
