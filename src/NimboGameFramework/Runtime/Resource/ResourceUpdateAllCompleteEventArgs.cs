using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Every resource is up to date and the read-write list is saved. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceUpdateAllCompleteEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceUpdateAllCompleteEventArgs Create(GameFramework.Resource.ResourceUpdateAllCompleteEventArgs e)
        {
            ResourceUpdateAllCompleteEventArgs args = ReferencePool.Acquire<ResourceUpdateAllCompleteEventArgs>();
            return args;
        }

        public override void Clear()
        {
        }
    }
}
