namespace Tempo
{
    /// <summary>Marks a class as code the registry should index.</summary>
    public class CodeAttribute : BaseAttribute
    {
    }
}
