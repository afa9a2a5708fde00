using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A resource download or its commit failed. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public string Name { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int RetryCount { get; private set; }

        public int TotalRetryCount { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceUpdateFailureEventArgs Create(GameFramework.Resource.ResourceUpdateFailureEventArgs e)
        {
            ResourceUpdateFailureEventArgs args = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
            args.Name = e.Name;
            args.DownloadUri = e.DownloadUri;
            args.RetryCount = e.RetryCount;
            args.TotalRetryCount = e.TotalRetryCount;
            args.ErrorMessage = e.ErrorMessage;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
            DownloadUri = null!;
            RetryCount = 0;
            TotalRetryCount = 0;
            ErrorMessage = null!;
        }
    }
}
