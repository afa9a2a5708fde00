/*
 * Starts a headless engine on a temporary empty scene and checks when methods marked with
 * StartupHook are called. The nested Hooks class supplies the marked methods; nothing here calls
 * them, the engine finds them by their attribute, and Before and After append to the shared Calls
 * list. That list and the record of finished phases outlive a runner, so both are reset before the
 * first start. The other test reads the attribute on the loop trimming by reflection.
 */
using System;
using System.Collections.Generic;
using System.IO;
using HotFix.Game;
using Nimbo.Engine;

namespace Main.Tests.Runtime
{
    public sealed class StartupHookTests : MainStaticsTest
    {
        [Fact]
        public void Hooks_run_once_per_process_around_the_first_scene_load()
        {
            string folder = Directory.CreateTempSubdirectory("nimbo-hooks-").FullName;
            try
            {
                string scene = Path.Combine(folder, "First.scene.json");
                File.WriteAllText(scene, "{ \"name\": \"First\", \"objects\": [] }");
                Scenes.SetBuildList(scene);
                StartupHooks.ResetForTests();
                Hooks.Calls.Clear();

                var runner = new HeadlessRunner();
                runner.Start();
                // The match is exact, so it also proves that the throwing hook did not stop the
                // later phase and that the hook with a parameter was not invoked.
                Assert.Equal(new[] { "before: no scene", "after: First" }, Hooks.Calls);
                Assert.True(StartupHooks.HasRun(StartupPhase.AfterFirstSceneLoad));
                Assert.Contains(EngineLines.Messages(LogKind.Error), m => m.StartsWith("Start-up hook 'Main.Tests.Runtime.StartupHookTests+Hooks.Failing' failed:", StringComparison.Ordinal));
                Assert.Contains(EngineLines.Messages(LogKind.Error), m => m.StartsWith("Start-up hook 'Main.Tests.Runtime.StartupHookTests+Hooks.WithArgument' is skipped", StringComparison.Ordinal));
                runner.Stop();

                // A second runner in the same process must leave the count at the two entries from
                // the first start.
                new HeadlessRunner().Run(1);
                Assert.Equal(2, Hooks.Calls.Count);
            }
            finally
            {
                // Runs even after a failed assertion, so later tests do not inherit this test's
                // phase record.
                StartupHooks.ResetForTests();
                Directory.Delete(folder, recursive: true);
            }
        }

        [Fact]
        public void The_loop_trimming_is_marked_to_run_after_the_first_scene()
        {
            var mark = (StartupHookAttribute?)Attribute.GetCustomAttribute(
                typeof(PlayerLoopCleaner).GetMethod(nameof(PlayerLoopCleaner.RemoveUnusedPackageFromPlayerLoop))!, typeof(StartupHookAttribute));
            // A missing attribute gives a null phase, which fails the comparison instead of
            // throwing.
            Assert.Equal(StartupPhase.AfterFirstSceneLoad, mark?.Phase);
        }

        private static class Hooks
        {
            public static readonly List<string> Calls = new List<string>();

            [StartupHook(StartupPhase.BeforeFirstSceneLoad)]
            private static void Before() => Calls.Add("before: " + (Scenes.Active?.Name ?? "no scene"));

            [StartupHook(StartupPhase.BeforeFirstSceneLoad)]
            private static void Failing() => throw new InvalidOperationException("hook failed");

            [StartupHook(StartupPhase.AfterFirstSceneLoad)]
            private static void WithArgument(int value) => Calls.Add("never " + value);

            [StartupHook(StartupPhase.AfterFirstSceneLoad)]
            private static void After() => Calls.Add("after: " + Scenes.Active?.Name);
        }
    }
}
