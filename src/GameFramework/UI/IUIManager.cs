namespace GameFramework.UI
{
    /// <summary>The module interface for UI forms.</summary>
    public interface IUIManager
    {
    }
}
