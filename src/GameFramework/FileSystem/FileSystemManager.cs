namespace GameFramework.FileSystem
{
    /// <summary>The module for virtual file systems; it holds its place (priority 4) in the module registry.</summary>
    internal sealed class FileSystemManager : GameFrameworkModule, IFileSystemManager
    {
        internal override int Priority => 4;

        internal override void Shutdown()
        {
        }
    }
}
