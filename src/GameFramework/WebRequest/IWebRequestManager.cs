namespace GameFramework.WebRequest
{
    /// <summary>The module interface for web requests.</summary>
    public interface IWebRequestManager
    {
    }
}
