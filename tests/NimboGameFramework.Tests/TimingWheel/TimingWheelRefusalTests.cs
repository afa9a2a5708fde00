/*
 * Checks what is refused and with which message: wheel shapes without a positive tick or slot
 * count, tasks added before the wheel has started, and comparisons with an object of another type.
 */
using System;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Extension;
using NimboGameFramework.Tests.Loom;

namespace NimboGameFramework.Tests.TimingWheel
{
    public sealed class TimingWheelRefusalTests : FrameTest
    {
        [Theory]
        [InlineData(0L, 100, "tickSpan", "The tick must be at least 1 ms.")]
        [InlineData(-5L, 100, "tickSpan", "The tick must be at least 1 ms.")]
        [InlineData(100L, 0, "slotCount", "A wheel needs at least one slot.")]
        [InlineData(100L, -1, "slotCount", "A wheel needs at least one slot.")]
        public void A_bad_wheel_shape_names_the_argument_and_the_reason(long tickSpan, int slotCount, string parameter, string message)
        {
            // Throws also compares the exception's parameter name. The message is matched by its
            // start only, since the runtime appends the parameter name to it.
            ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(parameter, () => new TimingWheelTimer(tickSpan, slotCount, Start));
            Assert.StartsWith(message, error.Message);
        }

        [Fact]
        public void The_component_refuses_tasks_before_its_first_frame_starts_the_wheel()
        {
            Boot();
            // No frame follows, so the component has not started its wheel when the task is added.
            TimingWheelComponent component = new SceneObject("wheel").AddComponent<TimingWheelComponent>();

            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => component.AddTask(10L, _ => { }));
            Assert.Equal("The timing wheel has not started yet; it starts with the component's first frame.", error.Message);
        }

        [Fact]
        public void Comparing_with_another_kind_of_object_is_refused()
        {
            // The argument is passed as a plain object, so the type can only be checked at run
            // time.
            Assert.StartsWith("Object is not a AtomicLong", Assert.Throws<ArgumentException>(() => new AtomicLong(1).CompareTo("1")).Message);
            Assert.StartsWith("Object is not a TimeSlot", Assert.Throws<ArgumentException>(() => new TimeSlot(new AtomicInt()).CompareTo(new AtomicLong())).Message);
        }
    }
}
