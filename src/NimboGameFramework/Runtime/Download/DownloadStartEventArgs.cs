using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A download started; <c>CurrentLength</c> is the resume offset. Fired through the event component by the download component; pooled.</summary>
    public sealed class DownloadStartEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public DownloadStartEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public long CurrentLength { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the download module's event.</summary>
        public static DownloadStartEventArgs Create(GameFramework.Download.DownloadStartEventArgs e)
        {
            DownloadStartEventArgs args = ReferencePool.Acquire<DownloadStartEventArgs>();
            args.SerialId = e.SerialId;
            args.DownloadPath = e.DownloadPath;
            args.DownloadUri = e.DownloadUri;
            args.CurrentLength = e.CurrentLength;
            args.UserData = e.UserData;
            return args;
        }

        public override void Clear()
        {
            SerialId = 0;
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            UserData = null;
        }
    }
}
