namespace GameFramework.Debugger
{
    /// <summary>The module interface for the in-game debugger.</summary>
    public interface IDebuggerManager
    {
    }
}
