using System;
using System.Collections.Generic;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace Tempo.Tests
{
    /// <summary>Tests that touch the runtime's process-wide state (world, singleton slots, pools, handler, log) run one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class TempoStaticsCollection
    {
        public const string Name = "Tempo statics";
    }

    /// <summary>Starts and ends every test with reset statics, captured log lines and a recording exception handler.</summary>
    [Collection(TempoStaticsCollection.Name)]
    public abstract class TempoStaticsTest : StaticsTest
    {
        protected readonly CaptureLogSink Logs = new CaptureLogSink();
        protected readonly List<Exception> Handled = new List<Exception>();

        protected TempoStaticsTest()
        {
            EngineLog.AddSink(Logs);
        }

        protected override void OnDispose() => EngineLog.RemoveSink(Logs);

        protected void InstallHandler() => TempoTask.ExceptionHandler = Handled.Add;
    }
}
