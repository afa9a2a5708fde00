namespace GameFramework.Entity
{
    /// <summary>The module interface for entities.</summary>
    public interface IEntityManager
    {
    }
}
