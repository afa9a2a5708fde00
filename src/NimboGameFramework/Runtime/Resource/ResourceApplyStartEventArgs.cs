using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Applying a resource pack began. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceApplyStartEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public string ResourcePackPath { get; private set; } = null!;

        public int Count { get; private set; }

        public long TotalLength { get; private set; }

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceApplyStartEventArgs Create(GameFramework.Resource.ResourceApplyStartEventArgs e)
        {
            ResourceApplyStartEventArgs args = ReferencePool.Acquire<ResourceApplyStartEventArgs>();
            args.ResourcePackPath = e.ResourcePackPath;
            args.Count = e.Count;
            args.TotalLength = e.TotalLength;
            return args;
        }

        public override void Clear()
        {
            ResourcePackPath = null!;
            Count = 0;
            TotalLength = 0L;
        }
    }
}
