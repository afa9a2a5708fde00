namespace GameFramework.Resource
{
    /// <summary>The module interface for resource loading and update.</summary>
    public interface IResourceManager
    {
    }
}
