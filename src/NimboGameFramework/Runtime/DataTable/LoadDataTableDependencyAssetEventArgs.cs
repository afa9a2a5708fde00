using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>One dependency of a data table has loaded. Fired through the event component by the data-table component; pooled.</summary>
    public sealed class LoadDataTableDependencyAssetEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDataTableDependencyAssetEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DataTableAssetName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDataTableDependencyAssetEventArgs Create(ReadDataDependencyAssetEventArgs e)
        {
            LoadDataTableDependencyAssetEventArgs args = ReferencePool.Acquire<LoadDataTableDependencyAssetEventArgs>();
            args.DataTableAssetName = e.DataAssetName;
            args.DependencyAssetName = e.DependencyAssetName;
            args.LoadedCount = e.LoadedCount;
            args.TotalCount = e.TotalCount;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DataTableAssetName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            UserData = null;
        }
    }
}
