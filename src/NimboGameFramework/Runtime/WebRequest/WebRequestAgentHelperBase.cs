using System;
using GameFramework.WebRequest;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the web-request agent helpers: a component on its own object under the web-request component's instance root.</summary>
    public abstract class WebRequestAgentHelperBase : Component, IWebRequestAgentHelper
    {
        public abstract event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete;

        public abstract event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError;

        public abstract void Request(string webRequestUri, object? userData);

        public abstract void Request(string webRequestUri, byte[] postData, object? userData);

        public abstract void Reset();
    }
}
