using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Opening a UI form failed. Fired through the event component by the UI component; pooled.</summary>
    public sealed class OpenUIFormFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public OpenUIFormFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the UI module's event.</summary>
        public static OpenUIFormFailureEventArgs Create(GameFramework.UI.OpenUIFormFailureEventArgs e)
        {
            OpenUIFormFailureEventArgs args = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
            args.SerialId = e.SerialId;
            args.UIFormAssetName = e.UIFormAssetName;
            args.UIGroupName = e.UIGroupName;
            args.FullScreenUIForm = e.FullScreenUIForm;
            args.ErrorMessage = e.ErrorMessage;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroupName = null!;
            FullScreenUIForm = 0;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
