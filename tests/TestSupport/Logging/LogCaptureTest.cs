using Nimbo.Engine;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// A test class of a collection whose fixture is <see cref="LogCapture"/>: the fixture lives as long as the
    /// collection, so each test starts by emptying what the tests before it logged.
    /// </summary>
    public abstract class LogCaptureTest
    {
        protected readonly CaptureLogSink m_Log;

        protected LogCaptureTest(LogCapture capture)
        {
            m_Log = capture.Sink;
            m_Log.Clear();
        }
    }
}
