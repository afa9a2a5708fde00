/*
 * Runs a WebRequestManager against a fake agent helper that never touches a network. The helper
 * and the manager's event handlers write text lines into one shared list, so a test can check the
 * order of helper calls and events as a single sequence. AddHelper has to come before a request is
 * added, Update starts and times the requests, and the test itself supplies the answer through
 * Complete or Fail.
 */
using System;
using System.Collections.Generic;
using GameFramework.WebRequest;

namespace GameFramework.Tests.WebRequest
{
    /// <summary>The web-request module and its agents over a scripted helper (no network).</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class WebRequestManagerTests
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so neither tasks nor log lines
        /// carry over.
        /// </summary>
        private readonly WebRequestManager m_Manager = new WebRequestManager();
        private readonly List<string> m_Log = new List<string>();

        private sealed class ScriptedHelper : IWebRequestAgentHelper
        {
            private readonly List<string> m_Log;

            public ScriptedHelper(List<string> log) => m_Log = log;

            public event EventHandler<WebRequestAgentHelperCompleteEventArgs>? WebRequestAgentHelperComplete;

            public event EventHandler<WebRequestAgentHelperErrorEventArgs>? WebRequestAgentHelperError;

            /// <summary>
            /// Turns false as soon as either event has no handler left.
            /// </summary>
            public bool Subscribed => WebRequestAgentHelperComplete != null && WebRequestAgentHelperError != null;

            /// <summary>
            /// User data is not logged here; the tests follow it through the manager's events
            /// instead.
            /// </summary>
            public void Request(string webRequestUri, object? userData) => m_Log.Add("GET " + webRequestUri);

            public void Request(string webRequestUri, byte[] postData, object? userData) => m_Log.Add("POST " + webRequestUri + " " + postData.Length);

            public void Reset() => m_Log.Add("reset");

            /// <summary>
            /// Needs a subscriber: before the helper is handed to a manager or agent the event is
            /// null and raising it throws. The arguments return to the pool right after the
            /// handlers have run, so a handler has to read them during the call.
            /// </summary>
            public void Complete(byte[] bytes)
            {
                WebRequestAgentHelperCompleteEventArgs e = WebRequestAgentHelperCompleteEventArgs.Create(bytes);
                WebRequestAgentHelperComplete!(this, e);
                ReferencePool.Release(e);
            }

            public void Fail(string message)
            {
                WebRequestAgentHelperErrorEventArgs e = WebRequestAgentHelperErrorEventArgs.Create(message);
                WebRequestAgentHelperError!(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Call it once per test, since a second call would subscribe the three handlers again and
        /// log each event twice.
        /// </summary>
        private ScriptedHelper AddHelper()
        {
            var helper = new ScriptedHelper(m_Log);
            m_Manager.AddWebRequestAgentHelper(helper);
            // Null user data is concatenated as nothing, which leaves the line ending in a space.
            m_Manager.WebRequestStart += (s, e) => m_Log.Add("start " + e.SerialId + " " + e.UserData);
            m_Manager.WebRequestSuccess += (s, e) => m_Log.Add("success " + e.SerialId + " " + e.GetWebResponseBytes()!.Length + " " + e.UserData);
            m_Manager.WebRequestFailure += (s, e) => m_Log.Add("failure " + e.SerialId + " " + e.ErrorMessage + " " + e.UserData);
            return helper;
        }

        /// <summary>
        /// The cast reaches Update through the module interface; the second argument is the one
        /// timeouts count.
        /// </summary>
        private void Update(float elapse, float real) => ((IGameFrameworkModuleUpdate)m_Manager).Update(elapse, real);

        [Fact]
        public void Contract_errors()
        {
            // Has to run before AddHelper, because this error depends on there being no agent.
            Assert.Equal("You must add web request agent first.", Assert.Throws<GameFrameworkException>(() => m_Manager.AddWebRequest("http://x/")).Message);
            AddHelper();
            Assert.Equal("Web request uri is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.AddWebRequest(string.Empty)).Message);
            Assert.Equal("Web request agent helper is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.AddWebRequestAgentHelper(null!)).Message);
            // Built outside the manager so that Start can be handed a null task directly.
            var agent = new WebRequestManager.WebRequestAgent(new ScriptedHelper(m_Log));
            Assert.Equal("Task is invalid.", Assert.Throws<GameFrameworkException>(() => agent.Start(null!)).Message);
            Assert.Equal(30f, m_Manager.Timeout);
            Assert.Equal(0, m_Manager.Priority);
        }

        [Fact]
        public void Get_or_post_by_body_then_start_and_success_with_the_user_data()
        {
            ScriptedHelper helper = AddHelper();
            int get = m_Manager.AddWebRequest("http://x/a", userData: "u1");
            int post = m_Manager.AddWebRequest("http://x/b", new byte[3], userData: "u2");
            Assert.Equal(get + 1, post);

            // The only agent takes the GET, and the POST waits until a later Update finds the
            // agent free.
            Update(0f, 0f);
            helper.Complete(new byte[5]);
            // One Update both frees the agent and starts the POST. That explains the two resets
            // around the first success: one on completion, one here. The POST shows a single reset
            // because no Update follows it.
            Update(0f, 0f);
            helper.Complete(new byte[1]);

            Assert.Equal(new[]
            {
                "GET http://x/a", "start " + get + " u1", "reset", "success " + get + " 5 u1",
                "reset", "POST http://x/b 3", "start " + post + " u2", "reset", "success " + post + " 1 u2",
            }, m_Log.ToArray());
        }

        [Fact]
        public void Timeout_counts_real_seconds_resets_the_helper_before_the_failure_and_frees_the_agent()
        {
            ScriptedHelper helper = AddHelper();
            m_Manager.Timeout = 1f;
            int id = m_Manager.AddWebRequest("http://x/slow", userData: "u");
            // Each request keeps the timeout in force when it was added: the slow one has 1
            // second, the later one 100.
            m_Manager.Timeout = 100f;
            int later = m_Manager.AddWebRequest("http://x/later");
            Update(0f, 0f);

            // Scaled time does not count; 0.4 real seconds a frame reaches 1 second on the third frame.
            Update(50f, 0.4f);
            Update(50f, 0.4f);
            Assert.DoesNotContain(m_Log, l => l.StartsWith("failure", StringComparison.Ordinal));
            Update(0f, 0.4f);
            Assert.Equal(new[] { "reset", "failure " + id + " Timeout u" }, m_Log.GetRange(m_Log.Count - 2, 2).ToArray());
            // The timed-out task still holds the agent in the frame that reports the failure; the
            // next Update releases it and starts the waiting request.
            Assert.Equal(0, m_Manager.FreeAgentCount);

            Update(0f, 0f);
            Assert.Equal(GameFramework.TaskStatus.Doing, m_Manager.GetWebRequestInfo(later).Status);
            Assert.False(m_Manager.GetWebRequestInfo(id).IsValid);
            helper.Fail("HTTP/1.1 500 Internal Server Error");
            Assert.Equal("failure " + later + " HTTP/1.1 500 Internal Server Error ", m_Log[m_Log.Count - 1]);
        }

        [Fact]
        public void Removing_a_running_request_resets_the_helper_and_reports_nothing_and_shutdown_unsubscribes()
        {
            ScriptedHelper helper = AddHelper();
            int id = m_Manager.AddWebRequest("http://x/a");
            Update(0f, 0f);
            // Drops the lines from the start, so that what remains comes from the removal alone.
            m_Log.Clear();

            Assert.True(m_Manager.RemoveWebRequest(id));
            Assert.Equal(new[] { "reset" }, m_Log.ToArray());
            // Removal frees the agent at once, without another Update.
            Assert.Equal(1, m_Manager.FreeAgentCount);

            m_Manager.Shutdown();
            Assert.False(helper.Subscribed);
        }
    }
}
