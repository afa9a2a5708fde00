namespace FECS
{
    /// <summary>Base of every system. The world sets <see cref="db"/> and <see cref="time"/> when it registers the system; phase interfaces say what it does per frame.</summary>
    public abstract class SystemBase
    {
        protected SystemBase()
        {
        }

        public EntityDB db { get; set; } = null!;

        public FTime time { get; set; } = null!;

        public virtual void Dispose()
        {
        }
    }
}
