using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The user data the web-request component passes to the module: the request's form (null unless a form POST)
    /// and the caller's own user data, which the scene events hand back unwrapped. Pooled.
    /// </summary>
    public sealed class WWWFormInfo : IReference
    {
        public WWWFormInfo()
        {
            WWWForm = null;
            UserData = null;
        }

        public WWWForm? WWWForm { get; private set; }

        public object? UserData { get; private set; }

        public static WWWFormInfo Create(WWWForm? wwwForm, object? userData)
        {
            WWWFormInfo wwwFormInfo = ReferencePool.Acquire<WWWFormInfo>();
            wwwFormInfo.WWWForm = wwwForm;
            wwwFormInfo.UserData = userData;
            return wwwFormInfo;
        }

        public void Clear()
        {
            WWWForm = null;
            UserData = null;
        }
    }
}
