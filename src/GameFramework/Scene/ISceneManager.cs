namespace GameFramework.Scene
{
    /// <summary>The module interface for scene loading.</summary>
    public interface ISceneManager
    {
    }
}
