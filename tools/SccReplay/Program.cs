using System;
using System.IO;

namespace SccReplay
{
    public static class Program
    {
        private const string Usage = "usage: SccReplay [--parallel]";

        // Prints one line naming the scenario's size and the hash of every tick; "--parallel" moves the circles with
        // Parallel.For, which must not change the hash.
        public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

        /// <summary>The tool's run with its output streams given; 2 (and the usage) for an option it does not know.</summary>
        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            bool parallel = false;
            foreach (string arg in args)
            {
                if (arg == "--parallel")
                {
                    parallel = true;
                    continue;
                }
                error.WriteLine("unknown option '" + arg + "'.");
                error.WriteLine(Usage);
                return 2;
            }
            ulong hash = ReplayScenario.Run(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, parallel);
            output.WriteLine(ReplayScenario.FormatLine(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, hash));
            return 0;
        }
    }
}
