using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A dictionary has been read. Fired through the event component by the localization component; pooled.</summary>
    public sealed class LoadDictionarySuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDictionarySuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DictionaryAssetName { get; private set; } = null!;

        /// <summary>Seconds from the start of the load to its end.</summary>
        public float Duration { get; private set; }

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDictionarySuccessEventArgs Create(ReadDataSuccessEventArgs e)
        {
            LoadDictionarySuccessEventArgs args = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
            args.DictionaryAssetName = e.DataAssetName;
            args.Duration = e.Duration;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DictionaryAssetName = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
