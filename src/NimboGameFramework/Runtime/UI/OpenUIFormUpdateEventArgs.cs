using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Loading a UI form's asset progressed. Fired through the event component by the UI component; pooled.</summary>
    public sealed class OpenUIFormUpdateEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public OpenUIFormUpdateEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public string UIGroupName { get; private set; } = null!;

        public int FullScreenUIForm { get; private set; }

        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the UI module's event.</summary>
        public static OpenUIFormUpdateEventArgs Create(GameFramework.UI.OpenUIFormUpdateEventArgs e)
        {
            OpenUIFormUpdateEventArgs args = ReferencePool.Acquire<OpenUIFormUpdateEventArgs>();
            args.SerialId = e.SerialId;
            args.UIFormAssetName = e.UIFormAssetName;
            args.UIGroupName = e.UIGroupName;
            args.FullScreenUIForm = e.FullScreenUIForm;
            args.Progress = e.Progress;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroupName = null!;
            FullScreenUIForm = 0;
            Progress = 0f;
            UserData = null;
        }
    }
}
