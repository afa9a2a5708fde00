using GameFramework;
using GameFramework.WebRequest;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of web requests: it obtains its module when it is created.</summary>
    public sealed class WebRequestComponent : GameFrameworkComponent
    {
        private IWebRequestManager? m_WebRequestManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_WebRequestManager = GameFrameworkEntry.GetModule<IWebRequestManager>();
            if (m_WebRequestManager == null)
            {
                Log.Fatal("Web request manager is invalid.");
                return;
            }
        }
    }
}
