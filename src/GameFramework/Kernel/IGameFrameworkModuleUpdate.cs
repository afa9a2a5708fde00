namespace GameFramework
{
    /// <summary>Implemented (explicitly) by modules that want a per-frame update from <see cref="GameFrameworkEntry.Update"/>.</summary>
    public interface IGameFrameworkModuleUpdate
    {
        void Update(float elapseSeconds, float realElapseSeconds);
    }
}
