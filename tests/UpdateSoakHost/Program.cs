using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using GameFramework;
using GameFramework.Resource;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Nimbo.Tests.UpdateSoakHost
{
    /// <summary>
    /// Boots the framework headless in updatable mode and runs the update the way the boot procedures do: local
    /// version data, the version list when the server's is newer, verification, the check, then an update of every
    /// resource; at the end it prepares for a restart (the list is compacted) and exits 0. Each step prints one line
    /// on standard output. With "--kill-phase NAME --kill-at N" the process kills itself (SIGKILL) at the N-th
    /// time the commit pipeline enters that disk phase.
    /// </summary>
    internal static class Program
    {
        private const string Usage = "usage: UpdateSoakHost --read-only DIR --read-write DIR --scene FILE --uri BASE --web-data TEXT [--workers 1-3] [--turbo] [--checkpoint-bytes N] [--kill-phase NAME --kill-at N]";

        private static HeadlessRunner? s_Runner;
        private static readonly Stopwatch s_Clock = Stopwatch.StartNew();

        private static int Main(string[] args)
        {
            Options? options = Options.Parse(args);
            if (options == null)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            try
            {
                return Run(options);
            }
            catch (Exception exception)
            {
                Say("error " + exception);
                return 1;
            }
        }

        private static void Say(string line)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }

        private static int Run(Options options)
        {
            if (options.KillPhase != null)
            {
                int seen = 0;
                ResourceDownloadCommit.s_Observer = (phase, path) =>
                {
                    if (phase != options.KillPhase || Interlocked.Increment(ref seen) != options.KillAt)
                    {
                        return;
                    }

                    Say("self-kill " + phase + " " + options.KillAt + " " + Path.GetFileName(path));
                    Process.GetCurrentProcess().Kill();
                    Thread.Sleep(Timeout.Infinite);
                };
            }

            EngineLog.AddSink(new WarningSink());
            Paths.SetContentPath(options.ReadOnly);
            Paths.SetPersistentDataPath(options.ReadWrite);
            File.WriteAllText(options.Scene, SceneJson(options));
            Scenes.SetBuildList(Path.GetFullPath(options.Scene));
            s_Runner = new HeadlessRunner();
            s_Runner.Start();
            s_Runner.Step();
            ResourceComponent resource = GameEntry.GetComponent<ResourceComponent>() ?? throw new InvalidOperationException("No resource component.");
            if (!resource.TrySetBackgroundVerifyWorkerCount(options.Workers))
            {
                throw new InvalidOperationException("The worker count was refused.");
            }

            string[] identity = options.WebData.Split(',');
            int serverVersion = int.Parse(identity[0], CultureInfo.InvariantCulture);
            int listLength = int.Parse(identity[1], CultureInfo.InvariantCulture);
            int listHash = int.Parse(identity[2], CultureInfo.InvariantCulture);

            bool? initialised = null;
            resource.InitLocalVersionData((ok, version) => initialised = ok);
            StepUntil(() => initialised != null);
            Say("init " + initialised);
            if (initialised != true) return 1;

            if (resource.CheckVersionList(serverVersion) == CheckVersionListResult.NeedUpdate)
            {
                // As the boot does: a failed step is retried three times. A kill after the whole list arrived leaves a
                // complete ".download"; its resume is answered 416, which deletes it, and the retry fetches it afresh.
                for (int attempt = 0; ; attempt++)
                {
                    string? listError = null;
                    bool listDone = false;
                    resource.UpdateVersionList(listLength, listHash, new UpdateVersionListCallbacks((path, uri) => listDone = true, (uri, message) => listError = message));
                    StepUntil(() => listDone || listError != null);
                    if (listError == null)
                    {
                        break;
                    }

                    Say("version-list-failed " + listError);
                    if (attempt == 3) return 1;
                }

                resource.SaveLocalWebData(options.WebData);
                Say("version-list updated");
            }

            bool? verified = null;
            string? verifyError = null;
            resource.VerifyResources(0, r => verified = r, e => verifyError = e);
            StepUntil(() => verified != null || verifyError != null);
            Say("verify " + (verifyError ?? verified.ToString()));
            if (verifyError != null) return 1;

            int updates = -1;
            string? checkError = null;
            resource.CheckResources(false, (moved, removed, count, length, compressed) => updates = count, e => checkError = e);
            StepUntil(() => updates >= 0 || checkError != null);
            if (checkError != null)
            {
                Say("check-failed " + checkError);
                return 1;
            }

            Say("check " + updates.ToString(CultureInfo.InvariantCulture));
            if (updates > 0)
            {
                if (options.Turbo) ResourceDownloadTurbo.Begin();
                bool? groupResult = null;
                int failures = 0;
                IResourceManager manager = GameFrameworkEntry.GetModule<IResourceManager>()!;
                manager.ResourceUpdateFailure += (s, e) =>
                {
                    failures++;
                    Say("failure " + e.Name + " " + e.ErrorMessage);
                };
                manager.UpdateResources((group, result) => groupResult = result);
                Say("update-start " + updates.ToString(CultureInfo.InvariantCulture));
                StepUntil(() => groupResult != null);
                ResourceDownloadTurbo.End();
                Say("update " + groupResult + " failures " + failures.ToString(CultureInfo.InvariantCulture));
                if (groupResult != true) return 1;
            }

            // What a restart of the game does first: the committed downloads go into the list before the process ends.
            StepUntil(resource.TryPrepareForRestart);
            Say("done " + s_Clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
            s_Runner.Stop();
            GameFrameworkEntry.Shutdown();
            return 0;
        }

        /// <summary>Frames as fast as the work comes; the bound only ends a broken run.</summary>
        private static void StepUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("A step did not finish within two minutes.");
                s_Runner!.Step();
                Thread.Sleep(1);
            }
        }

        private static string SceneJson(Options options)
        {
            string Component(Type type, string fields = "") => "{ \"type\": \"" + type.FullName + "\"" + (fields.Length > 0 ? ", \"fields\": { " + fields + " }" : string.Empty) + " }";
            string resourceFields = "\"m_ResourceMode\": \"Updatable\", \"m_HotfixConfigUri\": \"" + options.Uri + "\", \"m_GenerateReadWriteVersionListLength\": "
                + options.CheckpointBytes.ToString(CultureInfo.InvariantCulture);
            return "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + Component(typeof(BaseComponent)) + ", " + Component(typeof(EventComponent)) + ", " + Component(typeof(FileSystemComponent)) + ", "
                + Component(typeof(DownloadComponent), "\"m_Timeout\": 30") + ", " + Component(typeof(ResourceComponent), resourceFields) + " ] } ] }";
        }

        /// <summary>Warnings and errors of the framework, for the parent to show when a run goes wrong.</summary>
        private sealed class WarningSink : ILogSink
        {
            public void Write(LogKind kind, string message, string? stackTrace)
            {
                if (kind != LogKind.Info) Say("log " + kind + " " + message.Replace('\n', ' '));
            }
        }
    }
}
