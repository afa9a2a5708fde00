/*
 * Tests how the network component binds a network module by type, drives it with the frame and
 * passes its events on. FakeNetworkManager stands in for the module and records its updates,
 * shutdowns and latest instance in static members, because the component creates the module itself
 * and the test has no other handle on it. The usual path is StartNetwork, then InitNetworkManager,
 * then Frames, which makes the framework update the bound module. Calls made before a successful
 * bind must raise GameFrameworkException.
 */
using System;
using System.Collections.Generic;
using Assets.GameFramework.GameFramework.Network;
using GameFramework;
using GameFramework.Network;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    /// <summary>A network module of the kind the downloaded code supplies: no channels, just its hooks and events.</summary>
    public class FakeNetworkManager : LMVGFModuleInter, INetworkManager
    {
        /// <summary>
        /// Static, and so shared by all instances and tests. The test class constructor resets it
        /// together with the two fields below.
        /// </summary>
        public static readonly List<(float Elapse, float Real)> Updates = new List<(float, float)>();
        public static int Shutdowns;
        public static FakeNetworkManager? Last;

        public FakeNetworkManager()
        {
            // Also runs when a derived module is created, so Last would reveal an
            // OtherNetworkManager that should not have been built.
            Last = this;
        }

        /// <summary>
        /// A fixed value that a test can recognise when it reads the count through the component.
        /// It does not reflect any channels.
        /// </summary>
        public int NetworkChannelCount => 3;

        public event EventHandler<GameFramework.Network.NetworkConnectedEventArgs>? NetworkConnected;

        public event EventHandler<GameFramework.Network.NetworkClosedEventArgs>? NetworkClosed;

        public event EventHandler<GameFramework.Network.NetworkMissHeartBeatEventArgs>? NetworkMissHeartBeat;

        public event EventHandler<GameFramework.Network.NetworkErrorEventArgs>? NetworkError;

        public event EventHandler<GameFramework.Network.NetworkCustomErrorEventArgs>? NetworkCustomError;

        /// <summary>
        /// The channel is null because this fake has none, so handlers in these tests can use the
        /// user data but not the channel. The type name is written in full because the runtime
        /// namespace has an event args class of the same name.
        /// </summary>
        public void RaiseConnected(object userData) => NetworkConnected?.Invoke(this, GameFramework.Network.NetworkConnectedEventArgs.Create(null!, userData));

        /// <summary>
        /// Counts the events that have at least one handler, not the handlers. Five is therefore
        /// the maximum, and a double subscription would not show.
        /// </summary>
        public int Subscribers => (NetworkConnected == null ? 0 : 1) + (NetworkClosed == null ? 0 : 1) + (NetworkMissHeartBeat == null ? 0 : 1)
            + (NetworkError == null ? 0 : 1) + (NetworkCustomError == null ? 0 : 1);

        public bool HasNetworkChannel(string name) => name == "main";

        public INetworkChannel? GetNetworkChannel(string name) => null;

        public INetworkChannel[] GetAllNetworkChannels() => Array.Empty<INetworkChannel>();

        public void GetAllNetworkChannels(List<INetworkChannel> results) => results.Clear();

        public INetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper, ILinkUseData? userData) => throw new NotSupportedException();

        public bool DestroyNetworkChannel(string name) => false;

        protected override void DoShutDown() => Shutdowns++;

        protected override void DoUpdate(float elapseSeconds, float realElapseSeconds) => Updates.Add((elapseSeconds, realElapseSeconds));
    }

    /// <summary>
    /// Differs from its base in type alone, which is enough to ask for a second bind and see
    /// whether it is ignored.
    /// </summary>
    public sealed class OtherNetworkManager : FakeNetworkManager
    {
    }

    /// <summary>A module of the downloaded kind that is not a network manager.</summary>
    public sealed class NotANetworkModule : LMVGFModuleInter
    {
        protected override void DoShutDown()
        {
        }

        protected override void DoUpdate(float elapseSeconds, float realElapseSeconds)
        {
        }
    }

    public sealed class NetworkComponentTests : FrameworkTest
    {
        public NetworkComponentTests()
        {
            // xUnit creates this class for each test, so clearing the statics here keeps one
            // test's records out of the next.
            FakeNetworkManager.Updates.Clear();
            FakeNetworkManager.Shutdowns = 0;
            FakeNetworkManager.Last = null;
        }

        private NetworkComponent StartNetwork()
        {
            // Starts the components without running a frame. Tests that need the first frame to
            // have passed call Frames themselves.
            Start(Component<BaseComponent>(), Component<EventComponent>(), Component<NetworkComponent>());
            return GameEntry.GetComponent<NetworkComponent>()!;
        }

        /// <summary>
        /// The lambdas are cast to a delegate type because they are stored in an object array. The
        /// property read is assigned to a discard, as C# does not accept a bare property read as a
        /// statement.
        /// </summary>
        public static IEnumerable<object[]> UnboundCalls()
        {
            yield return new object[] { (Action<NetworkComponent>)(n => _ = n.NetworkChannelCount) };
            yield return new object[] { (Action<NetworkComponent>)(n => n.HasNetworkChannel("main")) };
            yield return new object[] { (Action<NetworkComponent>)(n => n.GetAllNetworkChannels()) };
            yield return new object[] { (Action<NetworkComponent>)(n => n.DestroyNetworkChannel("main")) };
        }

        [Theory]
        [MemberData(nameof(UnboundCalls))]
        public void Calls_before_a_module_is_bound_raise_a_clear_error(Action<NetworkComponent> call)
        {
            NetworkComponent network = StartNetwork();

            Assert.StartsWith("Network manager is invalid.", Assert.Throws<GameFrameworkException>(() => call(network)).Message);
        }

        [Fact]
        public void The_component_binds_on_request_keeps_its_first_module_and_drives_it_with_the_frame()
        {
            NetworkComponent network = StartNetwork();
            int modulesBefore = GameFrameworkEntry.ModuleCount;

            // The first bind creates and keeps the fake. The second request, for another type,
            // must have no effect: Last stays the same, the module count grows by one in all, and
            // shutdown is counted once.
            network.InitNetworkManager(typeof(FakeNetworkManager));
            FakeNetworkManager module = FakeNetworkManager.Last!;
            network.InitNetworkManager(typeof(OtherNetworkManager));
            Frames(2);

            Assert.IsType<FakeNetworkManager>(module);
            Assert.Same(module, FakeNetworkManager.Last);
            Assert.Equal(modulesBefore + 1, GameFrameworkEntry.ModuleCount);
            Assert.Equal(3, network.NetworkChannelCount);
            Assert.True(network.HasNetworkChannel("main"));
            // The component must have subscribed to all five events of the module.
            Assert.Equal(5, module.Subscribers);
            // One entry for each of the two frames, both with 0.1 seconds of scaled and real time.
            Assert.Equal(new[] { (0.1f, 0.1f), (0.1f, 0.1f) }, FakeNetworkManager.Updates);

            GameFrameworkEntry.Shutdown();
            Assert.Equal(1, FakeNetworkManager.Shutdowns);
        }

        [Fact]
        public void A_network_event_becomes_a_scene_event_fired_through_the_event_component()
        {
            NetworkComponent network = StartNetwork();
            // The component looks for the event component on its first frame, so that frame is run
            // before the module raises anything.
            Frames(1);
            network.InitNetworkManager(typeof(FakeNetworkManager));
            object? userData = null;
            object? sender = null;
            GameEntry.GetComponent<EventComponent>()!.Subscribe(NimboGameFramework.Runtime.NetworkConnectedEventArgs.EventId, (s, e) =>
            {
                sender = s;
                userData = ((NimboGameFramework.Runtime.NetworkConnectedEventArgs)e).UserData;
            });

            FakeNetworkManager.Last!.RaiseConnected("hello");
            // Still null, because the scene event is queued when the network event is raised and
            // reaches subscribers in the next frame.
            Assert.Null(userData);
            Frames(1);

            Assert.Equal("hello", userData);
            // The sender is the component, not the module that raised the event.
            Assert.Same(network, sender);
        }

        [Fact]
        public void Binding_a_module_that_is_not_a_network_manager_is_fatal_and_leaves_the_component_unbound()
        {
            NetworkComponent network = StartNetwork();

            // The type is a module but not an INetworkManager. A refused type must not count as
            // the first module, so the component still reports itself unbound and the later bind
            // with the right type works.
            Assert.StartsWith("Network manager is invalid.", Assert.Throws<GameFrameworkException>(() => network.InitNetworkManager(typeof(NotANetworkModule))).Message);
            Assert.StartsWith("Network manager is invalid.", Assert.Throws<GameFrameworkException>(() => _ = network.NetworkChannelCount).Message);

            network.InitNetworkManager(typeof(FakeNetworkManager));
            Assert.Equal(3, network.NetworkChannelCount);
        }

        [Fact]
        public void Without_an_event_component_the_first_frame_is_fatal()
        {
            Start(Component<BaseComponent>(), Component<NetworkComponent>());

            // The failure does not come out of Frames as an exception. It is found among the
            // logged errors, although no network module was ever requested.
            Frames(1);

            Assert.Contains(Errors, e => e.Contains("Event component is invalid.", StringComparison.Ordinal));
        }
    }
}
