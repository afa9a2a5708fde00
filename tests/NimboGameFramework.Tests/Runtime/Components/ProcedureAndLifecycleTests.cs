/*
 * Runs the framework from a written scene and checks how procedures start and hand over, and how
 * the framework shuts down, restarts and survives a scene reload. The chain procedures write to
 * the static ChainJournal, which shows the order of events across frames; captured log lines show
 * the rest. StartChain builds the scene that the chain and quit tests share, while the others list
 * their components themselves. Shutdown requests are followed by further frames, because part of
 * their effect appears only when the loop runs on.
 */
using System;
using System.Linq;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    public sealed class ProcedureAndLifecycleTests : FrameworkTest
    {
        /// <summary>
        /// A fragment of JSON for the component's fields. The names come from typeof, so they
        /// follow the types if these are renamed or moved.
        /// </summary>
        private static readonly string s_ChainNames = "\"m_AvailableProcedureTypeNames\": [ \""
            + typeof(ChainFirst).FullName + "\", \"" + typeof(ChainSecond).FullName + "\", \"" + typeof(ChainThird).FullName + "\" ]";

        /// <summary>
        /// The journal and ChainThird.Events are static and would otherwise carry entries or an old
        /// event component over from the previous test.
        /// </summary>
        public ProcedureAndLifecycleTests()
        {
            ChainJournal.Entries.Clear();
            ChainThird.Events = null;
        }

        private static string ProcedureComponent(string fields) => Component<ProcedureComponent>(fields);

        private HeadlessRunner StartChain()
        {
            // The event component is there for the quit test, and the probe writes the "late"
            // entries that mark a point in each frame.
            WriteScene(new[]
            {
                Component<BaseComponent>(), Component<EventComponent>(), Component<FsmComponent>(),
                ProcedureComponent(s_ChainNames + ", \"m_EntranceProcedureTypeName\": \"" + typeof(ChainFirst).FullName + "\""),
                Component<LateUpdateProbe>(),
            });
            return StartWritten();
        }

        [Fact]
        public void Three_procedures_pass_their_data_along_and_the_entrance_waits_for_the_end_of_the_frame()
        {
            StartChain();

            Frames(3);

            // The part after @ tells the frames apart. In frame 1 the three are initialised, and
            // the entrance is entered only after "late@1". In frame 2 the chain goes from first
            // through second to third before "late@2", and the data grows on the way from "1
            // first" to "2 first>second". Frame 3 adds nothing but its late entry, as third stays
            // current.
            Assert.Equal(new[]
            {
                "init first@1", "init second@1", "init third@1",
                "late@1", "enter first@1",
                "enter second 1 first@2", "leave second False@2", "enter third 2 first>second@2",
                "late@2", "late@3",
            }, ChainJournal.Entries);
            ProcedureComponent procedures = GameEntry.GetComponent<ProcedureComponent>()!;
            Assert.IsType<ChainThird>(procedures.CurrentProcedure);
            Assert.True(procedures.HasProcedure<ChainSecond>());
            Assert.Empty(Errors);
        }

        /// <summary>
        /// The rows fail at different steps: a type that is not found, although the valid entrance
        /// stands next to it in the list; a type that is found but cannot be constructed; an
        /// entrance that exists but is not in the list; and an empty list with an empty entrance.
        /// </summary>
        [Theory]
        [InlineData("[ \"No.Such.Procedure\", \"NimboGameFramework.Tests.Kernel.ChainFirst\" ]", "NimboGameFramework.Tests.Kernel.ChainFirst", "Can not find procedure type 'No.Such.Procedure'.")]
        [InlineData("[ \"NimboGameFramework.Tests.Kernel.NoDefaultConstructor\" ]", "NimboGameFramework.Tests.Kernel.NoDefaultConstructor", "Can not create procedure instance 'NimboGameFramework.Tests.Kernel.NoDefaultConstructor'.")]
        [InlineData("[ \"NimboGameFramework.Tests.Kernel.ChainFirst\" ]", "NimboGameFramework.Tests.Kernel.ChainThird", "Entrance procedure is invalid.")]
        [InlineData("[ ]", "", "Entrance procedure is invalid.")]
        public void A_bad_procedure_configuration_is_logged_and_starts_nothing(string names, string entrance, string error)
        {
            Start(Component<BaseComponent>(), Component<FsmComponent>(),
                ProcedureComponent("\"m_AvailableProcedureTypeNames\": " + names + ", \"m_EntranceProcedureTypeName\": \"" + entrance + "\""));

            Frames(2);

            Assert.Equal(new[] { error }, Errors);
            // Even the valid ChainFirst in the first row must not be initialised, so one bad name
            // stops the whole set.
            Assert.DoesNotContain(ChainJournal.Entries, e => e.StartsWith("init", StringComparison.Ordinal));
            ProcedureComponent procedures = GameEntry.GetComponent<ProcedureComponent>()!;
            Assert.StartsWith("You must initialize procedure first.", Assert.Throws<GameFrameworkException>(() => _ = procedures.CurrentProcedure).Message);
        }

        [Fact]
        public void Quit_shuts_the_modules_down_lowest_priority_first_and_clears_the_reference_pool()
        {
            StartChain();
            Frames(3);
            EventComponent events = GameEntry.GetComponent<EventComponent>()!;
            // Gives ChainThird access to the event component, so that its destruction can record
            // how many handlers are still subscribed; the empty handler below makes that count 1.
            ChainThird.Events = events;
            events.Subscribe(NumberEventArgs.EventId, (sender, e) => { });
            // Drops the start-up entries, leaving just what the shutdown writes.
            ChainJournal.Entries.Clear();

            GameEntry.Shutdown(ShutdownType.Quit);
            // Ten frames are offered and at most four may be used, so the loop has to end by
            // itself after the quit.
            int frames = Runner!.Run(10);

            Assert.Contains("Shutdown Game Framework (Quit)...", Infos);
            // The procedures went first, while the event module (shut down last) still had its handler.
            Assert.Equal(new[] { "leave third True", "destroy third, event handlers 1" }, ChainJournal.Entries.Select(e => e.Substring(0, e.IndexOf('@'))));
            Assert.Equal(0, events.EventHandlerCount);
            Assert.Equal(0, GameFrameworkEntry.ModuleCount);
            Assert.Equal(0, ReferencePool.Count);
            Assert.Equal(0, GameEntry.ComponentCount);
            Assert.True(Application.IsQuitting);
            Assert.True(frames <= 4);
        }

        [Fact]
        public void Restart_rebuilds_scene_zero_with_new_components_and_modules()
        {
            Start(Component<BaseComponent>(), Component<EventComponent>(), Component<ObjectPoolComponent>(), Component<ResourceComponent>());
            Frames(1);
            BaseComponent oldBase = GameEntry.GetComponent<BaseComponent>()!;
            EventComponent oldEvents = GameEntry.GetComponent<EventComponent>()!;
            // Taken before the shutdown, to check afterwards that the restart builds the same
            // number of modules, with none left over or missing.
            int modules = GameFrameworkEntry.ModuleCount;

            GameEntry.Shutdown(ShutdownType.Restart);
            // The old components are unregistered at once, while the new ones appear with the next
            // frame.
            Assert.Null(GameEntry.GetComponent<EventComponent>());
            Frames(1);

            EventComponent newEvents = GameEntry.GetComponent<EventComponent>()!;
            Assert.NotNull(newEvents);
            Assert.NotSame(oldEvents, newEvents);
            Assert.True(oldEvents.IsDestroyed);
            Assert.True(oldBase.IsShuttingDown);
            Assert.False(newEvents.IsDestroyed);
            Assert.Equal(modules, GameFrameworkEntry.ModuleCount);
            Assert.Contains("Shutdown Game Framework (Restart)...", Infos);
            // One version line comes from the first start and one from the restart.
            Assert.Equal(2, Infos.Count(l => l.StartsWith("Game Framework Version: ", StringComparison.Ordinal)));

            // Only the new framework answers the low-memory signal.
            Log.Clear();
            Application.RaiseLowMemory();
            Assert.Single(Infos, "Low memory reported...");
            Assert.Empty(Errors);
        }

        [Fact]
        public void A_scene_reload_without_a_framework_shutdown_still_registers_the_new_components()
        {
            Start(Component<BaseComponent>(), Component<EventComponent>());
            Frames(1);

            // Without GameEntry.Shutdown nothing has emptied the component registry beforehand, so
            // the reload itself must make room: the lookup has to give a live component and no
            // error may be logged.
            Scenes.Restart();
            Frames(1);

            Assert.Empty(Errors);
            Assert.False(GameEntry.GetComponent<EventComponent>()!.IsDestroyed);
        }
    }
}
