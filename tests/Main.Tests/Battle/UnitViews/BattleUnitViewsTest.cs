using System.Collections.Generic;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>Battle worlds on a clean engine with a captured log; scene objects and the terrain grid are gone around each test.</summary>
    public abstract class BattleUnitViewsTest : BattleWorldTest
    {
        protected BattleUnitViewsTest()
        {
            SceneWorld.DestroyAll();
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
            // Destroy hooks clear the renderer families' instances, which a bare reset would leave behind.
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
        }
    }
}
