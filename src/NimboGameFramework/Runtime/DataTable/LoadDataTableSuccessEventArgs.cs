using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A data table has been read. Fired through the event component by the data-table component; pooled.</summary>
    public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDataTableSuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DataTableAssetName { get; private set; } = null!;

        /// <summary>Seconds from the start of the load to its end.</summary>
        public float Duration { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDataTableSuccessEventArgs Create(ReadDataSuccessEventArgs e)
        {
            LoadDataTableSuccessEventArgs args = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
            args.DataTableAssetName = e.DataAssetName;
            args.Duration = e.Duration;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DataTableAssetName = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
