using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A resource download began (or resumed). Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceUpdateStartEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public string Name { get; private set; } = null!;

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int CurrentLength { get; private set; }

        public int CompressedLength { get; private set; }

        public int RetryCount { get; private set; }

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceUpdateStartEventArgs Create(GameFramework.Resource.ResourceUpdateStartEventArgs e)
        {
            ResourceUpdateStartEventArgs args = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
            args.Name = e.Name;
            args.DownloadPath = e.DownloadPath;
            args.DownloadUri = e.DownloadUri;
            args.CurrentLength = e.CurrentLength;
            args.CompressedLength = e.CompressedLength;
            args.RetryCount = e.RetryCount;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            CompressedLength = 0;
            RetryCount = 0;
        }
    }
}
