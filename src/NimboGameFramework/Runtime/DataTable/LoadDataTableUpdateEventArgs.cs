using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Load progress of a data table, 0 to 1. Fired through the event component by the data-table component; pooled.</summary>
    public sealed class LoadDataTableUpdateEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDataTableUpdateEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DataTableAssetName { get; private set; } = null!;

        public float Progress { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDataTableUpdateEventArgs Create(ReadDataUpdateEventArgs e)
        {
            LoadDataTableUpdateEventArgs args = ReferencePool.Acquire<LoadDataTableUpdateEventArgs>();
            args.DataTableAssetName = e.DataAssetName;
            args.Progress = e.Progress;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DataTableAssetName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
