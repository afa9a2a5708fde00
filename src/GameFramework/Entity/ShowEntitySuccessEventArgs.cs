/*
 * Hands the shown entity itself to handlers, along with a duration and the user data; the id,
 * asset name and group can be read from the entity. Create fills a pooled instance and Clear
 * empties it.
 */
namespace GameFramework.Entity
{
    /// <summary>An entity was shown. Raised by the entity module; pooled.</summary>
    public sealed class ShowEntitySuccessEventArgs : GameFrameworkEventArgs
    {
        public ShowEntitySuccessEventArgs()
        {
            Clear();
        }

        public IEntity Entity { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static ShowEntitySuccessEventArgs Create(IEntity entity, float duration, object? userData)
        {
            ShowEntitySuccessEventArgs e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
            e.Entity = entity;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            // Without this, an idle pooled instance would keep the entity reachable.
            Entity = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
