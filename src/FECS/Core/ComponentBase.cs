namespace FECS
{
    /// <summary>An empty value record kept for game code that names it; the core does not use it.</summary>
    public struct ComponentBase
    {
    }
}
