using GameFramework;
using GameFramework.FileSystem;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of virtual file systems: it obtains its module when it is created.</summary>
    public sealed class FileSystemComponent : GameFrameworkComponent
    {
        private IFileSystemManager? m_FileSystemManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_FileSystemManager = GameFrameworkEntry.GetModule<IFileSystemManager>();
            if (m_FileSystemManager == null)
            {
                Log.Fatal("File system manager is invalid.");
            }
        }
    }
}
