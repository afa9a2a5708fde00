namespace GameFramework
{
    /// <summary>Event arguments routed by an integer id.</summary>
    public abstract class BaseEventArgs : GameFrameworkEventArgs
    {
        /// <summary>The event id used to route the event.</summary>
        public abstract int Id { get; }

        public virtual BaseEventType EType => BaseEventType.Normal;
    }
}
