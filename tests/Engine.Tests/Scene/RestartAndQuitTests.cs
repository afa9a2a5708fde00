/*
 * Checks what a restart and a quit do to live objects, by counting lifecycle hooks in static
 * fields of a probe component. Each test calls StartScene first, which zeroes the counters and
 * registers a scene with one object, and then drives frames by hand through a HeadlessRunner. The
 * counters are static so that they can be read after their components are gone. They are also
 * shared by the tests, so a test that skipped the reset would see the counts of an earlier one.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Scene
{
    public sealed class RestartAndQuitTests : EngineTest
    {
        public sealed class Counter : Component
        {
            public static int Created;
            public static int Destroyed;
            public static int Quits;
            public static int RoutineSteps;
            private int m_Value;

            public int Value { get => m_Value; set => m_Value = value; }

            protected override void OnCreate()
            {
                Created++;
                StartCoroutine(Tick());
            }

            protected override void OnDestroyed() => Destroyed++;

            protected override void OnApplicationQuit() => Quits++;

            /// <summary>
            /// Has no end of its own, so each live component adds one step per frame. A routine
            /// that outlived its component would show as extra steps.
            /// </summary>
            private static IEnumerator Tick()
            {
                while (true)
                {
                    RoutineSteps++;
                    yield return null;
                }
            }
        }

        private void StartScene()
        {
            Counter.Created = Counter.Destroyed = Counter.Quits = Counter.RoutineSteps = 0;
            Scenes.SetBuildList(WriteScene("zero.json",
                "{ \"name\": \"Zero\", \"objects\": [ { \"name\": \"Root\", \"components\": [ { \"type\": \"" + typeof(Counter).FullName + "\", \"fields\": { \"m_Value\": 5 } } ] } ] }"));
        }

        [Fact]
        public void Restart_destroys_everything_and_rebuilds_scene_zero_with_fresh_objects()
        {
            StartScene();
            var runner = new HeadlessRunner();
            runner.Start();
            SceneObject oldRoot = SceneObject.Find("Root")!;
            Counter oldCounter = oldRoot.GetComponent<Counter>()!;
            // 99 differs from the 5 in the scene file, so reading 5 after the restart means the
            // value came from the file again.
            oldCounter.Value = 99;
            // Made in code and absent from the scene file, so a restart must remove it and must
            // not bring it back.
            var extra = new SceneObject("Extra");
            runner.Step();

            Scenes.Restart();
            runner.Step();
            // Taken once the new scene is up, so the next frame must add exactly one.
            int stepsAfterRestart = Counter.RoutineSteps;
            runner.Step();

            SceneObject newRoot = SceneObject.Find("Root")!;
            Assert.NotSame(oldRoot, newRoot);
            Assert.True(oldRoot.IsDestroyed);
            Assert.True(oldCounter.IsDestroyed);
            Assert.True(extra.IsDestroyed);
            Assert.Null(SceneObject.Find("Extra"));
            Assert.Equal(5, newRoot.GetComponent<Counter>()!.Value);
            Assert.Equal(2, Counter.Created);
            Assert.Equal(1, Counter.Destroyed);
            // Only the new component's routine still runs: one step per frame.
            Assert.Equal(stepsAfterRestart + 1, Counter.RoutineSteps);
        }

        [Fact]
        public void Quit_runs_the_quit_hooks_once_then_destroys_everything()
        {
            StartScene();
            int quitting = 0;
            Application.Quitting += () => quitting++;
            var runner = new HeadlessRunner();
            runner.Start();
            runner.Step();

            Application.Quit();
            // Asked twice on purpose: the hook and the event must still run once.
            Application.Quit();
            // Ten frames are allowed, but the pending quit ends the run after one.
            int frames = runner.Run(10);
            runner.Stop();

            Assert.Equal(1, frames);
            Assert.Equal(1, Counter.Quits);
            Assert.Equal(1, quitting);
            Assert.Equal(1, Counter.Destroyed);
            Assert.Null(SceneObject.Find("Root"));
            Assert.False(runner.IsRunning);
        }

        [Fact]
        public void Headless_run_stops_after_the_frame_count_and_quits_once()
        {
            StartScene();
            var runner = new HeadlessRunner(0.5f);
            Assert.Equal(4, runner.Run(4));
            Assert.Equal(4, FrameTime.FrameCount);
            // Four frames of 0.5 seconds each make 2 seconds.
            Assert.Equal(2f, FrameTime.UnscaledTime);
            // Run quits by itself when its frames are used up, so no Stop call is needed here.
            Assert.Equal(1, Counter.Quits);
            Assert.Equal(1, Counter.Destroyed);
        }
    }
}
