using System;
using System.Threading;
using DelayQueue;
using Nimbo.Engine;
using Nimbo.TestSupport;

// The dispatcher, timer and wheel tests drive the engine's frame loop and replace the wall clock shared with the delay
// queue's tests; both are process-wide, so this assembly's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace NimboGameFramework.Tests.Loom
{
    /// <summary>
    /// A headless engine with the main-thread dispatcher (see <see cref="Boot"/>), a controllable wall clock
    /// (starting on a whole second) and a captured log. Frames are stepped by the test.
    /// </summary>
    public abstract class FrameTest : IDisposable
    {
        protected const long Start = 1_700_000_000_000;

        private long m_Now = Start;
        private HeadlessRunner? m_Runner;

        protected FrameTest()
        {
            ProcessStatics.ResetAll();
            WallClock.SetForTests(() => Interlocked.Read(ref m_Now));
            EngineLog.AddSink(Log);
        }

        protected HeadlessRunner Runner => m_Runner ?? throw new InvalidOperationException("Call Boot first.");

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected long Now => Interlocked.Read(ref m_Now);

        protected void SetNow(long now) => Interlocked.Exchange(ref m_Now, now);

        protected void Advance(long ms) => Interlocked.Add(ref m_Now, ms);

        /// <summary>
        /// Starts the engine on the test's own thread (the test runner sets its own context before each test
        /// method, so this cannot happen in the constructor) and installs the dispatcher.
        /// </summary>
        protected void Boot()
        {
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            Extension.Loom.Install();
        }

        /// <summary>Runs <paramref name="count"/> frames.</summary>
        protected void Frames(int count = 1)
        {
            for (int i = 0; i < count; i++)
            {
                Runner.Step();
            }
        }

        public void Dispose()
        {
            m_Runner?.Stop();
            ProcessStatics.ResetAll();
            EngineLog.RemoveSink(Log);
            GC.SuppressFinalize(this);
        }
    }
}
