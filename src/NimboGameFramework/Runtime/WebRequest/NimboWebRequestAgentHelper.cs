using System;
using GameFramework;
using GameFramework.WebRequest;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default web-request agent helper over the engine's HTTP client. It polls its request once per frame and
    /// raises complete with the body or error with the client's error text. <see cref="Reset"/> disposes the request,
    /// which cancels the call on the wire, so a removed or timed-out request neither keeps running nor reports.
    /// User data implementing <see cref="IWebRequestBodyLimit"/> sets that request's body cap.
    /// </summary>
    public class NimboWebRequestAgentHelper : WebRequestAgentHelperBase
    {
        public const string RawPostContentType = "application/octet-stream";

        private NimboWebRequest? m_NimboWebRequest;
        private EventHandler<WebRequestAgentHelperCompleteEventArgs>? m_WebRequestAgentHelperCompleteEventHandler;
        private EventHandler<WebRequestAgentHelperErrorEventArgs>? m_WebRequestAgentHelperErrorEventHandler;

        public override event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete
        {
            add => m_WebRequestAgentHelperCompleteEventHandler += value;
            remove => m_WebRequestAgentHelperCompleteEventHandler -= value;
        }

        public override event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError
        {
            add => m_WebRequestAgentHelperErrorEventHandler += value;
            remove => m_WebRequestAgentHelperErrorEventHandler -= value;
        }

        /// <summary>The request in flight, or null.</summary>
        public NimboWebRequest? CurrentRequest => m_NimboWebRequest;

        /// <summary>A GET, or the engine's form POST when the user data is a <see cref="WWWFormInfo"/> with a form.</summary>
        public override void Request(string webRequestUri, object? userData)
        {
            if (!HandlersReady())
            {
                return;
            }

            WWWForm? form = (userData as WWWFormInfo)?.WWWForm;
            Send(form == null ? NimboWebRequest.Get(webRequestUri) : NimboWebRequest.Post(webRequestUri, form), userData);
        }

        /// <summary>A POST whose body is exactly <paramref name="postData"/>, sent as "application/octet-stream".</summary>
        public override void Request(string webRequestUri, byte[] postData, object? userData)
        {
            if (!HandlersReady())
            {
                return;
            }

            Send(NimboWebRequest.Post(webRequestUri, postData ?? Array.Empty<byte>(), RawPostContentType), userData);
        }

        public override void Reset()
        {
            NimboWebRequest? request = m_NimboWebRequest;
            m_NimboWebRequest = null;
            request?.Dispose();
        }

        protected override void OnUpdate()
        {
            NimboWebRequest? request = m_NimboWebRequest;
            if (request == null || !request.IsDone)
            {
                return;
            }

            // The handlers reset this helper, so the request is read before they run.
            if (request.IsSuccess)
            {
                WebRequestAgentHelperCompleteEventArgs e = WebRequestAgentHelperCompleteEventArgs.Create(request.DownloadedBytes);
                m_WebRequestAgentHelperCompleteEventHandler?.Invoke(this, e);
                ReferencePool.Release(e);
            }
            else
            {
                WebRequestAgentHelperErrorEventArgs e = WebRequestAgentHelperErrorEventArgs.Create(request.Error ?? NimboWebRequestError.NetworkError);
                m_WebRequestAgentHelperErrorEventHandler?.Invoke(this, e);
                ReferencePool.Release(e);
            }

            // A handler that did not reset leaves a finished request: drop it so it is reported once.
            if (ReferenceEquals(m_NimboWebRequest, request))
            {
                Reset();
            }
        }

        protected override void OnDestroyed()
        {
            Reset();
        }

        private bool HandlersReady()
        {
            if (m_WebRequestAgentHelperCompleteEventHandler == null || m_WebRequestAgentHelperErrorEventHandler == null)
            {
                Log.Fatal("Web request agent helper handler is invalid.");
                return false;
            }

            return true;
        }

        private void Send(NimboWebRequest request, object? userData)
        {
            // A caller that knows its reply is small says so, so a hostile server cannot make it hold the general cap.
            if ((userData is WWWFormInfo info ? info.UserData : userData) is IWebRequestBodyLimit limit && limit.MaxBodyBytes > 0)
            {
                request.MaxBodyBytes = limit.MaxBodyBytes;
            }

            Reset();
            m_NimboWebRequest = request;
            request.Send();
        }
    }
}
