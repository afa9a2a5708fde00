using System;
using System.Text;
using GameFramework;
using Main;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace BootRecoveryHost
{
    /// <summary>
    /// "BootRecoveryHost --data-dir DIR [--no-relaunch]": runs the module-failure recovery against DIR, writing the
    /// log to standard output, and ends with the exit code the recovery left (3 for a restart told not to relaunch).
    /// </summary>
    internal static class Program
    {
        private static int Main(string[] args)
        {
            Console.OutputEncoding = new UTF8Encoding(false);
            if (!Paths.ApplyCommandLine(args))
            {
                Console.Error.WriteLine("usage: BootRecoveryHost --data-dir DIR [--no-relaunch]");
                return 2;
            }
            EngineLog.AddSink(new ConsoleLogSink());
            GameFrameworkLog.SetLogHelper(new DefaultLogHelper());
            HotFixRecoveryHelper.TriggerRecovery("test");
            return Application.ExitCode;
        }
    }
}
