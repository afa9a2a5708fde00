/*
 * Drives web requests from WebRequestComponent through a single agent to a local test server, and
 * checks the events, logs, agent counts and received requests that result. InitializeAsync starts
 * the server, then the host, subscribes OnEvent to the start, success and failure events and runs
 * one frame; a test must not add requests before that frame. Tests then add requests and run
 * frames through StepUntil or Finish, while OnEvent appends what it sees to m_Seen, which Ends
 * filters by serial id. Frame time and real time run apart here: time-outs count in frames, but
 * answers need real time to arrive.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using GameFramework;
using GameFramework.Event;
using GameFramework.WebRequest;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Nimbo.TestSupport;

namespace NimboGameFramework.Tests.WebRequest
{
    /// <summary>The web-request component, module, agents and the default helper against a real server on 127.0.0.1.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class WebRequestComponentTests : IAsyncLifetime
    {
        private TestHttpServer m_Server = null!;
        private HostedFramework m_Host = null!;
        /// <summary>
        /// Kept in order of arrival, so tests can compare sequences of starts and ends as well as
        /// single events.
        /// </summary>
        private readonly List<Seen> m_Seen = new List<Seen>();

        /// <summary>A scene event as a listener saw it (pooled arguments are copied out), with the frame it arrived in.</summary>
        private sealed record Seen(string Kind, int SerialId, string Uri, object? UserData, string? Error, byte[]? Bytes, int Frame);

        public async Task InitializeAsync()
        {
            // The server comes up first because the requests take their addresses from it.
            m_Server = await TestHttpServer.StartAsync();
            // One agent means that requests run one after another, which makes their order and the
            // waiting and free counts predictable.
            m_Host = new HostedFramework(
                HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
                HostedFramework.Component("NimboGameFramework.Runtime.WebRequestComponent", ("m_WebRequestAgentHelperCount", 1), ("m_Timeout", 1000f)));
            EventComponent events = m_Host.Get<EventComponent>();
            events.Subscribe(NimboGameFramework.Runtime.WebRequestStartEventArgs.EventId, OnEvent);
            events.Subscribe(NimboGameFramework.Runtime.WebRequestSuccessEventArgs.EventId, OnEvent);
            events.Subscribe(NimboGameFramework.Runtime.WebRequestFailureEventArgs.EventId, OnEvent);
            // Headless frames run far faster than real time: a time-out long in frame time keeps real answers from racing it.
            // The first frame creates the agent helpers.
            m_Host.Step();
        }

        public async Task DisposeAsync()
        {
            // Set-up is undone in reverse: the host with its clients goes before the server they
            // talk to.
            m_Host.Dispose();
            await m_Server.DisposeAsync();
        }

        private WebRequestComponent WebRequests => m_Host.Get<WebRequestComponent>();

        private void OnEvent(object? sender, GameEventArgs e)
        {
            // The frame is read while the event is being handled, so it is the frame of delivery
            // to the listener, not the one in which the module raised it.
            int frame = m_Host.Runner.FrameCount;
            m_Seen.Add(e switch
            {
                NimboGameFramework.Runtime.WebRequestStartEventArgs s => new Seen("start", s.SerialId, s.WebRequestUri, s.UserData, null, null, frame),
                NimboGameFramework.Runtime.WebRequestSuccessEventArgs s => new Seen("success", s.SerialId, s.WebRequestUri, s.UserData, null, s.GetWebResponseBytes(), frame),
                NimboGameFramework.Runtime.WebRequestFailureEventArgs f => new Seen("failure", f.SerialId, f.WebRequestUri, f.UserData, f.ErrorMessage, null, frame),
                _ => throw new InvalidOperationException("unexpected event"),
            });
        }

        /// <summary>
        /// Gives an empty array while the request is waiting or running, since a start is not an
        /// end.
        /// </summary>
        private Seen[] Ends(int serialId) => m_Seen.Where(s => s.SerialId == serialId && s.Kind != "start").ToArray();

        /// <summary>Runs frames until the condition holds; HTTP answers arrive in real time, the limit only bounds a broken run.</summary>
        private void StepUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            // The condition is tested before the first frame, so one that already holds runs no
            // frame at all. The short sleep gives the server and the HTTP client real time to work
            // between frames.
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition was not met.");
                m_Host.Step();
                Thread.Sleep(1);
            }
        }

        private Seen Finish(int serialId)
        {
            StepUntil(() => Ends(serialId).Length > 0);
            // Single also guards against a request that has ended twice by this point, for example
            // with both a success and a failure.
            return Ends(serialId).Single();
        }

        [Fact]
        public void Helpers_come_from_the_scene_data_under_the_instance_root()
        {
            SceneObject root = SceneObject.Find("Web Request Agent Instances")!;
            Assert.Same(WebRequests.Transform, root.Transform.Parent);
            SceneObject helper = SceneObject.Find("Web Request Agent Helper - 0")!;
            Assert.Same(root.Transform, helper.Transform.Parent);
            Assert.NotNull(helper.GetComponent<NimboWebRequestAgentHelper>());
            Assert.Null(SceneObject.Find("Web Request Agent Helper - 1"));
            Assert.Equal(1, WebRequests.TotalAgentCount);
            Assert.Equal(1000f, WebRequests.Timeout);
        }

        [Fact]
        public void Serial_ids_of_requests_added_in_a_row_are_consecutive()
        {
            int first = WebRequests.AddWebRequest(m_Server.Uri("/text/a"));
            int second = WebRequests.AddWebRequest(m_Server.Uri("/text/b"), new byte[] { 1 });
            int third = WebRequests.AddWebRequest(m_Server.Uri("/text/c"), "tag", 3, new object());

            // No frame has run since the three calls, so nothing has been given to the agent yet:
            // the ids follow one another and all three requests are still waiting.
            Assert.Equal(new[] { first + 1, first + 2 }, new[] { second, third });
            Assert.Equal(3, WebRequests.WaitingTaskCount);
            Assert.Equal(GameFramework.TaskStatus.Todo, WebRequests.GetWebRequestInfo(third).Status);
            Assert.Equal(m_Server.Uri("/text/c"), WebRequests.GetWebRequestInfos("tag").Single().Description);
        }

        [Fact]
        public void With_one_agent_the_higher_priority_request_runs_first()
        {
            // Both requests are queued before a frame runs; otherwise the low one could take the
            // agent before the high one exists.
            int low = WebRequests.AddWebRequest(m_Server.Uri("/text/low"), 0);
            int high = WebRequests.AddWebRequest(m_Server.Uri("/text/high"), 5);
            // Waiting for the low request is enough, because with one agent it can start only
            // after the high one has ended.
            Finish(low);

            Assert.Equal(new[] { high, low }, m_Seen.Where(s => s.Kind == "start").Select(s => s.SerialId).ToArray());
            Assert.Equal(new[] { "/text/high", "/text/low" }, m_Server.Requests.Select(r => r.Path).ToArray());
            Assert.Equal("high", Encoding.UTF8.GetString(Ends(high).Single().Bytes!));
        }

        [Fact]
        public void A_stalled_server_fails_with_Timeout_logs_the_warning_and_frees_the_agent()
        {
            // Replaces the 1000 seconds from the set-up, so the stalled request runs out after
            // half a second of frame time.
            WebRequests.Timeout = 0.5f;
            int id = WebRequests.AddWebRequest(m_Server.Uri("/stall"));
            Seen failure = Finish(id);

            Assert.Equal(("failure", "Timeout"), (failure.Kind, failure.Error));
            Assert.Contains("Web request failure, web request serial id '" + id + "', web request uri '" + m_Server.Uri("/stall") + "', error message 'Timeout'.",
                m_Host.Log.Messages(LogKind.Warning));
            m_Host.Step();
            Assert.Equal(1, WebRequests.FreeAgentCount);
            Assert.False(WebRequests.GetWebRequestInfo(id).IsValid);
            // The HTTP call itself was cancelled: the server saw the client go away.
            StepUntil(() => m_Server.StallAborts == 1 && NimboWebRequest.ActiveCount == 0);
        }

        [Fact]
        public void Timeout_counts_unscaled_frame_time_from_the_start_and_applies_to_later_requests()
        {
            WebRequests.Timeout = 0.25f;
            IWebRequestManager module = GameFrameworkEntry.GetModule<IWebRequestManager>();
            int startFrame = -1;
            int failureFrame = -1;
            // These handlers listen to the module itself and note the frame in which it raises the
            // event. The scene failure that Finish waits for arrives later, so both frames are set
            // by the time they are compared.
            module.WebRequestStart += (sender, e) => startFrame = m_Host.Runner.FrameCount;
            module.WebRequestFailure += (sender, e) => failureFrame = m_Host.Runner.FrameCount;
            Finish(WebRequests.AddWebRequest(m_Server.Uri("/stall")));

            // 0.25 s at the runner's 60 frames a second: 15 frames of waiting (one more if the float sum falls short).
            Assert.InRange(failureFrame - startFrame, 15, 16);
        }

        [Theory]
        [InlineData(new byte[] { 0, 1, 2, 0xFE, 0xFF })]
        [InlineData(new byte[0])]
        public void A_post_arrives_as_octet_stream_with_the_exact_bytes(byte[] body)
        {
            int id = WebRequests.AddWebRequest(m_Server.Uri("/echo"), body);
            Seen success = Finish(id);

            ReceivedRequest received = m_Server.Requests.Single();
            Assert.Equal(("POST", "application/octet-stream"), (received.Method, received.ContentType));
            Assert.Equal(body, received.Body);
            Assert.Equal(body, success.Bytes);
        }

        [Fact]
        public void A_form_post_is_sent_as_form_data()
        {
            var form = new WWWForm();
            form.AddText("k", "v w");
            Finish(WebRequests.AddWebRequest(m_Server.Uri("/echo"), form));

            ReceivedRequest received = m_Server.Requests.Single();
            Assert.Equal(("POST", "application/x-www-form-urlencoded"), (received.Method, received.ContentType));
            // The space in "v w" becomes a plus sign, as form encoding requires.
            Assert.Equal("k=v+w", Encoding.ASCII.GetString(received.Body));
        }

        [Fact]
        public void Events_carry_the_callers_user_data_never_the_wrapper()
        {
            var okData = new object();
            var failData = new object();
            int ok = WebRequests.AddWebRequest(m_Server.Uri("/text/x"), okData);
            int failed = WebRequests.AddWebRequest(m_Server.Uri("/status/404"), "t", failData);
            Finish(ok);
            Finish(failed);

            // Assert.All passes on an empty sequence, so the total of four events below, a start
            // and an end for each request, is what proves that there was something to check.
            Assert.All(m_Seen.Where(s => s.SerialId == ok), s => Assert.Same(okData, s.UserData));
            Assert.All(m_Seen.Where(s => s.SerialId == failed), s => Assert.Same(failData, s.UserData));
            Assert.Equal(4, m_Seen.Count);
            Assert.Null(m_Seen.Single(s => s.SerialId == ok && s.Kind == "start").Error);
        }

        /// <summary>
        /// The limit travels with the request as its user data: an object that implements
        /// IWebRequestBodyLimit is still handed back to the caller like other user data.
        /// </summary>
        private sealed class SmallReply : IWebRequestBodyLimit
        {
            public long MaxBodyBytes => 1000;
        }

        [Fact]
        public void User_data_with_a_body_limit_caps_that_request_only()
        {
            // At 1001 bytes the reply is one byte over the limit of 1000, the smallest size that
            // must be refused.
            string uri = m_Server.Serve("big", new byte[1001]);
            var small = new SmallReply();
            Seen refused = Finish(WebRequests.AddWebRequest(uri, small));
            Assert.Equal(("failure", NimboWebRequestError.BodyTooLarge), (refused.Kind, refused.Error));
            Assert.Same(small, refused.UserData);
            // The same limit has to hold when the request carries a post body, which goes through
            // another overload.
            Seen posted = Finish(WebRequests.AddWebRequest(uri, new byte[] { 1 }, small));
            Assert.Equal(("failure", NimboWebRequestError.BodyTooLarge), (posted.Kind, posted.Error));

            // Without the limiting user data the same reply comes through whole, so the earlier
            // limit did not stay behind on the shared agent.
            Seen taken = Finish(WebRequests.AddWebRequest(uri));
            Assert.Equal("success", taken.Kind);
            Assert.Equal(1001, taken.Bytes!.Length);
        }

        /// <summary>
        /// Server error codes are reported as the HTTP status line; a broken transfer, a refused
        /// connection and an unusable address give fixed texts from NimboWebRequestError.
        /// </summary>
        public static TheoryData<string, string> Failures => new TheoryData<string, string>
        {
            { "/status/404", "HTTP/1.1 404 Not Found" },
            { "/status/500", "HTTP/1.1 500 Internal Server Error" },
            { "/cut", NimboWebRequestError.ReceiveFailed },
            { "closed-port", NimboWebRequestError.CannotConnect },
            { "not an address", NimboWebRequestError.InvalidUrl },
        };

        [Theory]
        [MemberData(nameof(Failures))]
        public void Failures_arrive_with_the_clients_fixed_error_text(string target, string error)
        {
            // A target with a leading slash is a path on the test server, "closed-port" turns into
            // a loopback address with a closed port, and other text is passed on unchanged as the
            // address.
            string uri = target.StartsWith('/') ? m_Server.Uri(target) : target == "closed-port" ? "http://127.0.0.1:" + TestHttpServer.ClosedPort() + "/" : target;
            Seen failure = Finish(WebRequests.AddWebRequest(uri));

            Assert.Equal(("failure", uri, error), (failure.Kind, failure.Uri, failure.Error));
            Assert.Single(m_Host.Log.Messages(LogKind.Warning), w => w.EndsWith("error message '" + error + "'.", StringComparison.Ordinal));
        }

        [Fact]
        public void Removing_a_running_request_cancels_it_frees_the_agent_and_no_event_follows()
        {
            int id = WebRequests.AddWebRequest(m_Server.Uri("/stall"));
            // Waits until the server holds the request, so the removal hits a call that is under
            // way and not one still queued.
            StepUntil(() => m_Server.StallArrivals == 1);
            Assert.Equal(1, WebRequests.WorkingAgentCount);

            Assert.True(WebRequests.RemoveWebRequest(id));

            // No frame runs between the removal and these checks: the agent must be free as soon
            // as RemoveWebRequest returns.
            Assert.Equal(1, WebRequests.FreeAgentCount);
            Assert.False(WebRequests.GetWebRequestInfo(id).IsValid);
            StepUntil(() => m_Server.StallAborts == 1 && NimboWebRequest.ActiveCount == 0);
            // Sixty more frames give a late event from the cancelled call the chance to show up
            // before its absence is checked.
            m_Host.Step(60);
            Assert.Empty(Ends(id));
            Assert.False(WebRequests.RemoveWebRequest(id));

            // The freed agent serves the next request.
            Assert.Equal("success", Finish(WebRequests.AddWebRequest(m_Server.Uri("/text/next"))).Kind);
        }

        [Fact]
        public void Removal_by_tag_and_all_counts_waiting_and_running_requests()
        {
            int wrappersInUse = WrappersInUse();
            WebRequests.AddWebRequest(m_Server.Uri("/stall"), "a");
            WebRequests.AddWebRequest(m_Server.Uri("/text/1"), "a");
            WebRequests.AddWebRequest(m_Server.Uri("/text/2"), "b");
            // One frame hands the stalled request to the only agent and leaves the other two
            // waiting. Tag "a" then covers one running and one waiting request, which makes 2, and
            // "b" leaves 1 for the last removal.
            m_Host.Step();

            Assert.Equal(2, WebRequests.RemoveWebRequests("a"));
            Assert.Equal(1, WebRequests.RemoveAllWebRequests());
            Assert.Empty(WebRequests.GetAllWebRequestInfos());
            Assert.Equal(wrappersInUse, WrappersInUse());
            StepUntil(() => NimboWebRequest.ActiveCount == 0);
            m_Host.Step(3);
            // Start events are allowed, because the stalled request did begin; what must be
            // missing is an end.
            Assert.DoesNotContain(m_Seen, s => s.Kind != "start");
        }

        [Fact]
        public void Scene_events_arrive_only_at_the_next_event_module_update()
        {
            var moduleFrames = new List<int>();
            IWebRequestManager module = GameFrameworkEntry.GetModule<IWebRequestManager>();
            // Start and success share one list, in the order raised. If the module raises them in
            // frames 10 and 14, the scene listener must see them in frames 11 and 15.
            module.WebRequestSuccess += (sender, e) => moduleFrames.Add(m_Host.Runner.FrameCount);
            module.WebRequestStart += (sender, e) => moduleFrames.Add(m_Host.Runner.FrameCount);
            int id = WebRequests.AddWebRequest(m_Server.Uri("/text/q"));
            Finish(id);

            Seen[] seen = m_Seen.Where(s => s.SerialId == id).ToArray();
            Assert.Equal(new[] { "start", "success" }, seen.Select(s => s.Kind).ToArray());
            Assert.Equal(moduleFrames.Select(f => f + 1).ToArray(), seen.Select(s => s.Frame).ToArray());
        }

        [Fact]
        public void Contract_errors_raise_the_framework_exception()
        {
            int wrappersInUse = WrappersInUse();
            Assert.Equal("Web request uri is invalid.", Assert.Throws<GameFrameworkException>(() => WebRequests.AddWebRequest(string.Empty)).Message);
            // A refused call must give its pooled wrapper back, or each bad address would leave
            // one more in use.
            Assert.Equal(wrappersInUse, WrappersInUse());

            // This helper is added by hand and belongs to no agent, so nothing handles its events.
            // Request has to refuse before it creates a request, which is why CurrentRequest is
            // still null.
            var helper = new SceneObject("bare").AddComponent<NimboWebRequestAgentHelper>();
            Assert.Equal("Web request agent helper handler is invalid.", Assert.Throws<GameFrameworkException>(() => helper.Request("http://127.0.0.1/", null)).Message);
            Assert.Null(helper.CurrentRequest);
        }

        /// <summary>
        /// Counts the WWWFormInfo objects taken from the pool and not yet returned, or 0 if there
        /// is no pool for them. The pool is static, so tests compare with a count taken at their
        /// start and not with zero.
        /// </summary>
        private static int WrappersInUse()
        {
            return ReferencePool.GetAllReferencePoolInfos().Where(i => i.Type == typeof(WWWFormInfo)).Sum(i => i.UsingReferenceCount);
        }
    }
}
