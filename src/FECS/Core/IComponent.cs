namespace FECS
{
    /// <summary>Marks a plain, fixed-size value record stored in an entity column. The registry numbers every such type it finds.</summary>
    public interface IComponent
    {
    }
}
