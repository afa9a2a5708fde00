/*
 * Tests the manager's culling callback and the bookkeeping around it: registered providers,
 * counted meshes and materials, batch windows, clearing and destruction. Cull calls the callback
 * directly and returns the output it filled; a draw command count of -7 there means that the
 * callback wrote nothing. Recording providers note how often they were asked and where they were
 * told to write. The output's arrays live in temporary memory, so tests that draw read them first
 * and call TempJobAllocator.FreeAll afterwards.
 */
using System;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    /// <summary>
    /// Unsafe because the output is passed to the callback by address and its arrays are read
    /// through raw pointers.
    /// </summary>
    public sealed unsafe class GlobalManagerTests : BrgTest
    {
        /// <summary>
        /// One object for all calls of a test, so a provider's recorded context can be compared by
        /// reference.
        /// </summary>
        private readonly CullingContext m_Context = new CullingContext();

        /// <summary>Runs the callback into an output pre-filled with a sentinel, so "left untouched" is visible.</summary>
        private DrawCommandsOutput Cull(out JobHandle handle)
        {
            var output = new DrawCommandsOutput { drawCommandCount = -7 };
            // The callback writes through the address of a local, which is valid because the call
            // ends before the method returns. The returned copy still points to the same arrays,
            // so it must not be read after FreeAll.
            handle = Manager.OnPerformCulling(Manager.Group!, m_Context, new CullingOutput(&output), IntPtr.Zero);
            return output;
        }

        [Fact]
        public void Two_providers_share_one_output_and_the_second_fills_from_the_first_ones_end()
        {
            var first = new RecordingProvider(64, 1, 3, 64, tag: 1);
            var second = new RecordingProvider(10, 1, 1, 10, tag: 2);
            Manager.RegisterRenderer(first);
            Manager.RegisterRenderer(second);
            // Registering the first provider again must have no effect; the sums below and its
            // single fill would show a second entry.
            Manager.RegisterRenderer(first);

            DrawCommandsOutput output = Cull(out JobHandle handle);

            Assert.True(handle.IsCompleted);
            // The sums of both providers: 1 + 1 ranges, 3 + 1 commands and 64 + 10 visible
            // instances.
            Assert.Equal((2, 4, 74), (output.drawRangeCount, output.drawCommandCount, output.visibleInstanceCount));
            Assert.Equal(new[] { (0, 0, 0) }, first.Fills);
            // The second provider starts where the first one ended: range 1, command 3, visible
            // slot 64. Its range and command must carry these starts too, as they index the shared
            // arrays.
            Assert.Equal(new[] { (1, 3, 64) }, second.Fills);
            Assert.Equal(3u, output.drawRanges[1].drawCommandsBegin);
            Assert.Equal(2u, output.drawCommands[3].batchID);
            Assert.Equal(64u, output.drawCommands[3].visibleOffset);
            // Slot 73 is 64 + 9, the last visible entry of the second provider and of the whole
            // array.
            Assert.Equal(2009, output.visibleInstances[73]);
            Assert.True(output.instanceSortingPositions == null && output.drawCommandPickingInstanceIDs == null);
            Assert.Equal(0, output.instanceSortingPositionFloatCount);
            // Fill sees the same context as the stats call.
            Assert.All(second.Contexts, c => Assert.Same(m_Context, c));
            TempJobAllocator.FreeAll();
        }

        public static TheoryData<string, int, int, int, int> SkippedProviders => new()
        {
            // name, instances, ranges, commands, visible
            { "no instances", 0, 1, 1, 1 },
            { "ranges without commands", 5, 1, 0, 5 },
            { "commands without ranges", 5, 0, 1, 5 },
        };

        [Theory]
        [MemberData(nameof(SkippedProviders))]
        public void A_provider_with_nothing_to_draw_is_neither_counted_nor_filled_and_the_output_stays_untouched(string name, int instances, int ranges, int commands, int visible)
        {
            // Such a provider must not leave an empty range or command behind, so all three cases
            // expect no fill and the sentinel still in place.
            var provider = new RecordingProvider(instances, ranges, commands, visible);
            Manager.RegisterRenderer(provider);
            DrawCommandsOutput output = Cull(out JobHandle handle);
            Assert.True(handle.IsCompleted, name);
            Assert.Equal(-7, output.drawCommandCount);
            Assert.Empty(provider.Fills);
            // Without instances the provider is not even asked for its counts; in the other two
            // cases it is asked once and then passed over.
            Assert.Equal(instances < 1 ? 0 : 1, provider.StatsCalls);
        }

        [Fact]
        public void Commands_without_visible_instances_give_no_visible_array()
        {
            // Two commands with no visible instance still count as something to draw, so the
            // output is written, but an array of length 0 is not allocated and its pointer stays
            // null.
            Manager.RegisterRenderer(new RecordingProvider(3, 1, 2, 0));
            DrawCommandsOutput output = Cull(out _);
            Assert.Equal((1, 2, 0), (output.drawRangeCount, output.drawCommandCount, output.visibleInstanceCount));
            Assert.True(output.visibleInstances == null);
            TempJobAllocator.FreeAll();
        }

        [Fact]
        public void Suppression_and_clearing_stop_drawing_and_an_unpaired_end_is_clamped_with_one_error()
        {
            var provider = new RecordingProvider(4, 1, 1, 4);
            Manager.RegisterRenderer(provider);

            BRG_GlobalManager.SuppressDrawCommands = true;
            Assert.Equal(-7, Cull(out _).drawCommandCount);
            // The switch is static, so it has to be turned off again before the clearing part,
            // which would otherwise see -7 for the wrong reason.
            BRG_GlobalManager.SuppressDrawCommands = false;

            // Clearing is counted, not a simple flag: after two begins and one end the count is 1
            // and drawing is still stopped.
            Manager.BeginClearing();
            Manager.BeginClearing();
            Manager.EndClearing();
            Assert.True(Manager.IsClearing);
            Assert.Equal(-7, Cull(out _).drawCommandCount);
            Manager.EndClearing();
            Assert.False(Manager.IsClearing);

            // One end too many would take the count to -1. It is set back to 0 instead, because a
            // negative count would swallow the next begin; the last cull shows that drawing works
            // again.
            Manager.EndClearing();
            Assert.Equal(0, Manager.ClearingCount);
            Assert.Equal(new[] { "[BRG] EndClearing 与 BeginClearing 不配对（计数为负），已钳回 0，请检查调用方 try/finally" }, Errors);
            Assert.Equal(1, Cull(out _).drawCommandCount);
            // Equal numbers mean that the stopped calls did not ask the provider for its counts
            // either.
            Assert.Equal(0, provider.StatsCalls - provider.Fills.Count);
            TempJobAllocator.FreeAll();
        }

        [Fact]
        public void Mesh_and_material_registrations_are_counted_and_released_at_zero()
        {
            Mesh mesh = Cube();
            Material material = Material();
            // The first call registers the mesh and the second only raises its count to 2,
            // returning the same id. The material is taken once, so the two reach zero at
            // different times.
            uint id = Manager.GetOrRegisterMesh(mesh);
            Assert.NotEqual(0u, id);
            Assert.Equal(id, Manager.GetOrRegisterMesh(mesh));
            Assert.NotEqual(0u, Manager.GetOrRegisterMaterial(material));
            Assert.Equal(1, Manager.Group!.MeshCount);

            // Takes one reference from each: the mesh goes from 2 to 1 and stays, the material
            // goes from 1 to 0 and is removed.
            Manager.ReleaseResourceRef(mesh, material);
            Assert.True(Manager.IsMeshRegistered(mesh));
            Assert.Equal(1, Manager.GetMeshRefCount(mesh));
            Assert.False(Manager.IsMaterialRegistered(material));
            // The mesh now reaches zero. The material is already gone, and releasing it again must
            // raise no error, as the last check confirms.
            Manager.ReleaseResourceRef(mesh, material);
            Assert.False(Manager.IsMeshRegistered(mesh));
            Assert.Equal(0, Manager.Group.MeshCount);
            Assert.Equal(0, Manager.Group.MaterialCount);

            Assert.Equal(0u, Manager.GetOrRegisterMesh(null));
            Manager.ReleaseResourceRef(mesh, null);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Windows_over_the_device_limit_are_refused_each_time_with_one_warning_per_run()
        {
            Caps.MaxConstantBufferSize = 16384;
            // The buffer holds 4096 × 16 = 65536 bytes, so a window of 32768 fits into it and only
            // the device limit can refuse it.
            using var buffer = new GpuBuffer(GpuBufferTarget.Constant, 4096, 16);
            // Each refused call returns 0, the id that stands for no batch, but the three together
            // log a single warning.
            for (int i = 0; i < 3; i++) Assert.Equal(0u, Manager.AddBatch(ReadOnlySpan<MetadataValue>.Empty, buffer, 0, 32768));
            Assert.Equal(new[] { "[BRG] 常量缓冲窗口 32768 字节不被当前图形设备接受 (maxConstantBufferSize=16384, device=OpenGLCore/OpenGL 3.3 core)，本批次跳过 AddBatch，对应窗口本会话不绘制。" }, Warnings);
            // The limit itself is still allowed, and a window of 0 passes whatever the limit; a
            // missing buffer gives 0.
            Assert.NotEqual(0u, Manager.AddBatch(ReadOnlySpan<MetadataValue>.Empty, buffer, 0, 16384));
            Assert.NotEqual(0u, Manager.AddBatch(ReadOnlySpan<MetadataValue>.Empty, buffer, 0, 0));
            Assert.Equal(0u, Manager.AddBatch(ReadOnlySpan<MetadataValue>.Empty, null, 0, 0));
        }

        /// <summary>
        /// A window of 0 is supported even if the device reports 0. Any other size needs a positive
        /// limit and may equal it: 16384 passes at 16384, 16385 does not.
        /// </summary>
        [Theory]
        [InlineData(0u, 0, true)]
        [InlineData(16384u, 16384, true)]
        [InlineData(16385u, 16384, false)]
        [InlineData(16u, 0, false)]
        [InlineData(16u, -1, false)]
        public void Constant_window_support(uint size, int deviceMax, bool supported)
            => Assert.Equal(supported, BRG_GlobalManager.IsConstantBufferWindowSupported(size, deviceMax));

        [Fact]
        public void A_destroyed_manager_is_gone_and_its_callback_draws_nothing()
        {
            var provider = new RecordingProvider(4, 1, 1, 4);
            Manager.RegisterRenderer(provider);
            Mesh mesh = Cube();
            Manager.GetOrRegisterMesh(mesh);
            Assert.Same(Manager, BRG_GlobalManager.Instance);
            // Only the scene object is destroyed; the test still holds the manager and calls it,
            // as a late callback would.
            Manager.SceneObject.DestroyImmediate();

            Assert.Null(BRG_GlobalManager.Instance);
            Assert.False(Manager.CanAccessBatchRendererGroup());
            Assert.False(Manager.IsMeshRegistered(mesh));
            // Cull is not used here because it passes the manager's group, so the callback is
            // called with a null group and must return before it needs one.
            var output = new DrawCommandsOutput { drawCommandCount = -7 };
            Manager.OnPerformCulling(null!, m_Context, new CullingOutput(&output), IntPtr.Zero);
            Assert.Equal(-7, output.drawCommandCount);
            Assert.Equal(0, provider.StatsCalls);
        }

        [Fact]
        public void Force_unregister_forgets_resources_and_providers_but_keeps_batches()
        {
            Manager.RegisterRenderer(new RecordingProvider(4, 1, 1, 4));
            Manager.GetOrRegisterMesh(Cube());
            // The batch is added only to show that it outlives the call: meshes and providers are
            // dropped, while the batch count stays at 1.
            using var buffer = new GpuBuffer(GpuBufferTarget.Raw, 64, 4);
            Manager.AddBatch(ReadOnlySpan<MetadataValue>.Empty, buffer, 0, 0);
            Manager.ForceUnregisterAllResources();
            Assert.Empty(Manager.RegisteredRenderers);
            Assert.Equal(0, Manager.Group!.MeshCount);
            Assert.Equal(1, Manager.Group.BatchCount);
            Assert.Equal(-7, Cull(out _).drawCommandCount);
        }

        [Fact]
        public void A_provider_writing_past_its_counts_throws_and_the_profiler_scopes_are_closed()
        {
            // Overrun makes the first provider write one element more than it announced, which the
            // bounds of its share must catch before it reaches its neighbour's.
            Manager.RegisterRenderer(new RecordingProvider(4, 1, 1, 4, tag: 1) { Overrun = 1 });
            Manager.RegisterRenderer(new RecordingProvider(4, 1, 1, 4, tag: 2));
            Assert.ThrowsAny<IndexOutOfRangeException>(() => Cull(out _));
            // The exception leaves the callback in the middle of a fill, so both profiler scopes
            // must be closed on that path as well.
            Assert.Equal(0, BRG_GlobalManager.CullingMarker.OpenSamples);
            Assert.Equal(0, BRG_GlobalManager.FillMarker.OpenSamples);
            TempJobAllocator.FreeAll();
        }

        [Fact]
        public void The_callback_allocates_no_managed_memory()
        {
            Mesh mesh = Cube();
            Material material = Material();
            for (int k = 0; k < 3; k++)
            {
                var kind = new BRG_Batch("K" + k, mesh, material, false, 64) { m_matPropertyData = Properties(3, 3, 1) };
                kind.Start();
                // The three kinds show 10, 30 and 50 instances, which gives the 90 visible ones
                // checked below.
                kind.SetInstanceCountByVisibleCount(10 + k * 20);
                kind.Upload();
            }
            // Warm-up: work done only in the first calls, such as growing lists or compiling
            // methods, would otherwise be counted as an allocation of the callback.
            for (int i = 0; i < 10; i++)
            {
                Cull(out _);
                TempJobAllocator.FreeAll();
            }
            Assert.Equal((3, 3, 90), (Cull(out _).drawRangeCount, Cull(out _).drawCommandCount, Cull(out _).visibleInstanceCount));
            TempJobAllocator.FreeAll();
            // The counter covers this thread only. Over 200 calls the difference must be exactly
            // 0, so even one small object in a single call fails the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Cull(out _);
                TempJobAllocator.FreeAll();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
