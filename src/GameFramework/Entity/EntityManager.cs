namespace GameFramework.Entity
{
    /// <summary>The module for entities; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class EntityManager : GameFrameworkModule, IEntityManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
