/*
 * Starts small hosts with chosen scene data and checks what the web-request and setting components
 * set up from it. Each test builds its own host, since the scene data is what varies, and disposes
 * of it at the end. The web-request tests need one frame before the agents or the errors appear;
 * the setting test runs none, because its helper is already attempted while the host is built.
 */
using System;
using System.Linq;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.WebRequest
{
    /// <summary>How the components build their helpers from the scene data, and what a bad helper type does.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class WebRequestHelperSetupTests
    {
        [Fact]
        public void Agent_count_from_the_scene_gives_numbered_helpers()
        {
            using var host = new HostedFramework(
                HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
                HostedFramework.Component("NimboGameFramework.Runtime.WebRequestComponent", ("m_WebRequestAgentHelperCount", 3)));
            host.Step();

            WebRequestComponent webRequests = host.Get<WebRequestComponent>();
            // The scene data sets the count but no time-out, so 30 is the component's own default.
            Assert.Equal((3, 3, 30f), (webRequests.TotalAgentCount, webRequests.FreeAgentCount, webRequests.Timeout));
            Transform root = SceneObject.Find("Web Request Agent Instances")!.Transform;
            Assert.All(Enumerable.Range(0, 3), i => Assert.Same(root, SceneObject.Find("Web Request Agent Helper - " + i)!.Transform.Parent));
        }

        [Fact]
        public void A_helper_type_that_cannot_be_created_is_logged_and_leaves_no_agent()
        {
            using var host = new HostedFramework(
                HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
                HostedFramework.Component("NimboGameFramework.Runtime.WebRequestComponent", ("m_WebRequestAgentHelperCount", 2), ("m_WebRequestAgentHelperTypeName", "No.Such.Helper")));
            host.Step();

            // Two agents are asked for and two errors are logged: the first failure does not end
            // the attempts.
            Assert.Equal(new[] { "Can not create web request agent helper.", "Can not create web request agent helper." }, host.Log.Messages(LogKind.Error));
            // With no agent to serve it, a request is refused when it is added and does not wait
            // in the queue.
            Assert.Equal("You must add web request agent first.", Assert.Throws<GameFrameworkException>(() => host.Get<WebRequestComponent>().AddWebRequest("http://127.0.0.1/")).Message);
        }

        [Fact]
        public void Without_an_event_component_the_first_frame_stops_with_the_fatal_error()
        {
            using var host = new HostedFramework(HostedFramework.Component("NimboGameFramework.Runtime.WebRequestComponent"));
            // Step itself returns normally; the failure has to be looked for in the log.
            host.Step();

            Assert.Contains(host.Log.Messages(LogKind.Error), e => e.Contains("Event component is invalid.", StringComparison.Ordinal));
            // The error comes before the agents are built, so none exist afterwards.
            Assert.Equal(0, host.Get<WebRequestComponent>().TotalAgentCount);
        }

        [Fact]
        public void A_setting_helper_type_that_cannot_be_created_is_logged_and_calls_then_fail()
        {
            using var host = new HostedFramework(HostedFramework.Component(
                "NimboGameFramework.Runtime.SettingComponent", ("m_SettingHelperTypeName", "No.Such.Helper")));

            Assert.Equal(new[] { "Can not create setting helper." }, host.Log.Messages(LogKind.Error));
            // Even a call with a default throws, because the default covers an absent name and not
            // an absent helper.
            Assert.Equal("Setting helper is invalid.", Assert.Throws<GameFrameworkException>(() => host.Get<SettingComponent>().GetInt("a", 1)).Message);
            // The failed attempt must not leave an empty helper object in the scene.
            Assert.Null(SceneObject.Find("Setting Helper"));
        }
    }
}
