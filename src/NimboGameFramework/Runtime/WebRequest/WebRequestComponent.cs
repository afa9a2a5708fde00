/*
 * Web requests enter through public AddWebRequest overloads that all funnel into one private
 * method, which packs the form and the caller's user data into a pooled WWWFormInfo and queues it
 * with the module. That wrapper must go back to the pool exactly once: when the module refuses the
 * request, when a pending request is removed, or when its closing event is built. OnCreate has to
 * run before any other member that reaches the module, and OnFirstFrame then finds the event
 * component and adds the agents. Module events come back through the three private handlers, which
 * rebuild them as scene events.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.WebRequest;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of web requests. On its first frame it creates <c>m_WebRequestAgentHelperCount</c> agent
    /// helpers under its instance root and hands them to the module; from then on <c>AddWebRequest</c> queues GET,
    /// raw POST ("Content-Type" "application/octet-stream", the bytes as given) or form POST requests and returns
    /// their serial ids. Start, success and failure come back as <see cref="WebRequestStartEventArgs"/>,
    /// <see cref="WebRequestSuccessEventArgs"/> and <see cref="WebRequestFailureEventArgs"/>, fired through the event
    /// component (so listeners see them at the event module's next update) with the caller's user data.
    /// </summary>
    public sealed class WebRequestComponent : GameFrameworkComponent
    {
        /// <summary>
        /// Used by the overloads that take no priority. As a const it is baked into calling
        /// assemblies, so a changed value reaches them only after they are recompiled.
        /// </summary>
        public const int DefaultPriority = 0;

        /// <summary>
        /// Null until OnCreate finds the module; other members go through Manager instead of
        /// reading this field.
        /// </summary>
        private IWebRequestManager? m_WebRequestManager;
        /// <summary>
        /// Null until the first frame. The handlers use a null-conditional call, so a module event
        /// raised before then is neither rebuilt nor fired.
        /// </summary>
        private EventComponent? m_EventComponent;
        private Transform? m_InstanceRoot = null;
        private string? m_WebRequestAgentHelperTypeName = "NimboGameFramework.Runtime.NimboWebRequestAgentHelper";
        private WebRequestAgentHelperBase? m_CustomWebRequestAgentHelper = null;
        /// <summary>
        /// Read only in OnFirstFrame, so a change after that adds or removes no agents.
        /// </summary>
        private int m_WebRequestAgentHelperCount = 1;
        /// <summary>
        /// In seconds. Held here so that OnCreate has a value to hand to the module before anyone
        /// sets Timeout.
        /// </summary>
        private float m_Timeout = 30f;

        public int TotalAgentCount => Manager.TotalAgentCount;

        public int FreeAgentCount => Manager.FreeAgentCount;

        public int WorkingAgentCount => Manager.WorkingAgentCount;

        public int WaitingTaskCount => Manager.WaitingTaskCount;

        /// <summary>Seconds a request may run before it fails with "Timeout"; applies to requests added afterwards.</summary>
        public float Timeout
        {
            get => Manager.Timeout;
            // Manager is evaluated before the field is assigned, so when there is no module the
            // setter throws and m_Timeout keeps its old value.
            set => Manager.Timeout = m_Timeout = value;
        }

        /// <summary>
        /// The UserData in the returned info is the pooled WWWFormInfo wrapper, with the caller's
        /// object inside it. Don't hold on to the wrapper, because it is cleared for reuse once the
        /// request ends.
        /// </summary>
        public TaskInfo GetWebRequestInfo(int serialId) => Manager.GetWebRequestInfo(serialId);

        public TaskInfo[] GetWebRequestInfos(string? tag) => Manager.GetWebRequestInfos(tag);

        public void GetWebRequestInfos(string? tag, List<TaskInfo> results) => Manager.GetWebRequestInfos(tag, results);

        public TaskInfo[] GetAllWebRequestInfos() => Manager.GetAllWebRequestInfos();

        public void GetAllWebRequestInfos(List<TaskInfo> results) => Manager.GetAllWebRequestInfos(results);

        public int AddWebRequest(string webRequestUri)
        {
            // Only the private overload takes six arguments, so this call cannot bind back to a
            // public one.
            return AddWebRequest(webRequestUri, null, null, null, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, string? tag)
        {
            return AddWebRequest(webRequestUri, null, null, tag, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, int priority)
        {
            return AddWebRequest(webRequestUri, null, null, null, priority, null);
        }

        /// <summary>
        /// Chosen only when the argument's static type fits no closer overload: a string binds to
        /// the tag, an int to the priority, and a byte[] or WWWForm to the body. To pass one of
        /// those as user data, cast it to object.
        /// </summary>
        public int AddWebRequest(string webRequestUri, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, null, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData)
        {
            return AddWebRequest(webRequestUri, postData, null, null, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, null, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, string? tag, int priority)
        {
            return AddWebRequest(webRequestUri, null, null, tag, priority, null);
        }

        /// <summary>
        /// The same binding rule holds here: (uri, "a", 5) means tag "a" with priority 5, not user
        /// data 5.
        /// </summary>
        public int AddWebRequest(string webRequestUri, string? tag, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, tag, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, null, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, string? tag)
        {
            return AddWebRequest(webRequestUri, postData, null, tag, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, int priority)
        {
            return AddWebRequest(webRequestUri, postData, null, null, priority, null);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, null, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, string? tag)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, tag, DefaultPriority, null);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, int priority)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, null, priority, null);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, object? userData)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, null, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, string? tag, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, null, tag, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, string? tag, int priority)
        {
            return AddWebRequest(webRequestUri, postData, null, tag, priority, null);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, string? tag, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, tag, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, null, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, string? tag, int priority)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, tag, priority, null);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, string? tag, object? userData)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, tag, DefaultPriority, userData);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, null, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, byte[] postData, string? tag, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, postData, null, tag, priority, userData);
        }

        public int AddWebRequest(string webRequestUri, WWWForm wwwForm, string? tag, int priority, object? userData)
        {
            return AddWebRequest(webRequestUri, null, wwwForm, tag, priority, userData);
        }

        /// <summary>Removes a waiting or running request; a running one is cancelled at once and reports nothing.</summary>
        public bool RemoveWebRequest(int serialId)
        {
            // Read before the removal, because the info is the only route to the wrapper and the
            // id no longer finds the task afterwards.
            TaskInfo info = Manager.GetWebRequestInfo(serialId);
            bool removed = Manager.RemoveWebRequest(serialId);
            if (removed)
            {
                ReleaseWrapper(info);
            }

            return removed;
        }

        public int RemoveWebRequests(string? tag)
        {
            // Taken before the removal for the same reason as in RemoveWebRequest: the wrappers
            // must still be reachable once the tasks are gone.
            TaskInfo[] infos = Manager.GetWebRequestInfos(tag);
            int count = Manager.RemoveWebRequests(tag);
            ReleaseWrappers(infos);
            return count;
        }

        public int RemoveAllWebRequests()
        {
            TaskInfo[] infos = Manager.GetAllWebRequestInfos();
            int count = Manager.RemoveAllWebRequests();
            ReleaseWrappers(infos);
            return count;
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            m_WebRequestManager = GameFrameworkEntry.GetModule<IWebRequestManager>();
            if (m_WebRequestManager == null)
            {
                // After this return the field stays null, so later calls through Manager throw.
                Log.Fatal(ThrowHelper.WebRequestManagerInvalid);
                return;
            }

            m_WebRequestManager.WebRequestStart += OnWebRequestStart;
            m_WebRequestManager.WebRequestSuccess += OnWebRequestSuccess;
            m_WebRequestManager.WebRequestFailure += OnWebRequestFailure;
            m_WebRequestManager.Timeout = m_Timeout;
        }

        protected override void OnFirstFrame()
        {
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                // Returning here also skips the agents, so without an event component no request
                // is given a helper to run on.
                return;
            }

            if (m_InstanceRoot == null)
            {
                m_InstanceRoot = new SceneObject("Web Request Agent Instances").Transform;
                m_InstanceRoot.Parent = Transform;
                m_InstanceRoot.LocalScale = System.Numerics.Vector3.One;
            }

            // Indexes start at 0, so the default count of 1 creates just helper 0; a count of zero
            // or less creates none.
            for (int i = 0; i < m_WebRequestAgentHelperCount; i++)
            {
                AddWebRequestAgentHelper(i);
            }
        }

        private IWebRequestManager Manager => m_WebRequestManager ?? ThrowHelper.ThrowWebRequestManagerInvalid();

        /// <summary>
        /// The arguments decide the kind of request: both bodies null is a GET, postData a raw
        /// POST, wwwForm a form POST. No public overload passes both. Raw bytes go to the module
        /// directly, while the form travels inside the wrapper, where the agent helper looks for
        /// it.
        /// </summary>
        private int AddWebRequest(string webRequestUri, byte[]? postData, WWWForm? wwwForm, string? tag, int priority, object? userData)
        {
            // Resolved before the wrapper is acquired, so a throw for a missing module leaves no
            // wrapper outside the pool.
            IWebRequestManager manager = Manager;
            WWWFormInfo wwwFormInfo = WWWFormInfo.Create(wwwForm, userData);
            try
            {
                // Once this returns, the wrapper belongs to the queued task and must not be
                // released here.
                return manager.AddWebRequest(webRequestUri, postData, tag, priority, wwwFormInfo);
            }
            catch
            {
                // A refused request never reaches an event, which is where the wrapper is otherwise released.
                ReferencePool.Release(wwwFormInfo);
                // A bare throw keeps the stack trace, and the caller sees the module's own
                // exception.
                throw;
            }
        }

        private static void ReleaseWrappers(TaskInfo[] infos)
        {
            foreach (TaskInfo info in infos)
            {
                ReleaseWrapper(info);
            }
        }

        /// <summary>
        /// A removed request reports no event, so its wrapper is released here. A finished one already released it
        /// when its event was created.
        /// </summary>
        private static void ReleaseWrapper(TaskInfo info)
        {
            // The Done check prevents a second release, which would put one object in the pool
            // twice and let two requests share it. Waiting and running tasks pass the check. The
            // type test skips user data that is not this component's wrapper.
            if (info.IsValid && info.Status != TaskStatus.Done && info.UserData is WWWFormInfo wwwFormInfo)
            {
                ReferencePool.Release(wwwFormInfo);
            }
        }

        private void AddWebRequestAgentHelper(int index)
        {
            WebRequestAgentHelperBase? webRequestAgentHelper = Helper.CreateHelper(m_WebRequestAgentHelperTypeName, m_CustomWebRequestAgentHelper,
                Utility.Text.Format("Web Request Agent Helper - {0}", index));
            if (webRequestAgentHelper == null)
            {
                // Only this index is lost; the loop in OnFirstFrame goes on to the next one.
                Log.Error("Can not create web request agent helper.");
                return;
            }

            webRequestAgentHelper.Transform.Parent = m_InstanceRoot;
            webRequestAgentHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            // Handed over last, so the module receives a helper that already sits under the
            // instance root.
            Manager.AddWebRequestAgentHelper(webRequestAgentHelper);
        }

        /// <summary>
        /// The parameter type is written with its full namespace because the short name means this
        /// namespace's own event class, which Create builds from the module's arguments.
        /// </summary>
        private void OnWebRequestStart(object? sender, GameFramework.WebRequest.WebRequestStartEventArgs e)
        {
            m_EventComponent?.Fire(this, WebRequestStartEventArgs.Create(e));
        }

        private void OnWebRequestSuccess(object? sender, GameFramework.WebRequest.WebRequestSuccessEventArgs e)
        {
            m_EventComponent?.Fire(this, WebRequestSuccessEventArgs.Create(e));
        }

        private void OnWebRequestFailure(object? sender, GameFramework.WebRequest.WebRequestFailureEventArgs e)
        {
            // Logged before the null-conditional fire, so a failure leaves a trace even when there
            // is no event component to report it.
            Log.Warning("Web request failure, web request serial id '{0}', web request uri '{1}', error message '{2}'.", e.SerialId, e.WebRequestUri, e.ErrorMessage);
            m_EventComponent?.Fire(this, WebRequestFailureEventArgs.Create(e));
        }
    }
}
