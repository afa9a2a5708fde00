namespace GameFramework
{
    /// <summary>
    /// Base of every framework module (one manager per service). The registry keeps modules sorted by
    /// <see cref="Priority"/>: higher values stand earlier and are shut down later.
    /// </summary>
    public abstract class GameFrameworkModule
    {
        /// <summary>Sort key of the module list; 0 unless the module says otherwise.</summary>
        internal virtual int Priority => 0;

        /// <summary>Releases the module's resources; called once, when the framework shuts down.</summary>
        internal abstract void Shutdown();
    }
}
