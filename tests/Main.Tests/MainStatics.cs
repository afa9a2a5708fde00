using System;
using System.Collections.Generic;
using System.Globalization;
using GameFramework;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace Main.Tests
{
    /// <summary>Tests that touch process-wide statics (framework helpers, the engine's log and loop, the time source) run alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class MainStaticsCollection
    {
        public const string Name = "Main process-wide statics";
    }

    /// <summary>Resets the engine and the framework helpers around each test and captures the engine log.</summary>
    [Collection(MainStaticsCollection.Name)]
    public abstract class MainStaticsTest : StaticsTest
    {
        protected MainStaticsTest()
        {
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(EngineLines);
        }

        protected CaptureLogSink EngineLines { get; } = new CaptureLogSink();

    }

    /// <summary>Sets the calling thread's culture for the scope.</summary>
    internal sealed class CultureScope : IDisposable
    {
        private readonly CultureInfo m_Previous = CultureInfo.CurrentCulture;

        public CultureScope(string name)
        {
            CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        }

        public void Dispose() => CultureInfo.CurrentCulture = m_Previous;
    }

    /// <summary>Keeps every framework log line with its level.</summary>
    internal sealed class CapturingLogHelper : GameFrameworkLog.ILogHelper
    {
        public List<(GameFrameworkLogLevel Level, string Text)> Lines { get; } = new List<(GameFrameworkLogLevel, string)>();

        public void Log(GameFrameworkLogLevel level, object message) => Lines.Add((level, message.ToString() ?? string.Empty));
    }
}
