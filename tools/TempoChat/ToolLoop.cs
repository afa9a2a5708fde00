using System;
using System.Diagnostics;
using System.Threading;
using Tempo;

namespace TempoChat
{
    /// <summary>The owner's main loop: every millisecond the clock, then the service, then the tool's own step.</summary>
    public static class ToolLoop
    {
        /// <summary>Runs until <paramref name="step"/> returns false or <paramref name="seconds"/> (when positive) have passed.</summary>
        public static void Run(AService service, double seconds, Func<bool> step)
        {
            Stopwatch clock = Stopwatch.StartNew();
            while (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds)
            {
                TimeInfo.Instance!.Update();
                service.Update();
                if (!step())
                {
                    return;
                }

                Thread.Sleep(1);
            }
        }
    }
}
