/*
 * Checks when coroutines start, resume and end within the frames of a headless run. Host and Note
 * append entries of the form "frame:label" to the shared list s_Calls, so a test can compare both
 * the order of events and the frame they fell in. Because the list is static, each test clears it
 * before it begins. Other cases read IsDone on the returned handles, or the captured log.
 */
using System.Collections;
using System.Collections.Generic;

namespace Nimbo.Engine.Tests.Coroutines
{
    public sealed class CoroutineTests : EngineTest
    {
        /// <summary>
        /// Static so that the nested component and the static iterators can all write to it. This
        /// relies on the engine tests running one at a time.
        /// </summary>
        private static readonly List<string> s_Calls = new List<string>();

        /// <summary>
        /// Marks the fixed points of a frame, against which the resume points of coroutines are
        /// compared.
        /// </summary>
        public sealed class Host : Component
        {
            protected override void OnUpdate() => s_Calls.Add(FrameTime.FrameCount + ":update");

            protected override void OnLateUpdate() => s_Calls.Add(FrameTime.FrameCount + ":late");

            protected override void OnEndOfFrame() => s_Calls.Add(FrameTime.FrameCount + ":eof hook");
        }

        private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

        /// <summary>
        /// Yields the given wait once and then ends. The part before the yield runs inside
        /// StartCoroutine, so the start entry carries the frame count of the call; a null wait
        /// means the next frame.
        /// </summary>
        private static IEnumerator Note(string label, object? wait)
        {
            s_Calls.Add(FrameTime.FrameCount + ":" + label + " start");
            yield return wait;
            s_Calls.Add(FrameTime.FrameCount + ":" + label + " resumed");
        }

        [Fact]
        public void End_of_frame_waits_resume_after_late_update_and_frame_waits_resume_after_next_update()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            Host host = NewHost();
            // Brings the frame count to 1 and lets the host pass its first frame. Clearing the
            // list afterwards leaves only the entries that matter to the order below.
            runner.Step();
            s_Calls.Clear();
            host.StartCoroutine(Note("eof", Wait.EndOfFrame));
            host.StartCoroutine(Note("frame", null));
            runner.Step();
            // A further frame shows that finished routines do not resume again: it holds only the
            // three hooks.
            runner.Step();

            Assert.Equal(new[]
            {
                "1:eof start", "1:frame start",
                "2:update", "2:frame resumed", "2:late", "2:eof resumed", "2:eof hook",
                "3:update", "3:late", "3:eof hook",
            }, s_Calls);
        }

        [Fact]
        public void Real_time_waits_ignore_time_scale_while_scaled_waits_follow_it()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner(0.25f);
            runner.Start();
            Host host = NewHost();
            // With scaled time frozen, only the real-time wait can progress: 4 steps × 0.25 s = 1
            // s, so it is still pending after three and done in frame 4.
            FrameTime.TimeScale = 0f;
            Coroutine scaled = host.StartCoroutine(Note("scaled", Wait.Seconds(1f)));
            Coroutine real = host.StartCoroutine(Note("real", Wait.RealSeconds(1f)));
            for (int i = 0; i < 3; i++) runner.Step();
            Assert.False(real.IsDone);
            runner.Step();
            Assert.True(real.IsDone);
            Assert.Contains("4:real resumed", s_Calls);

            for (int i = 0; i < 4; i++) runner.Step();
            Assert.False(scaled.IsDone);
            // Eight frames at scale 0 added nothing to the scaled wait. At scale 2 each step
            // counts 0.5 s, so the full second is reached in frame 10, the second one from here.
            FrameTime.TimeScale = 2f;
            runner.Step();
            Assert.False(scaled.IsDone);
            runner.Step();
            Assert.True(scaled.IsDone);
            Assert.Contains("10:scaled resumed", s_Calls);
        }

        [Fact]
        public void Wait_until_and_waiting_for_another_routine_resume_once_satisfied()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            Host host = NewHost();
            bool open = false;
            Coroutine gate = host.StartCoroutine(Note("until", Wait.Until(() => open)));
            // Yielding a coroutine handle waits for that routine to end. The follower resumes in
            // the same frame as the gate, not one later.
            host.StartCoroutine(Note("follower", gate));
            runner.Step();
            runner.Step();
            Assert.False(gate.IsDone);
            open = true;
            runner.Step();

            Assert.Contains("3:until resumed", s_Calls);
            Assert.Contains("3:follower resumed", s_Calls);
        }

        /// <summary>
        /// Covers the ways a routine is cut short, and the limit of destruction: a component
        /// destroyed before the step still gets its end-of-frame resume in that frame.
        /// </summary>
        [Fact]
        public void Stopped_routines_and_routines_of_destroyed_components_never_resume()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            Host first = NewHost();
            Host second = NewHost();
            Coroutine a = first.StartCoroutine(Note("a", null));
            Coroutine b = first.StartCoroutine(Note("b", null));
            Coroutine c = second.StartCoroutine(Note("c", Wait.EndOfFrame));
            Coroutine d = second.StartCoroutine(Note("d", Wait.EndOfFrame));
            first.StopCoroutine(a);
            // Here b is stopped through a component that did not start it. StopAllCoroutines on
            // its own host follows, so the checks below hold whichever of the two calls ended it.
            second.StopCoroutine(b);
            first.StopAllCoroutines();
            second.SceneObject.Destroy();
            // Stopping still works after Destroy. That is the difference between d, which never
            // resumes, and c, which does so at the end of frame 1.
            second.StopCoroutine(d);
            runner.Step();
            runner.Step();

            Assert.True(a.IsDone && b.IsDone && d.IsDone);
            Assert.Contains("1:c resumed", s_Calls);
            Assert.DoesNotContain(s_Calls, s => s.EndsWith("a resumed") || s.EndsWith("b resumed") || s.EndsWith("d resumed"));
            // Once the destruction has taken effect, starting a new routine on the component is an
            // error.
            Assert.Throws<System.InvalidOperationException>(() => second.StartCoroutine(Note("late", null)));
        }

        [Fact]
        public void A_throwing_routine_is_logged_and_ends_without_stopping_the_others()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            Host host = NewHost();
            // The failing routine is started ahead of the good one, which must still resume in the
            // same frame.
            Coroutine bad = host.StartCoroutine(Failing());
            Coroutine good = host.StartCoroutine(Note("good", null));
            runner.Step();

            Assert.True(bad.IsDone);
            Assert.True(good.IsDone);
            Assert.Contains("1:good resumed", s_Calls);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("routine failed"));
        }

        private static IEnumerator Failing()
        {
            // Yielding first moves the exception out of the StartCoroutine call and into the
            // frame, where the engine has to catch and log it.
            yield return null;
            throw new System.InvalidOperationException("routine failed");
        }
    }
}
