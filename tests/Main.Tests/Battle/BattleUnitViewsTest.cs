using System.Collections.Generic;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>Battle worlds on a clean engine with a captured log; the terrain grid is cleared around each test.</summary>
    public abstract class BattleUnitViewsTest : BattleWorldTest
    {
        protected BattleUnitViewsTest()
        {
            EngineState.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            TerrainHeightGrid.Clear();
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected IReadOnlyList<string> Warnings => Log.Messages(LogKind.Warning);

        protected override void Disposing()
        {
            TerrainHeightGrid.Clear();
            EngineState.ResetForTests();
        }
    }
}
