using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine;

namespace Game
{
    /// <summary>
    /// The desktop game. Options: "--headless" (no window), "--frames N" (stop after N frames),
    /// "--screenshot FILE" (save the last frame as PNG; needs the window), "--data-dir DIR" (persistent data folder),
    /// "--set-setting NAME=VALUE" (store and save a setting once the settings loaded), "--get-setting NAME" (print it),
    /// "--loopback-only" (HTTP reaches 127.0.0.0/8 and ::1 only), "--no-relaunch" (a restart only quits, with exit code 3),
    /// "--until TEXT" (once a log line containing TEXT is written, run one more whole frame and quit; with "--frames"
    /// as a cap that fails with exit code 4 when reached first), "--scene NAME" (scene 0 from "Scenes/NAME.scene.json" in place of the game's own),
    /// "--ver-server URL" (boot in updatable mode against the version server at URL, on any host; add
    /// "--loopback-only" to keep to this machine), "--inline-jobs" (every job runs on the thread that schedules it), "--battle-units N"
    /// (enemies in the game logic's battle; read by the module), "--stats" (frame statistics logged every 5 s).
    /// SIGINT and SIGTERM end the game as the window's close button does (exit code 0).
    /// </summary>
    public static class Program
    {
        private const string Usage = "usage: Game [--headless] [--frames N] [--until TEXT] [--screenshot FILE.png] [--data-dir DIR] [--loopback-only] [--no-relaunch] [--set-setting NAME=VALUE] [--get-setting NAME] [--scene NAME] [--ver-server URL] [--inline-jobs] [--battle-units N] [--stats]";

        /// <summary>The exit code of a run that stopped before its "--until" line was written.</summary>
        public const int UntilMissedExitCode = 4;

        public static int Main(string[] args)
        {
            Console.OutputEncoding = new UTF8Encoding(false);
            bool headless = false;
            int frames = -1;
            string? screenshot = null;
            string scene = "Main";
            string? verServer = null;
            string? until = null;
            bool stats = false;
            var probe = new SettingProbeOptions();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--headless":
                        headless = true;
                        break;
                    case "--loopback-only":
                        // Local runs against the content server on this machine reach nothing else.
                        HttpHostGuard.LoopbackOnly = true;
                        break;
                    case "--frames":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames)) return Fail("--frames needs a whole number of 0 or more.");
                        break;
                    case "--until":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) return Fail("--until needs the text of a log line.");
                        until = args[++i];
                        break;
                    case "--screenshot":
                        if (i + 1 >= args.Length) return Fail("--screenshot needs a file name.");
                        screenshot = args[++i];
                        break;
                    case "--stats":
                        stats = true;
                        break;
                    case "--inline-jobs":
                        JobScheduler.InlineMode = true;
                        break;
                    case "--battle-units":
                        // The game-logic module reads the count from the command line; it is only checked here.
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return Fail("--battle-units needs a whole number of 0 or more.");
                        break;
                    case "--scene":
                        if (i + 1 >= args.Length || !IsSceneName(args[i + 1])) return Fail("--scene needs a scene name (letters, digits, '-', '_').");
                        scene = args[++i];
                        break;
                    case "--ver-server":
                        if (i + 1 >= args.Length || !IsHttpUrl(args[i + 1])) return Fail("--ver-server needs an absolute http or https URL.");
                        verServer = args[++i];
                        break;
                    case "--set-setting":
                        int equals = i + 1 < args.Length ? args[i + 1].IndexOf('=', StringComparison.Ordinal) : -1;
                        if (equals <= 0) return Fail("--set-setting needs NAME=VALUE.");
                        probe.SetName = args[++i].Substring(0, equals);
                        probe.SetValue = args[i].Substring(equals + 1);
                        break;
                    case "--get-setting":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) return Fail("--get-setting needs a setting name.");
                        probe.GetName = args[++i];
                        break;
                    case Paths.DataDirOption:
                        i++;
                        break;
                    case Application.NoRelaunchOption:
                        // Read by Application.Restart: a restart then only quits, with its own exit code.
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

            string[] sceneNames = SceneNames();
            if (!sceneNames.Contains(scene, StringComparer.Ordinal))
            {
                Console.Error.WriteLine("unknown scene '" + scene + "'; the scenes are: " + (sceneNames.Length > 0 ? string.Join(", ", sceneNames) : "(none: the content folder has no scenes)") + ".");
                return 2;
            }

            var logFile = new FileLogSink(Path.Combine(Paths.PersistentDataPath, "Logs", "game.log"));
            EngineLog.AddSink(logFile);
            UntilLogSink? untilSink = until != null ? new UntilLogSink(until) : null;
            if (untilSink != null) EngineLog.AddSink(untilSink);
            try
            {
                Scenes.SetBuildList(Path.Combine("Scenes", scene + Scenes.FileExtension));
                // The main-thread dispatcher joins the frame loop at start-up, before the first scene loads.
                EngineRunner.Starting += NimboGameFramework.Extension.Loom.Install;
                if (untilSink != null) EngineRunner.Starting += untilSink.Install;
                if (probe.SetName != null || probe.GetName != null)
                {
                    Scenes.Loaded += scene =>
                    {
                        SettingProbe component = new SceneObject("Setting Probe").AddComponent<SettingProbe>();
                        component.SetName = probe.SetName;
                        component.SetValue = probe.SetValue;
                        component.GetName = probe.GetName;
                    };
                }

                if (verServer != null)
                {
                    string url = verServer;
                    Scenes.Loaded += _ => UseVersionServer(url);
                }

                HostedAssemblies.LoadAll();

                // Against a version server the headless frames keep to real time, so request time-outs are real ones.
                EngineRunner runner = headless ? new HeadlessRunner { PaceToRealTime = verServer != null } : new WindowRunner(1280, 720, "Nimbo", screenshot);
                if (stats) runner.Statistics = new FrameStatistics(5.0);
                int ran;
                // A signal ends the game the way the close button does: the loop stops, modules shut down, and the
                // preferences and the log are written below. A second signal while a frame is stuck ends it at once.
                using (PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal))
                using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal))
                {
                    ran = runner.Run(frames);
                }
                Preferences.SaveIfChanged();
                EngineLog.Info("Stopped after " + ran.ToString(CultureInfo.InvariantCulture) + " frames.");
                if (untilSink != null && !untilSink.Matched) return UntilMissed(untilSink);
                return Application.ExitCode;
            }
            catch (Exception exception)
            {
                EngineLog.Exception("The game stopped on an error:", exception);
                return 1;
            }
            finally
            {
                if (untilSink != null) EngineLog.RemoveSink(untilSink);
                EngineLog.RemoveSink(logFile);
            }
        }

        private static void OnStopSignal(PosixSignalContext context)
        {
            context.Cancel = EngineRunner.RequestClose("Stopped by signal " + context.Signal + ".");
        }

        /// <summary>The scenes of the content folder, by the name "--scene" takes.</summary>
        private static string[] SceneNames()
        {
            string folder = Path.Combine(Paths.ContentPath, "Scenes");
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            return Directory.GetFiles(folder, "*" + Scenes.FileExtension)
                .Select(path => Path.GetFileName(path)[..^Scenes.FileExtension.Length])
                .Where(IsSceneName)
                .OrderBy(name => name, StringComparer.Ordinal)
                .ToArray();
        }

        private sealed class SettingProbeOptions
        {
            public string? SetName;
            public string? SetValue;
            public string? GetName;
        }

        /// <summary>Boots in updatable mode against <paramref name="url"/> alone (no backup endpoints).</summary>
        private static void UseVersionServer(string url)
        {
            NimboGameFramework.Runtime.ResourceComponent? resource = NimboGameFramework.Runtime.GameEntry.GetComponent<NimboGameFramework.Runtime.ResourceComponent>();
            Main.BuiltinDataComponent? builtinData = NimboGameFramework.Runtime.GameEntry.GetComponent<Main.BuiltinDataComponent>();
            if (resource == null || builtinData == null)
            {
                EngineLog.Warning("--ver-server: the scene has no resource or built-in data component; the option has no effect.");
                return;
            }

            resource.ConfiguredResourceMode = GameFramework.Resource.ResourceMode.Updatable;
            builtinData.OverrideVerServer(url);
        }

        private static bool IsHttpUrl(string text)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)) return false;
            return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        }

        /// <summary>A bare file name: the scene never comes from outside the content's scene folder.</summary>
        private static bool IsSceneName(string name)
        {
            if (name.Length == 0 || name.Length > 64) return false;
            foreach (char c in name)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
            }
            return true;
        }

        /// <summary>
        /// The game stopped (the frame cap, or a quit of its own) before the awaited line: a failure a script can tell
        /// apart. A quit with its own exit code keeps that code.
        /// </summary>
        private static int UntilMissed(UntilLogSink sink)
        {
            Console.Error.WriteLine("--until: the game stopped before a log line containing \"" + sink.Text + "\" was written; last line: " + (sink.LastLine ?? "(none)"));
            return Application.ExitCode != 0 ? Application.ExitCode : UntilMissedExitCode;
        }

        private static int Fail(string message)
        {
            Console.Error.WriteLine(message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
