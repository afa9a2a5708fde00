using System;

namespace GameFramework.WebRequest
{
    /// <summary>Sends one HTTP request at a time for a web-request agent and reports its end through the two events.</summary>
    public interface IWebRequestAgentHelper
    {
        event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete;

        event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError;

        /// <summary>A GET (or, when the user data carries a form, a form POST).</summary>
        void Request(string webRequestUri, object? userData);

        /// <summary>A POST of <paramref name="postData"/> as the raw body.</summary>
        void Request(string webRequestUri, byte[] postData, object? userData);

        /// <summary>Cancels and forgets the current request; no event follows for it.</summary>
        void Reset();
    }
}
