namespace GameFramework.Sound
{
    /// <summary>The module interface for sounds.</summary>
    public interface ISoundManager
    {
    }
}
