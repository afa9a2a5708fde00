/*
 * Hands the opened form to event handlers with the duration and the caller's user data. It has no
 * serial id or asset name of its own, as both can be read from UIForm.
 */
namespace GameFramework.UI
{
    /// <summary>A UI form opened. Raised by the UI module; pooled.</summary>
    public sealed class OpenUIFormSuccessEventArgs : GameFrameworkEventArgs
    {
        public OpenUIFormSuccessEventArgs()
        {
            Clear();
        }

        public IUIForm UIForm { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static OpenUIFormSuccessEventArgs Create(IUIForm uIForm, float duration, object? userData)
        {
            OpenUIFormSuccessEventArgs e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
            e.UIForm = uIForm;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            // Releases the form reference, so that an idle pooled instance does not keep a form
            // alive.
            UIForm = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
