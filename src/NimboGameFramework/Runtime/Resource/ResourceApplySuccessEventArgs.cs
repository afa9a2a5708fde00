using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A resource of a pack was applied. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceApplySuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public string Name { get; private set; } = null!;

        public string ApplyPath { get; private set; } = null!;

        public string ResourcePackPath { get; private set; } = null!;

        public int Length { get; private set; }

        public int CompressedLength { get; private set; }

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceApplySuccessEventArgs Create(GameFramework.Resource.ResourceApplySuccessEventArgs e)
        {
            ResourceApplySuccessEventArgs args = ReferencePool.Acquire<ResourceApplySuccessEventArgs>();
            args.Name = e.Name;
            args.ApplyPath = e.ApplyPath;
            args.ResourcePackPath = e.ResourcePackPath;
            args.Length = e.Length;
            args.CompressedLength = e.CompressedLength;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
            ApplyPath = null!;
            ResourcePackPath = null!;
            Length = 0;
            CompressedLength = 0;
        }
    }
}
