using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>An installed resource passed verification. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceVerifySuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        /// <summary>The resource's full name.</summary>
        public string Name { get; private set; } = null!;

        public int Length { get; private set; }

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceVerifySuccessEventArgs Create(GameFramework.Resource.ResourceVerifySuccessEventArgs e)
        {
            ResourceVerifySuccessEventArgs args = ReferencePool.Acquire<ResourceVerifySuccessEventArgs>();
            args.Name = e.Name;
            args.Length = e.Length;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
            Length = 0;
        }
    }
}
