using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A UI form opened. Fired through the event component by the UI component; pooled.</summary>
    public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public OpenUIFormSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public UIForm UIForm { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the UI module's event.</summary>
        public static OpenUIFormSuccessEventArgs Create(GameFramework.UI.OpenUIFormSuccessEventArgs e)
        {
            OpenUIFormSuccessEventArgs args = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
            args.UIForm = (UIForm)e.UIForm;
            args.Duration = e.Duration;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            UIForm = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
