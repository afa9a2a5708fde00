/*
 * Checks how PerformanceProfiler gathers timings, with a clock and a frame delta set by hand so
 * that the expected numbers are exact. The constructor resets the profiler's static state and
 * installs the fake clock; Dispose resets it again. The tests register system types and push
 * timings through Sample. Once the summed deltas fill a window the profiler flips its two buffers,
 * and the assertions read the published side.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    [Collection(EcsCollection.Name)]
    public sealed class ProfilerTests : EcsTest
    {
        // Ticks of 1 ms; the test moves the clock by hand.
        private long _now;
        /// <summary>
        /// At 0.25 the fourth sample closes a window; the shared-accumulator test uses 0.5, so
        /// there the second one does. Both sums reach 1 without rounding.
        /// </summary>
        private float _delta = 0.25f;

        public ProfilerTests()
        {
            // Registrations are static and outlive a test; without the reset, an index such as the
            // 00 in JobStep:00 would depend on which test ran before.
            PerformanceProfiler.ResetForTests();
            PerformanceProfiler.SetClockForTests(() => _now, 1000, () => _delta);
        }

        public override void Dispose()
        {
            PerformanceProfiler.ResetForTests();
            base.Dispose();
        }

        /// <summary>
        /// The clock moves between Begin and End and nowhere else, so the measured time is exactly
        /// the given milliseconds.
        /// </summary>
        private void Sample(SystemBase system, long milliseconds)
        {
            PerformanceProfiler.Begin(system);
            _now += milliseconds;
            PerformanceProfiler.End(system);
        }

        [Fact]
        public void Closing_a_window_flips_the_buffers_and_its_average_is_read_after_the_next_flip()
        {
            PerformanceProfiler.RegisterSystem(typeof(JobStep));
            var step = new JobStep();

            Sample(step, 2);
            Sample(step, 4);
            Sample(step, 6);
            // Nothing published yet: the reader sees the other buffer.
            Assert.Equal(0f, PerformanceProfiler.GetPerformanceData()["JobStep:00"]);

            Sample(step, 8);
            // The window's samples went to the buffer now published; its average (2+4+6+8)/4 went to the new write buffer.
            Assert.Equal((0d, 6d), PerformanceProfiler.GetPublished(0));
            // 6 is the third sample: the closing 8 counts in the average but is written after the
            // flip, to the buffer not yet readable.
            Assert.Equal(6f, PerformanceProfiler.GetPerformanceData()["JobStep:00"]);

            Sample(step, 1);
            Sample(step, 1);
            Sample(step, 1);
            Sample(step, 3);
            // 5 is the first window's average, seen one flip late; 1 is this window's third
            // sample, as the closing 3 is held back too.
            Assert.Equal((5d, 1d), PerformanceProfiler.GetPublished(0));
            Assert.Equal(1f, PerformanceProfiler.GetPerformanceData()["JobStep:00"]);
        }

        [Fact]
        public void Accumulator_is_shared_and_only_the_system_that_closes_a_window_gets_an_average()
        {
            PerformanceProfiler.RegisterSystem(typeof(JobStep));
            PerformanceProfiler.RegisterSystem(typeof(ParallelStep));
            var first = new JobStep();
            var second = new ParallelStep();
            _delta = 0.5f;

            Sample(first, 3);
            Sample(second, 7);
            Sample(first, 5);
            Sample(second, 9);

            // The 7 closes the first window and the 9 the second, so the second system gets the
            // average 7 / 1. The 7 and the 5 were written between the two flips and are now
            // published.
            Assert.Equal((0d, 5d), PerformanceProfiler.GetPublished(0));
            Assert.Equal((7d, 7d), PerformanceProfiler.GetPublished(1));
            Dictionary<string, float> data = PerformanceProfiler.GetPerformanceData();
            Assert.Equal(new[] { "JobStep:00", "ParallelStep:01" }, data.Keys);
            Assert.Equal(new[] { 5f, 7f }, data.Values);
        }

        [Fact]
        public void Unregistered_systems_and_repeated_registrations_change_nothing()
        {
            Assert.Empty(PerformanceProfiler.GetPerformanceData());
            PerformanceProfiler.RegisterSystem(typeof(JobStep));
            PerformanceProfiler.RegisterSystem(typeof(JobStep));

            Sample(new MainStep(), 5);

            Assert.Equal(1, PerformanceProfiler.SystemCount);
            Assert.Equal((0d, 0d), PerformanceProfiler.GetPublished(0));
        }

        [Fact]
        public void Registration_beyond_128_systems_logs_the_limit_and_keeps_128()
        {
            // S0 to S127 take the indexes 0 to 127, and S128 meets the limit.
            foreach (Type type in ManyTypes(129)) PerformanceProfiler.RegisterSystem(type);

            Assert.Equal(128, PerformanceProfiler.SystemCount);
            Assert.Contains("超过最大系统数量限制 (128)", Captured.Messages(LogKind.Error));
            Dictionary<string, float> data = PerformanceProfiler.GetPerformanceData();
            Assert.Equal(128, data.Count);
            // The index is padded to at least two digits: 3 becomes 03, 127 stays as it is.
            Assert.True(data.ContainsKey("S3:03"));
            Assert.True(data.ContainsKey("S127:127"));
        }

        private static IEnumerable<Type> ManyTypes(int count)
        {
            // Distinct runtime types without declaring 129 classes: the profiler only keys on the type.
            AssemblyBuilder assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ProfilerTypes"), AssemblyBuilderAccess.Run);
            ModuleBuilder module = assembly.DefineDynamicModule("ProfilerTypes");
            for (int i = 0; i < count; i++) yield return module.DefineType("S" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).CreateType();
        }
    }
}
