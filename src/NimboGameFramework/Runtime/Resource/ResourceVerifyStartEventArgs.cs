using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Verification of the installed resources begins. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceVerifyStartEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        /// <summary>How many resources will be checked.</summary>
        public int Count { get; private set; }

        /// <summary>Their bytes in all.</summary>
        public long TotalLength { get; private set; }

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceVerifyStartEventArgs Create(GameFramework.Resource.ResourceVerifyStartEventArgs e)
        {
            ResourceVerifyStartEventArgs args = ReferencePool.Acquire<ResourceVerifyStartEventArgs>();
            args.Count = e.Count;
            args.TotalLength = e.TotalLength;
            return args;
        }

        public override void Clear()
        {
            Count = 0;
            TotalLength = 0L;
        }
    }
}
