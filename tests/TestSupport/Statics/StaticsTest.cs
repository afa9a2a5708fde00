using System;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// The test base for tests of process-wide state: every project's state is reset before and after the test, and
    /// a test that reaches <c>Application.Restart</c>'s real relaunch fails (no test starts another test host).
    /// Project bases derive from it and add only their own set-up; each test assembly still puts them in a
    /// non-parallel collection of its own.
    /// </summary>
    public abstract class StaticsTest : IDisposable
    {
        protected StaticsTest()
        {
            ProcessStatics.ResetAll();
            ProcessStatics.TakeRelaunches();
        }

        /// <summary>Undoes what a test class set up beyond the process-wide state; runs before the reset.</summary>
        protected virtual void OnDispose()
        {
        }

        public void Dispose()
        {
            try
            {
                OnDispose();
            }
            finally
            {
                ProcessStatics.ResetAll();
            }

            string[] relaunches = ProcessStatics.TakeRelaunches();
            GC.SuppressFinalize(this);
            if (relaunches.Length > 0) throw new InvalidOperationException("The test reached Application.Restart's relaunch: " + string.Join(" | ", relaunches));
        }
    }
}
