namespace GameFramework.FileSystem
{
    /// <summary>The module interface for virtual file systems.</summary>
    public interface IFileSystemManager
    {
    }
}
