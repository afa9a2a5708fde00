using System;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Nimbo.Engine
{
    /// <summary>
    /// The running application: quit, focus, running in background, version, platform, system language and the
    /// low-memory signal. Main thread only.
    /// </summary>
    public static class Application
    {
        private static bool s_QuitRequested;
        private static bool s_QuitHooksRun;
        private static bool s_LowMemoryArmed = true;
        private static int s_LowMemoryPollFrame;

        /// <summary>Frames between two polls of the garbage collector's memory load.</summary>
        internal const int LowMemoryPollInterval = 30;

        /// <summary>The memory load and its high-load threshold, in bytes; tests replace it.</summary>
        internal static Func<(long Load, long Threshold)> s_MemoryLoad = ReadMemoryLoad;

        /// <summary>Raised once per quit, after the components' quit hooks and before the objects are destroyed.</summary>
        public static event Action? Quitting;

        /// <summary>Raised on the main thread with true when the window is minimised or loses the focus, and with false on resume.</summary>
        public static event Action<bool>? Paused;

        /// <summary>Raised on the main thread when memory runs low (see <see cref="RaiseLowMemory"/>).</summary>
        public static event Action? LowMemory;

        /// <summary>The entry assembly's informational version (without build metadata), else its version.</summary>
        public static string Version { get; internal set; } = ReadVersion();

        /// <summary>The entry assembly's name; names the per-user data folder.</summary>
        public static string ProductName { get; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "Nimbo";

        /// <summary>Always false: there is no editor.</summary>
        public static bool IsEditor => false;

        public static AppPlatform Platform { get; } = DetectPlatform();

        /// <summary>True under the headless runner (no window, nothing is drawn).</summary>
        public static bool IsHeadless { get; internal set; } = true;

        /// <summary>Whether the window has the input focus; always true headless.</summary>
        public static bool IsFocused { get; internal set; } = true;

        /// <summary>Keep running frames while the window is not focused. When false the window runner pauses the loop.</summary>
        public static bool RunInBackground { get; set; } = true;

        /// <summary>True on the thread that runs the frame loop (while a runner runs).</summary>
        public static bool IsMainThread => MainThreadSynchronizationContext.Installed?.IsMainThread ?? false;

        /// <summary>True from <see cref="Quit()"/> until the process ends.</summary>
        public static bool IsQuitting => s_QuitRequested;

        /// <summary>The system's language from the current UI culture: an English name such as "English",
        /// "ChineseSimplified", "ChineseTraditional", "Japanese"; "Unknown" when the culture names none.</summary>
        public static string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

        /// <summary>Asks the runner to stop after the current frame; quit hooks then run once.</summary>
        public static void Quit() => s_QuitRequested = true;

        /// <summary>Like <see cref="Quit()"/>, and the process ends with <paramref name="exitCode"/>.</summary>
        public static void Quit(int exitCode)
        {
            ExitCode = exitCode;
            s_QuitRequested = true;
        }

        /// <summary>The command-line option that turns <see cref="Restart"/> into a plain quit with <see cref="NoRelaunchExitCode"/>.</summary>
        public const string NoRelaunchOption = "--no-relaunch";

        /// <summary>The exit code of a restart that was told not to relaunch.</summary>
        public const int NoRelaunchExitCode = 3;

        /// <summary>The code the game's process ends with (0 unless a quit set another).</summary>
        public static int ExitCode { get; private set; }

        /// <summary>Tests only: starts the new process in place of <see cref="Process.Start(ProcessStartInfo)"/>.</summary>
        internal static Func<ProcessStartInfo, bool>? s_Relaunch;

        /// <summary>Tests only: what <see cref="s_Relaunch"/> is after a reset (the test base's guard, so no reset lets a test relaunch for real).</summary>
        internal static Func<ProcessStartInfo, bool>? s_RelaunchAfterReset;

        /// <summary>
        /// Starts this executable again with the same arguments, then quits. With "--no-relaunch" on the command line it
        /// only quits, with exit code 3 (tests and scripted runs check the outcome without a second process). A failed
        /// start is logged and the game still quits: the player starts it again by hand.
        /// </summary>
        public static void Restart()
        {
            string[] args = Environment.GetCommandLineArgs();
            for (int i = 1; i < args.Length; i++)
            {
                if (string.Equals(args[i], NoRelaunchOption, StringComparison.Ordinal))
                {
                    Quit(NoRelaunchExitCode);
                    return;
                }
            }
            try
            {
                ProcessStartInfo start = RelaunchStartInfo(Environment.ProcessPath, args);
                if (!(s_Relaunch ?? StartProcess)(start)) EngineLog.Error("Restart: the game could not be started again.");
            }
            catch (Exception exception)
            {
                EngineLog.Exception("Restart: the game could not be started again:", exception);
            }
            Quit();
        }

        /// <summary>The same program and arguments; a framework-dependent game runs as "dotnet Game.dll ...", so the entry assembly goes first.</summary>
        internal static ProcessStartInfo RelaunchStartInfo(string? processPath, string[] commandLine)
        {
            if (string.IsNullOrEmpty(processPath)) ThrowHelper.ThrowInvalidOperation(ThrowHelper.ExecutablePathUnknown);
            var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
            if (string.Equals(System.IO.Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase) && commandLine.Length > 0)
            {
                start.ArgumentList.Add(commandLine[0]);
            }
            for (int i = 1; i < commandLine.Length; i++) start.ArgumentList.Add(commandLine[i]);
            return start;
        }

        private static bool StartProcess(ProcessStartInfo start)
        {
            using Process? process = Process.Start(start);
            return process != null;
        }

        /// <summary>Raises <see cref="LowMemory"/> now. The loop also raises it when the memory load crosses the
        /// garbage collector's high-load threshold.</summary>
        public static void RaiseLowMemory()
        {
            Action? handlers = LowMemory;
            if (handlers == null) return;
            foreach (Action handler in handlers.GetInvocationList())
            {
                try
                {
                    handler();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Low-memory handler failed:", exception);
                }
            }
        }

        internal static bool QuitRequested => s_QuitRequested;

        /// <summary>Edge-triggered: one signal per crossing of the high-load threshold, re-armed once below it.</summary>
        internal static void PollLowMemory()
        {
            if (++s_LowMemoryPollFrame < LowMemoryPollInterval) return;
            s_LowMemoryPollFrame = 0;
            (long load, long threshold) = s_MemoryLoad();
            if (threshold <= 0) return;
            bool high = load >= threshold;
            if (high && s_LowMemoryArmed)
            {
                s_LowMemoryArmed = false;
                RaiseLowMemory();
            }
            else if (!high)
            {
                s_LowMemoryArmed = true;
            }
        }

        /// <summary>Runs the components' quit hooks and <see cref="Quitting"/>, once per process (or per test reset).</summary>
        internal static void RunQuitHooksOnce()
        {
            s_QuitRequested = true;
            if (s_QuitHooksRun) return;
            s_QuitHooksRun = true;
            SceneWorld.RunApplicationQuit();
            Action? handlers = Quitting;
            if (handlers == null) return;
            foreach (Action handler in handlers.GetInvocationList())
            {
                try
                {
                    handler();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Quit handler failed:", exception);
                }
            }
        }

        /// <summary>True while the application is paused (window minimised or unfocused).</summary>
        public static bool IsPaused { get; private set; }

        /// <summary>Raises <see cref="Paused"/> on a change of state; the window runner calls it, headless tests call it by hand.</summary>
        public static void RaiseApplicationPause(bool paused)
        {
            if (IsPaused == paused) return;
            IsPaused = paused;
            Action<bool>? handlers = Paused;
            if (handlers == null) return;
            foreach (Action<bool> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(paused);
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Pause handler failed:", exception);
                }
            }
        }

        internal static string LanguageName(CultureInfo culture)
        {
            if (culture == null || string.IsNullOrEmpty(culture.Name)) return "Unknown";
            CultureInfo neutral = culture.IsNeutralCulture ? culture : culture.Parent;
            while (!neutral.IsNeutralCulture && !string.IsNullOrEmpty(neutral.Name)) neutral = neutral.Parent;
            if (string.Equals(culture.TwoLetterISOLanguageName, "zh", StringComparison.OrdinalIgnoreCase))
            {
                string name = culture.Name;
                if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)) return "ChineseTraditional";
                if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase)) return "ChineseSimplified";
                return "Chinese";
            }
            string english = string.IsNullOrEmpty(neutral.Name) ? culture.EnglishName : neutral.EnglishName;
            int paren = english.IndexOf('(');
            if (paren > 0) english = english.Substring(0, paren);
            var builder = new System.Text.StringBuilder(english.Length);
            foreach (char ch in english)
            {
                if (char.IsLetter(ch)) builder.Append(ch);
            }
            return builder.Length == 0 ? "Unknown" : builder.ToString();
        }

        internal static void ResetForTests()
        {
            s_QuitRequested = false;
            s_QuitHooksRun = false;
            ExitCode = 0;
            s_Relaunch = s_RelaunchAfterReset;
            s_LowMemoryArmed = true;
            s_LowMemoryPollFrame = 0;
            s_MemoryInfoGcCount = -1;
            Quitting = null;
            LowMemory = null;
            Paused = null;
            IsPaused = false;
            s_MemoryLoad = ReadMemoryLoad;
            IsHeadless = true;
            IsFocused = true;
            RunInBackground = true;
            Version = ReadVersion();
        }

        private static int s_MemoryInfoGcCount = -1;
        private static (long Load, long Threshold) s_MemoryInfo;

        private static (long Load, long Threshold) ReadMemoryLoad()
        {
            // The collector's figures only change when it runs, and reading them allocates: an idle frame loop that
            // allocates nothing must stay at zero, so read them again only after a collection.
            int gcCount = GC.CollectionCount(0);
            if (gcCount != s_MemoryInfoGcCount)
            {
                GCMemoryInfo info = GC.GetGCMemoryInfo();
                s_MemoryInfo = (info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
                s_MemoryInfoGcCount = gcCount;
            }
            return s_MemoryInfo;
        }

        private static string ReadVersion()
        {
            Assembly? entry = Assembly.GetEntryAssembly();
            string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(informational))
            {
                int plus = informational.IndexOf('+');
                return plus >= 0 ? informational.Substring(0, plus) : informational;
            }
            return entry?.GetName().Version?.ToString() ?? "0.0.0";
        }

        private static AppPlatform DetectPlatform()
        {
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return AppPlatform.Windows;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return AppPlatform.MacOS;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return AppPlatform.Linux;
            return AppPlatform.Unknown;
        }
    }
}
