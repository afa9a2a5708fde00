namespace GameFramework.Config
{
    /// <summary>The module interface for configuration values.</summary>
    public interface IConfigManager
    {
    }
}
