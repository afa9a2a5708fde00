using System;

namespace SccReplay
{
    public static class Program
    {
        // Prints one line naming the scenario's size and the hash of every tick; "--parallel" moves the circles with
        // Parallel.For, which must not change the hash.
        public static int Main(string[] args)
        {
            bool parallel = Array.IndexOf(args, "--parallel") >= 0;
            ulong hash = ReplayScenario.Run(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, parallel);
            Console.WriteLine(ReplayScenario.FormatLine(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, hash));
            return 0;
        }
    }
}
