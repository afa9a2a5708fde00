using System.Collections.Generic;
using System.Reflection;

namespace Tempo.Tests.Fixtures
{
    /// <summary>
    /// A statics test with the runtime started the way an owner starts it: object pool, a manual clock, the
    /// attribute registry over this test assembly, and the opcode registry.
    /// </summary>
    public abstract class NetTest : TempoStaticsTest
    {
        protected readonly ManualClock Clock = new ManualClock();

        protected NetTest()
        {
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(Clock);
            World.Instance.AddSingleton<CodeTypes, Assembly[]>(new[] { typeof(NetTest).Assembly });
            World.Instance.AddSingleton<OpcodeType>();

            // The fixture types include deliberate opcode clashes; their start-up warnings are kept apart.
            StartupWarnings = Logs.Messages(Nimbo.Engine.LogKind.Warning);
            Logs.Clear();
        }

        /// <summary>What the registries warned about while starting.</summary>
        protected IReadOnlyList<string> StartupWarnings { get; }

        protected static ObjectPool Pool => ObjectPool.Instance!;

        /// <summary>Advances the client clock and samples it, as the owner's frame does.</summary>
        protected void Advance(long ms)
        {
            Clock.NowMs += ms;
            TimeInfo.Instance!.Update();
        }
    }
}
