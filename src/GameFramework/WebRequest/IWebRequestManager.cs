using System;
using System.Collections.Generic;

namespace GameFramework.WebRequest
{
    /// <summary>
    /// The web-request module: HTTP GET and raw POST requests queued by priority and run on a fixed set of agents.
    /// Each request gets a serial id; its start, success or failure comes back through the three events with the
    /// caller's user data. Main thread only.
    /// </summary>
    public interface IWebRequestManager
    {
        int TotalAgentCount { get; }

        int FreeAgentCount { get; }

        int WorkingAgentCount { get; }

        int WaitingTaskCount { get; }

        /// <summary>Seconds a request may run before it fails with "Timeout"; applies to requests added afterwards.</summary>
        float Timeout { get; set; }

        event EventHandler<WebRequestStartEventArgs> WebRequestStart;

        event EventHandler<WebRequestSuccessEventArgs> WebRequestSuccess;

        event EventHandler<WebRequestFailureEventArgs> WebRequestFailure;

        void AddWebRequestAgentHelper(IWebRequestAgentHelper webRequestAgentHelper);

        TaskInfo GetWebRequestInfo(int serialId);

        TaskInfo[] GetWebRequestInfos(string? tag);

        void GetWebRequestInfos(string? tag, List<TaskInfo> results);

        TaskInfo[] GetAllWebRequestInfos();

        void GetAllWebRequestInfos(List<TaskInfo> results);

        int AddWebRequest(string webRequestUri);

        int AddWebRequest(string webRequestUri, byte[]? postData);

        int AddWebRequest(string webRequestUri, string? tag);

        int AddWebRequest(string webRequestUri, int priority);

        int AddWebRequest(string webRequestUri, object? userData);

        int AddWebRequest(string webRequestUri, byte[]? postData, string? tag);

        int AddWebRequest(string webRequestUri, byte[]? postData, int priority);

        int AddWebRequest(string webRequestUri, string? tag, int priority);

        int AddWebRequest(string webRequestUri, byte[]? postData, object? userData);

        int AddWebRequest(string webRequestUri, string? tag, object? userData);

        int AddWebRequest(string webRequestUri, int priority, object? userData);

        int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, int priority);

        int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, object? userData);

        int AddWebRequest(string webRequestUri, byte[]? postData, int priority, object? userData);

        int AddWebRequest(string webRequestUri, string? tag, int priority, object? userData);

        int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, int priority, object? userData);

        bool RemoveWebRequest(int serialId);

        int RemoveWebRequests(string? tag);

        int RemoveAllWebRequests();
    }
}
