namespace GameFramework.ObjectPool
{
    /// <summary>The module interface for object pools.</summary>
    public interface IObjectPoolManager
    {
        /// <summary>Releases every releasable object of every pool.</summary>
        void ReleaseAllUnused();
    }
}
