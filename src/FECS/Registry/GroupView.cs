namespace FECS
{
    /// <summary>Kept for game code that names it; the core does not use it.</summary>
    public abstract class GroupView
    {
    }
}
