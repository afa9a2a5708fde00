using System;
using System.Diagnostics;
using System.Threading;
using Tempo;

namespace TempoChat
{
    /// <summary>
    /// The owner's main loop: the clock, then the service, then the tool's own step; between rounds a TCP or WebSocket
    /// service's loop blocks until network work arrives (at most 10 ms, so the step still sees time pass), KCP's sleeps
    /// 1 ms.
    /// </summary>
    public static class ToolLoop
    {
        private const int IdleWaitMs = 10;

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

                if (service is TService tcp)
                {
                    tcp.WaitForWork(IdleWaitMs);
                }
                else if (service is WService webSocket)
                {
                    webSocket.WaitForWork(IdleWaitMs);
                }
                else
                {
                    Thread.Sleep(1);
                }
            }
        }
    }
}
