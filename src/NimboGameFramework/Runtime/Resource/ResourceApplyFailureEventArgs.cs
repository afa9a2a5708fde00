using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A resource of a pack could not be applied. Fired through the event component by the resource component; pooled.</summary>
    public sealed class ResourceApplyFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public string Name { get; private set; } = null!;

        public string ResourcePackPath { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        /// <summary>A pooled scene event with the payload of the resource module's event.</summary>
        public static ResourceApplyFailureEventArgs Create(GameFramework.Resource.ResourceApplyFailureEventArgs e)
        {
            ResourceApplyFailureEventArgs args = ReferencePool.Acquire<ResourceApplyFailureEventArgs>();
            args.Name = e.Name;
            args.ResourcePackPath = e.ResourcePackPath;
            args.ErrorMessage = e.ErrorMessage;
            return args;
        }

        public override void Clear()
        {
            Name = null!;
            ResourcePackPath = null!;
            ErrorMessage = null!;
        }
    }
}
