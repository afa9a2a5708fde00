namespace GameFramework.Entity
{
    /// <summary>The engine side of an entity group (the scene object its entities sit under).</summary>
    public interface IEntityGroupHelper
    {
    }
}
