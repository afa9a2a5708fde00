using System;
using System.Globalization;
using System.IO;
using System.Text;
using Nimbo.Engine;

namespace Game
{
    /// <summary>
    /// The desktop game. Options: "--headless" (no window), "--frames N" (stop after N frames),
    /// "--screenshot FILE" (save the last frame as PNG; needs the window), "--data-dir DIR" (persistent data folder).
    /// </summary>
    public static class Program
    {
        private const string Usage = "usage: Game [--headless] [--frames N] [--screenshot FILE.png] [--data-dir DIR]";

        public static int Main(string[] args)
        {
            Console.OutputEncoding = new UTF8Encoding(false);
            bool headless = false;
            int frames = -1;
            string? screenshot = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--headless":
                        headless = true;
                        break;
                    case "--frames":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames)) return Fail("--frames needs a whole number of 0 or more.");
                        break;
                    case "--screenshot":
                        if (i + 1 >= args.Length) return Fail("--screenshot needs a file name.");
                        screenshot = args[++i];
                        break;
                    case Paths.DataDirOption:
                        i++;
                        break;
                    default:
                        if (args[i].StartsWith(Paths.DataDirOption + "=", StringComparison.Ordinal)) break;
                        return Fail("unknown option '" + args[i] + "'.");
                }
            }
            if (headless && screenshot != null) return Fail("--screenshot needs the window; drop --headless.");
            try
            {
                if (!Paths.ApplyCommandLine(args)) return Fail("--data-dir needs a folder.");
            }
            catch (ArgumentException exception)
            {
                return Fail(exception.Message);
            }

            var logFile = new FileLogSink(Path.Combine(Paths.PersistentDataPath, "Logs", "game.log"));
            EngineLog.AddSink(logFile);
            try
            {
                Scenes.SetBuildList(Path.Combine("Scenes", "Main.scene.json"));
                // The main-thread dispatcher joins the frame loop at start-up, before the first scene loads.
                EngineRunner.Starting += NimboGameFramework.Extension.Loom.Install;
                EngineRunner runner = headless ? new HeadlessRunner() : new WindowRunner(1280, 720, "Nimbo", screenshot);
                int ran = runner.Run(frames);
                EngineLog.Info("Stopped after " + ran.ToString(CultureInfo.InvariantCulture) + " frames.");
                return 0;
            }
            catch (Exception exception)
            {
                EngineLog.Exception("The game stopped on an error:", exception);
                return 1;
            }
            finally
            {
                EngineLog.RemoveSink(logFile);
            }
        }

        private static int Fail(string message)
        {
            Console.Error.WriteLine(message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
