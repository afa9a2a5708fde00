/*
 * Drives one request at a time through a helper. Initialize subscribes to the helper's events,
 * Start sends a task, and Update adds up time until the task's limit. Completion, error and
 * time-out end in two handlers that reset the helper, change the status, call the owner's delegate
 * and then mark the task done. Both handlers act only while the status is Doing, so the first
 * outcome wins and later ones are ignored. Reset drops the task; Shutdown also unsubscribes.
 */
namespace GameFramework.WebRequest
{
    internal sealed partial class WebRequestManager
    {
        /// <summary>Runs one web-request task on its helper and applies the task's time-out in unscaled seconds.</summary>
        internal sealed class WebRequestAgent : ITaskAgent<WebRequestTask>
        {
            public const string TimeoutErrorMessage = "Timeout";

            private readonly IWebRequestAgentHelper m_Helper;
            private WebRequestTask? m_Task;
            private float m_WaitTime;

            public GameFrameworkAction<WebRequestAgent>? WebRequestAgentStart;
            public GameFrameworkAction<WebRequestAgent, byte[]?>? WebRequestAgentSuccess;
            public GameFrameworkAction<WebRequestAgent, string>? WebRequestAgentFailure;

            public WebRequestAgent(IWebRequestAgentHelper webRequestAgentHelper)
            {
                m_Helper = webRequestAgentHelper ?? ThrowHelper.Throw<IWebRequestAgentHelper>(ThrowHelper.WebRequestAgentHelperInvalid);
                m_Task = null;
                m_WaitTime = 0f;
            }

            public WebRequestTask? Task => m_Task;

            /// <summary>Unscaled seconds since the current task started.</summary>
            public float WaitTime => m_WaitTime;

            public void Initialize()
            {
                m_Helper.WebRequestAgentHelperComplete += OnWebRequestAgentHelperComplete;
                m_Helper.WebRequestAgentHelperError += OnWebRequestAgentHelperError;
            }

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                // A finished task can stay in m_Task until Reset; its status keeps the clock from
                // running on.
                if (m_Task == null || m_Task.Status != WebRequestTaskStatus.Doing)
                {
                    return;
                }

                // Added before the comparison: with a Timeout of 30 and updates of 0.5 s, the 60th
                // update fails the task.
                m_WaitTime += realElapseSeconds;
                if (m_WaitTime >= m_Task.Timeout)
                {
                    // The error path resets the helper, which cancels the call on the wire.
                    WebRequestAgentHelperErrorEventArgs e = WebRequestAgentHelperErrorEventArgs.Create(TimeoutErrorMessage);
                    OnWebRequestAgentHelperError(this, e);
                    // The handler has run synchronously by now and passed on only the message
                    // string, so the arguments can go back to the pool.
                    ReferencePool.Release(e);
                }
            }

            public void Shutdown()
            {
                Reset();
                m_Helper.WebRequestAgentHelperComplete -= OnWebRequestAgentHelperComplete;
                m_Helper.WebRequestAgentHelperError -= OnWebRequestAgentHelperError;
            }

            public StartTaskStatus Start(WebRequestTask task)
            {
                m_Task = task ?? ThrowHelper.Throw<WebRequestTask>(ThrowHelper.TaskInvalid);
                // Set before the request goes out, since the handlers ignore an event that arrives
                // while the status is not Doing.
                m_Task.Status = WebRequestTaskStatus.Doing;
                // Only null selects the overload without a body; an empty array still goes out as
                // a raw POST.
                if (m_Task.PostData == null)
                {
                    m_Helper.Request(m_Task.WebRequestUri, m_Task.UserData);
                }
                else
                {
                    m_Helper.Request(m_Task.WebRequestUri, m_Task.PostData, m_Task.UserData);
                }

                WebRequestAgentStart?.Invoke(this);
                m_WaitTime = 0f;
                return StartTaskStatus.CanResume;
            }

            public void Reset()
            {
                m_Helper.Reset();
                m_Task = null;
                m_WaitTime = 0f;
            }

            private void OnWebRequestAgentHelperComplete(object? sender, WebRequestAgentHelperCompleteEventArgs e)
            {
                WebRequestTask? task = m_Task;
                if (task == null || task.Status != WebRequestTaskStatus.Doing)
                {
                    return;
                }

                // This resets the helper only; m_Task stays set, so the delegate can still read
                // the task from the agent.
                m_Helper.Reset();
                // Changed before the delegate runs, so a second helper event or an Update during
                // it is ignored.
                task.Status = WebRequestTaskStatus.Done;
                WebRequestAgentSuccess?.Invoke(this, e.GetWebResponseBytes());
                task.Done = true;
            }

            private void OnWebRequestAgentHelperError(object? sender, WebRequestAgentHelperErrorEventArgs e)
            {
                WebRequestTask? task = m_Task;
                if (task == null || task.Status != WebRequestTaskStatus.Doing)
                {
                    return;
                }

                m_Helper.Reset();
                task.Status = WebRequestTaskStatus.Error;
                WebRequestAgentFailure?.Invoke(this, e.ErrorMessage);
                // Set last, so the failure delegate runs while the task is not yet marked done.
                task.Done = true;
            }
        }
    }
}
