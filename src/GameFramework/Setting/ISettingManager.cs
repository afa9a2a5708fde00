namespace GameFramework.Setting
{
    /// <summary>The module interface for settings.</summary>
    public interface ISettingManager
    {
    }
}
