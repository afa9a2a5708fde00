/*
 * Carries the data of one web request from the moment it is queued until it is recycled. Create
 * takes an instance from the reference pool, gives it the next serial id and fills it in; Clear
 * returns it to the state the constructor sets up. Only the status can be changed from outside in
 * between.
 */
namespace GameFramework.WebRequest
{
    internal sealed partial class WebRequestManager
    {
        /// <summary>One queued request: address, optional body and the time-out it was created with. Pooled.</summary>
        internal sealed class WebRequestTask : TaskBase
        {
            // The last serial id handed out; ids start at 1, process-wide.
            private static int s_Serial;

            private WebRequestTaskStatus m_Status;
            private string m_WebRequestUri;
            private byte[]? m_PostData;
            private float m_Timeout;

            public WebRequestTask()
            {
                m_Status = WebRequestTaskStatus.Todo;
                m_WebRequestUri = null!;
                m_PostData = null;
                m_Timeout = 0f;
            }

            public WebRequestTaskStatus Status
            {
                get => m_Status;
                set => m_Status = value;
            }

            public string WebRequestUri => m_WebRequestUri;

            /// <summary>Null for a GET.</summary>
            public byte[]? PostData => m_PostData;

            public float Timeout => m_Timeout;

            public override string? Description => m_WebRequestUri;

            public static WebRequestTask Create(string webRequestUri, byte[]? postData, string? tag, int priority, float timeout, object? userData)
            {
                WebRequestTask webRequestTask = ReferencePool.Acquire<WebRequestTask>();
                webRequestTask.Initialize(++s_Serial, tag, priority, userData);
                webRequestTask.m_WebRequestUri = webRequestUri;
                // The array is kept by reference, so changes the caller makes to it afterwards
                // show in this task.
                webRequestTask.m_PostData = postData;
                webRequestTask.m_Timeout = timeout;
                return webRequestTask;
            }

            public override void Clear()
            {
                base.Clear();
                m_Status = WebRequestTaskStatus.Todo;
                m_WebRequestUri = null!;
                m_PostData = null;
                m_Timeout = 0f;
            }

            internal static void ResetForTests()
            {
                // The increment comes before the use, so the next task created gets id 1 again.
                s_Serial = 0;
            }
        }
    }
}
