namespace Tempo
{
    /// <summary>Marks a class as enabled for the registry; <see cref="BaseAttribute"/> itself carries it.</summary>
    public class EnableClassAttribute : BaseAttribute
    {
    }
}
