using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Load progress of a dictionary, 0 to 1. Fired through the event component by the localization component; pooled.</summary>
    public sealed class LoadDictionaryUpdateEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDictionaryUpdateEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DictionaryAssetName { get; private set; } = null!;

        public float Progress { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDictionaryUpdateEventArgs Create(ReadDataUpdateEventArgs e)
        {
            LoadDictionaryUpdateEventArgs args = ReferencePool.Acquire<LoadDictionaryUpdateEventArgs>();
            args.DictionaryAssetName = e.DataAssetName;
            args.Progress = e.Progress;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DictionaryAssetName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
