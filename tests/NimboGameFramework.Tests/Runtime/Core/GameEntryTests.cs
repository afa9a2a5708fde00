/*
 * Checks how framework components are registered and looked up, how they bring up their modules,
 * and how events and pooled variables behave once the framework runs. Tests that need components
 * boot a scene through the base class and fetch them from GameEntry, while the id and variable
 * tests need no scene. The captured engine log serves as evidence next to the return values, so
 * several tests compare whole lists of messages. Deferred events need a step of the runner before
 * their handlers run; immediate ones do not.
 */
using System;
using System.Linq;
using System.Threading;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    public sealed class GameEntryTests : FrameworkTest
    {
        /// <summary>
        /// Looks the same event component up by type, short name and full name. The base type
        /// GameFrameworkComponent finds nothing although registered components derive from it, and
        /// a partly qualified name finds nothing either.
        /// </summary>
        [Fact]
        public void Components_are_found_by_exact_type_and_by_both_name_forms()
        {
            Start(Component<BaseComponent>(), Component<EventComponent>());
            EventComponent events = GameEntry.GetComponent<EventComponent>()!;

            Assert.NotNull(GameEntry.GetComponent<BaseComponent>());
            Assert.Null(GameEntry.GetComponent<GameFrameworkComponent>());
            Assert.Null(GameEntry.GetComponent<FsmComponent>());
            Assert.Same(events, GameEntry.GetComponent("EventComponent"));
            Assert.Same(events, GameEntry.GetComponent("NimboGameFramework.Runtime.EventComponent"));
            Assert.Null(GameEntry.GetComponent("Runtime.EventComponent"));
        }

        [Fact]
        public void A_second_component_of_a_registered_type_is_logged_and_not_found()
        {
            // The extra object starts with a comma because WriteScene appends it directly behind
            // the first object in the JSON array.
            WriteScene(new[] { Component<BaseComponent>(), Component<EventComponent>() },
                ", { \"name\": \"Second\", \"components\": [ " + Component<EventComponent>() + " ] }");
            StartWritten();

            // The duplicate costs one error line, and the component of the first object stays the
            // registered one.
            Assert.Equal(new[] { "Game Framework component type 'NimboGameFramework.Runtime.EventComponent' is already exist." }, Errors);
            Assert.Same(SceneObject.Find("Framework")!.GetComponent<EventComponent>(), GameEntry.GetComponent<EventComponent>());
        }

        [Fact]
        public void An_invalid_component_is_logged_and_not_added()
        {
            Start(Component<BaseComponent>());
            // The count is taken after the boot, so the comparison shows just the effect of the
            // null registration.
            int before = GameEntry.ComponentCount;

            GameEntry.RegisterComponent(null!);

            Assert.Equal(new[] { "Game Framework component is invalid." }, Errors);
            Assert.Equal(before, GameEntry.ComponentCount);
        }

        [Fact]
        public void Each_service_component_requests_its_module_when_created_in_scene_order()
        {
            Start(Component<BaseComponent>(), Component<FsmComponent>(), Component<EventComponent>(), Component<ProcedureComponent>());

            // The order follows the scene, not the priorities: 1, 7, -2 is neither rising nor
            // falling. Four components give three modules, since the base component requests none
            // here.
            Assert.Equal(new[]
            {
                "Game Framework module 'GameFramework.Fsm.FsmManager' created (priority 1).",
                "Game Framework module 'GameFramework.Event.EventManager' created (priority 7).",
                "Game Framework module 'GameFramework.Procedure.ProcedureManager' created (priority -2).",
            }, Infos.Where(l => l.StartsWith("Game Framework module", StringComparison.Ordinal)).ToArray());
            Assert.Equal(3, GameFrameworkEntry.ModuleCount);
        }

        [Fact]
        public void Fire_from_a_worker_thread_is_handled_on_the_main_thread_in_the_next_frame()
        {
            Start(Component<BaseComponent>(), Component<EventComponent>());
            EventComponent events = GameEntry.GetComponent<EventComponent>()!;
            // The test's own thread steps the runner, so its id is the one the handler must
            // report.
            int mainThread = Environment.CurrentManagedThreadId;
            int handledThread = 0;
            int handledFrame = 0;
            int number = 0;
            events.Subscribe(NumberEventArgs.EventId, (sender, e) =>
            {
                handledThread = Environment.CurrentManagedThreadId;
                handledFrame = FrameTime.FrameCount;
                number = ((NumberEventArgs)e).Number;
            });
            Frames(1);

            // Both the pool access and Fire happen on the worker; the handler must not run there.
            var worker = new Thread(() => events.Fire(null, NumberEventArgs.Create(42)));
            worker.Start();
            // The bounded wait makes a blocked Fire fail the test after 30 seconds instead of
            // hanging it.
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            // The event is queued but not handled: one is waiting and number still has its
            // starting value.
            Assert.Equal(1, events.EventCount);
            Assert.Equal(0, number);
            // Read before the step, so the handler's frame must be exactly one higher.
            int frameOfFire = FrameTime.FrameCount;

            Frames(1);

            Assert.Equal(42, number);
            Assert.Equal(mainThread, handledThread);
            Assert.Equal(frameOfFire + 1, handledFrame);
            Assert.Equal(0, events.EventCount);
        }

        [Fact]
        public void The_event_component_forwards_subscription_and_immediate_dispatch()
        {
            Start(Component<BaseComponent>(), Component<EventComponent>());
            EventComponent events = GameEntry.GetComponent<EventComponent>()!;
            int got = 0;
            // Kept in a variable because Check and Unsubscribe must be given the same delegate
            // that was subscribed.
            EventHandler<GameFramework.Event.GameEventArgs> handler = (sender, e) => got += ((NumberEventArgs)e).Number;

            events.Subscribe(NumberEventArgs.EventId, handler);
            events.FireNow(this, NumberEventArgs.Create(5));
            Assert.True(events.Check(NumberEventArgs.EventId, handler));
            Assert.Equal(1, events.Count(NumberEventArgs.EventId));
            events.Unsubscribe(NumberEventArgs.EventId, handler);
            events.FireNow(this, NumberEventArgs.Create(5));

            // Two events of 5 were fired, but the second came after the unsubscribe, so the sum is
            // 5 and not 10.
            Assert.Equal(5, got);
            Assert.Equal(0, events.EventHandlerCount);
            Assert.StartsWith("Event is invalid.", Assert.Throws<GameFrameworkException>(() => events.Fire(null, null!)).Message);
        }

        [Fact]
        public void Every_event_class_gets_its_own_id()
        {
            int[] ids =
            {
                NumberEventArgs.EventId, NetworkConnectedEventArgs.EventId, NetworkClosedEventArgs.EventId,
                NetworkMissHeartBeatEventArgs.EventId, NetworkErrorEventArgs.EventId, NetworkCustomErrorEventArgs.EventId,
            };

            Assert.Equal(ids.Length, ids.Distinct().Count());
            // Generated ids must lie above 65535, outside the whole ushort range.
            Assert.All(ids, id => Assert.True(id > ushort.MaxValue));
        }

        [Fact]
        public void Typed_variables_come_from_the_reference_pool_and_convert_back()
        {
            // The assignments go through implicit conversions, which take a variable object from
            // the pool and fill it.
            VarInt32 count = 7;
            VarString text = "seven";
            int plain = count;

            Assert.Equal(7, plain);
            Assert.Equal("seven", (string)text);
            ReferencePool.Release(count);
            VarInt32 again = 8;
            // The released object itself comes back for the next VarInt32, now holding 8, so count
            // and again are one reference.
            Assert.Same(count, again);
            Assert.Equal(8, again.Value);
            Assert.Equal(typeof(long), ((Variable)(VarInt64)5L).Type);
        }
    }
}
