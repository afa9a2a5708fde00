using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A download failed. Fired through the event component by the download component; pooled.</summary>
    public sealed class DownloadFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public DownloadFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the download module's event.</summary>
        public static DownloadFailureEventArgs Create(GameFramework.Download.DownloadFailureEventArgs e)
        {
            DownloadFailureEventArgs args = ReferencePool.Acquire<DownloadFailureEventArgs>();
            args.SerialId = e.SerialId;
            args.DownloadPath = e.DownloadPath;
            args.DownloadUri = e.DownloadUri;
            args.ErrorMessage = e.ErrorMessage;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            SerialId = 0;
            DownloadPath = null!;
            DownloadUri = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
