using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A dictionary could not be loaded or read. Fired through the event component by the localization component; pooled.</summary>
    public sealed class LoadDictionaryFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public LoadDictionaryFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public string DictionaryAssetName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        /// <summary>The user data given to <c>ReadData</c>.</summary>
        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the data provider's event.</summary>
        public static LoadDictionaryFailureEventArgs Create(ReadDataFailureEventArgs e)
        {
            LoadDictionaryFailureEventArgs args = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
            args.DictionaryAssetName = e.DataAssetName;
            args.ErrorMessage = e.ErrorMessage;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            DictionaryAssetName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
