/*
 * Checks, through the log lines captured by the base class, which engine level each Log method
 * writes at and what text Error produces.
 */
using System;
using Nimbo.Engine;

namespace Tempo.Tests
{
    public sealed class LogTests : TempoStaticsTest
    {
        [Fact]
        public void Each_forwarder_writes_at_its_engine_level()
        {
            Log.Debug("d");
            Log.Info("i");
            Log.Warn("w");
            Log.Error("e");

            // Debug has no level of its own here: its line lands beside Info's, in call order.
            Assert.Equal(new[] { "d", "i" }, Logs.Messages(LogKind.Info));
            Assert.Equal(new[] { "w" }, Logs.Messages(LogKind.Warning));
            Assert.Equal(new[] { "e" }, Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void Error_writes_the_text_form_of_its_first_argument_only()
        {
            InvalidOperationException ex = new InvalidOperationException("boom");
            Log.Error(ex);
            Log.Error("context only", ex);

            // An exception passed as the second argument leaves no trace in the text.
            Assert.Equal(new[] { ex.ToString(), "context only" }, Logs.Messages(LogKind.Error));
        }
    }
}
