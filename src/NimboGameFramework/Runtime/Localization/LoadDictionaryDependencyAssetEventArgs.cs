using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>One dependency of a dictionary has loaded. Fired through the event component by the localization component; pooled.</summary>
    public sealed class LoadDictionaryDependencyAssetEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDictionaryDependencyAssetEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DictionaryAssetName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDictionaryDependencyAssetEventArgs Create(ReadDataDependencyAssetEventArgs e)
        {
            LoadDictionaryDependencyAssetEventArgs args = ReferencePool.Acquire<LoadDictionaryDependencyAssetEventArgs>();
            args.DictionaryAssetName = e.DataAssetName;
            args.DependencyAssetName = e.DependencyAssetName;
            args.LoadedCount = e.LoadedCount;
            args.TotalCount = e.TotalCount;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DictionaryAssetName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            UserData = null;
        }
    }
}
