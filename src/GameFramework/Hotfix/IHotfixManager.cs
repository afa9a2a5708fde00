namespace GameFramework.Hotfix
{
    /// <summary>The module interface for the downloadable game-logic module.</summary>
    public interface IHotfixManager
    {
    }
}
