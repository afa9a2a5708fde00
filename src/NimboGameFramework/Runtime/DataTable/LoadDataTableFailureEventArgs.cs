using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A data table could not be loaded or read. Fired through the event component by the data-table component; pooled.</summary>
    public sealed class LoadDataTableFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDataTableFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DataTableAssetName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDataTableFailureEventArgs Create(ReadDataFailureEventArgs e)
        {
            LoadDataTableFailureEventArgs args = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
            args.DataTableAssetName = e.DataAssetName;
            args.ErrorMessage = e.ErrorMessage;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DataTableAssetName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
