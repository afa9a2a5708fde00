using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>An installed resource failed verification and was removed. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceVerifyFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        /// <summary>The resource's full name.</summary>
        public string Name { get; private set; } = null!;

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceVerifyFailureEventArgs Create(GameFramework.Resource.ResourceVerifyFailureEventArgs e)
        {
            ResourceVerifyFailureEventArgs args = ReferencePool.Acquire<ResourceVerifyFailureEventArgs>();
            args.Name = e.Name;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
        }
    }
}
