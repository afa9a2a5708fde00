using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A UI form closed. Fired through the event component by the UI component; pooled.</summary>
    public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public CloseUIFormCompleteEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string UIFormAssetName { get; private set; } = null!;

        public GameFramework.UI.IUIGroup UIGroup { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the UI module's event.</summary>
        public static CloseUIFormCompleteEventArgs Create(GameFramework.UI.CloseUIFormCompleteEventArgs e)
        {
            CloseUIFormCompleteEventArgs args = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
            args.SerialId = e.SerialId;
            args.UIFormAssetName = e.UIFormAssetName;
            args.UIGroup = e.UIGroup;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            SerialId = 0;
            UIFormAssetName = null!;
            UIGroup = null!;
            UserData = null;
        }
    }
}
