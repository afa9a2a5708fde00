/*
 * Gives kernel tests a known static state and a way to query what was logged. Constructor and
 * Dispose run around each test because xUnit creates a new instance for each. Sharing one
 * collection keeps these classes from running in parallel and overwriting each other's statics.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Tests.Kernel
{
    /// <summary>Collects what the framework logs.</summary>
    internal sealed class CapturingLogHelper : GameFrameworkLog.ILogHelper
    {
        private readonly object m_Lock = new object();

        public List<(GameFrameworkLogLevel Level, string Text)> Lines { get; } = new List<(GameFrameworkLogLevel, string)>();

        /// <summary>
        /// A null message is stored as an empty string, so the text searches need no null check.
        /// </summary>
        public void Log(GameFrameworkLogLevel level, object message)
        {
            lock (m_Lock)
            {
                Lines.Add((level, message?.ToString() ?? string.Empty));
            }
        }

        public List<string> Texts(GameFrameworkLogLevel level)
        {
            lock (m_Lock)
            {
                return Lines.FindAll(l => l.Level == level).ConvertAll(l => l.Text);
            }
        }
    }

    /// <summary>Starts every test with an empty module registry and a capturing log helper; ends with a framework shutdown.</summary>
    [Collection(StaticsCollection.Name)]
    public abstract class KernelTest : IDisposable
    {
        internal CapturingLogHelper Log { get; } = new CapturingLogHelper();

        /// <summary>
        /// The new log helper is installed last, so nothing logged by the reset lands in Log.
        /// </summary>
        protected KernelTest()
        {
            GameFrameworkEntry.ResetForTests();
            Utility.Text.SetTextHelper(null);
            GameFrameworkLog.SetLogHelper(Log);
        }

        public void Dispose()
        {
            GameFrameworkEntry.ResetForTests();
            GameFrameworkLog.SetLogHelper(null);
            ReferencePool.ClearAll();
            GC.SuppressFinalize(this);
        }
    }
}
