/*
 * Turns AddWebRequest calls into pooled tasks, hands them to a task pool and passes the agents'
 * reports on to subscribers as events. At least one helper must be added first, because the full
 * AddWebRequest overload, which the shorter ones call, rejects requests while there is no agent.
 * Callers then know a request by its serial id, which look-ups, removals and event arguments
 * share. Agents report through the private On methods, which wrap each report in pooled arguments
 * that are valid only while the handlers run.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.WebRequest
{
    /// <summary>
    /// The web-request module (priority 0, per-frame update). Requests wait in a task pool in priority order and run
    /// on one agent per helper; the task pool's update applies the time-outs and frees the agents of finished tasks.
    /// </summary>
    internal sealed partial class WebRequestManager : GameFrameworkModule, IWebRequestManager, IGameFrameworkModuleUpdate
    {
        private readonly TaskPool<WebRequestTask> m_TaskPool;
        private float m_Timeout;
        private EventHandler<WebRequestStartEventArgs>? m_WebRequestStartEventHandler;
        private EventHandler<WebRequestSuccessEventArgs>? m_WebRequestSuccessEventHandler;
        private EventHandler<WebRequestFailureEventArgs>? m_WebRequestFailureEventHandler;

        public WebRequestManager()
        {
            m_TaskPool = new TaskPool<WebRequestTask>();
            // This default holds until the Timeout property is set.
            m_Timeout = 30f;
            m_WebRequestStartEventHandler = null;
            m_WebRequestSuccessEventHandler = null;
            m_WebRequestFailureEventHandler = null;
        }

        internal override int Priority => 0;

        /// <summary>
        /// This count and the three below are read from the pool on each call, so two reads around
        /// an update or a removal can differ.
        /// </summary>
        public int TotalAgentCount => m_TaskPool.TotalAgentCount;

        public int FreeAgentCount => m_TaskPool.FreeAgentCount;

        public int WorkingAgentCount => m_TaskPool.WorkingAgentCount;

        public int WaitingTaskCount => m_TaskPool.WaitingTaskCount;

        /// <summary>
        /// Each task copies this value when it is created, so a change reaches only requests added
        /// later. With the default, a request added before the value is set to 5 keeps 30, and the
        /// next one gets 5.
        /// </summary>
        public float Timeout
        {
            get => m_Timeout;
            set => m_Timeout = value;
        }

        public event EventHandler<WebRequestStartEventArgs> WebRequestStart
        {
            // Removing the last handler makes the field null again, which is what the On methods
            // test before they build any arguments.
            add => m_WebRequestStartEventHandler += value;
            remove => m_WebRequestStartEventHandler -= value;
        }

        public event EventHandler<WebRequestSuccessEventArgs> WebRequestSuccess
        {
            add => m_WebRequestSuccessEventHandler += value;
            remove => m_WebRequestSuccessEventHandler -= value;
        }

        public event EventHandler<WebRequestFailureEventArgs> WebRequestFailure
        {
            add => m_WebRequestFailureEventHandler += value;
            remove => m_WebRequestFailureEventHandler -= value;
        }

        /// <summary>
        /// Being an explicit implementation, this can be called only through the interface, not on
        /// a variable of the class type.
        /// </summary>
        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            m_TaskPool.Update(elapseSeconds, realElapseSeconds);
        }

        internal override void Shutdown()
        {
            // Only the pool is shut down here; the event fields keep their subscribers.
            m_TaskPool.Shutdown();
        }

        public void AddWebRequestAgentHelper(IWebRequestAgentHelper webRequestAgentHelper)
        {
            // Each helper gets an agent of its own, so the number of helpers limits how many
            // requests run at once: with 3 helpers and 5 requests, 2 have to wait.
            var agent = new WebRequestAgent(webRequestAgentHelper);
            // The handlers are attached before the agent joins the pool, so no report can be
            // raised while nobody listens.
            agent.WebRequestAgentStart += OnWebRequestAgentStart;
            agent.WebRequestAgentSuccess += OnWebRequestAgentSuccess;
            agent.WebRequestAgentFailure += OnWebRequestAgentFailure;
            m_TaskPool.AddAgent(agent);
        }

        public TaskInfo GetWebRequestInfo(int serialId) => m_TaskPool.GetTaskInfo(serialId);

        public TaskInfo[] GetWebRequestInfos(string? tag) => m_TaskPool.GetTaskInfos(tag);

        public void GetWebRequestInfos(string? tag, List<TaskInfo> results) => m_TaskPool.GetTaskInfos(tag, results);

        public TaskInfo[] GetAllWebRequestInfos() => m_TaskPool.GetAllTaskInfos();

        public void GetAllWebRequestInfos(List<TaskInfo> results) => m_TaskPool.GetAllTaskInfos(results);

        public int AddWebRequest(string webRequestUri)
        {
            // The shorter overloads fill the gaps with the same defaults: no body, no tag,
            // priority 0 and no user data.
            return AddWebRequest(webRequestUri, null, null, 0, null);
        }

        public int AddWebRequest(string webRequestUri, byte[]? postData)
        {
            return AddWebRequest(webRequestUri, postData, null, 0, null);
        }

        /// <summary>
        /// A string in second place is taken as the tag, never as a body; text to be sent must be
        /// turned into bytes first.
        /// </summary>
        public int AddWebRequest(string webRequestUri, string? tag)
        {
            return AddWebRequest(webRequestUri, null, tag, 0, null);
        }

        public int AddWebRequest(string webRequestUri, int priority)
        {
            return AddWebRequest(webRequestUri, null, null, priority, null);
        }

        /// <summary>
        /// Overload resolution prefers the more specific types, so a string, byte array or int
        /// passed here lands in another overload. Cast such a value to object to have it treated as
        /// user data.
        /// </summary>
        public int AddWebRequest(string webRequestUri, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, 0, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[]? postData, string? tag)
        {
            return AddWebRequest(webRequestUri, postData, tag, 0, null);
        }

        public int AddWebRequest(string webRequestUri, byte[]? postData, int priority)
        {
            return AddWebRequest(webRequestUri, postData, null, priority, null);
        }

        public int AddWebRequest(string webRequestUri, string? tag, int priority)
        {
            return AddWebRequest(webRequestUri, null, tag, priority, null);
        }

        /// <summary>
        /// User data typed as string or int binds to the tag or priority overload instead, unless
        /// it is cast to object.
        /// </summary>
        public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, 0, userData);
        }

        /// <summary>
        /// A second string after the tag ends up here as user data, while an int is taken as the
        /// priority.
        /// </summary>
        public int AddWebRequest(string webRequestUri, string? tag, object? userData)
        {
            return AddWebRequest(webRequestUri, null, tag, 0, userData);
        }

        public int AddWebRequest(string webRequestUri, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, int priority)
        {
            return AddWebRequest(webRequestUri, postData, tag, priority, null);
        }

        /// <summary>
        /// An int in last place selects the priority overload, so integer user data needs a cast to
        /// object here too.
        /// </summary>
        public int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, tag, 0, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[]? postData, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, string? tag, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, tag, priority, userData);
        }

        /// <summary>Queues a request (a POST when <paramref name="postData"/> is not null) with the current time-out.</summary>
        /// <returns>The serial id of the request.</returns>
        public int AddWebRequest(string webRequestUri, byte[]? postData, string? tag, int priority, object? userData)
        {
            if (string.IsNullOrEmpty(webRequestUri))
            {
                ThrowHelper.Throw(ThrowHelper.WebRequestUriInvalid);
            }

            // Without an agent nothing could run the request. Busy agents count as well, so adding
            // is allowed while all of them are working.
            if (TotalAgentCount <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.AddWebRequestAgentFirst);
            }

            // The task is created only after both checks, so a rejected call takes nothing from
            // the reference pool and uses up no serial id.
            WebRequestTask webRequestTask = WebRequestTask.Create(webRequestUri, postData, tag, priority, m_Timeout, userData);
            m_TaskPool.AddTask(webRequestTask);
            return webRequestTask.SerialId;
        }

        /// <summary>Removes a waiting or running request; a running one is cancelled and its agent freed at once, with no event.</summary>
        public bool RemoveWebRequest(int serialId) => m_TaskPool.RemoveTask(serialId);

        public int RemoveWebRequests(string? tag) => m_TaskPool.RemoveTasks(tag);

        public int RemoveAllWebRequests() => m_TaskPool.RemoveAllTasks();

        private void OnWebRequestAgentStart(WebRequestAgent sender)
        {
            // With no subscriber, no arguments are taken from the pool.
            if (m_WebRequestStartEventHandler != null)
            {
                // This relies on the agent still holding its task when it reports; an agent that
                // let go of it first would cause a null dereference here.
                WebRequestTask task = sender.Task!;
                WebRequestStartEventArgs e = WebRequestStartEventArgs.Create(task.SerialId, task.WebRequestUri, task.UserData);
                m_WebRequestStartEventHandler(this, e);
                // Handlers run synchronously in the call above, and the arguments go back to the
                // pool right after it. A handler that needs the values later must copy them out
                // instead of keeping the object.
                ReferencePool.Release(e);
            }
        }

        private void OnWebRequestAgentSuccess(WebRequestAgent sender, byte[]? webResponseBytes)
        {
            if (m_WebRequestSuccessEventHandler != null)
            {
                WebRequestTask task = sender.Task!;
                // The response bytes may be null and are passed on as they come, so handlers have
                // to check.
                WebRequestSuccessEventArgs e = WebRequestSuccessEventArgs.Create(task.SerialId, task.WebRequestUri, webResponseBytes, task.UserData);
                m_WebRequestSuccessEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        private void OnWebRequestAgentFailure(WebRequestAgent sender, string errorMessage)
        {
            if (m_WebRequestFailureEventHandler != null)
            {
                WebRequestTask task = sender.Task!;
                // The message comes from the agent unchanged; the id, address and user data come
                // from the task, so a handler can match the failure to its request.
                WebRequestFailureEventArgs e = WebRequestFailureEventArgs.Create(task.SerialId, task.WebRequestUri, errorMessage, task.UserData);
                m_WebRequestFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }
    }
}
