using System;
using System.Reflection;
using Nimbo.Engine;
using Tempo;

namespace TempoChat
{
    /// <summary>Starts the runtime the way an owner does, then runs the server or the client until it is done.</summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            ToolOptions? options = ToolOptions.Parse(args, out string? error);
            if (options == null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(ToolOptions.Usage);
                return 2;
            }

            // Runtime warnings and errors still go to standard error; standard output carries only the tool's own lines.
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                if (sink is ConsoleLogSink console)
                {
                    console.WriteInfo = false;
                }
            }

            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(new TimeNow());
            World.Instance.AddSingleton<CodeTypes, Assembly[]>(new[] { typeof(Program).Assembly });
            World.Instance.AddSingleton<OpcodeType>();
            if (options.Seed is ulong seed)
            {
                Encrypt.SetEncryptSeed(seed);
            }

            try
            {
                return options.IsServer ? new ChatServer(options).Run() : new ChatClient(options).Run();
            }
            finally
            {
                World.Instance.Dispose();
            }
        }

    }
}
