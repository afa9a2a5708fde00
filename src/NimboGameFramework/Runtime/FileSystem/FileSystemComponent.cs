using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.FileSystem;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of virtual file systems: it obtains its module, gives it a helper that opens host files
    /// (the default helper, a helper type named in the scene, or a custom helper component) and forwards to it.
    /// </summary>
    public sealed class FileSystemComponent : GameFrameworkComponent
    {
        private const string HelperObjectName = "FileSystem Helper";

        private IFileSystemManager? m_FileSystemManager;

        private string? m_FileSystemHelperTypeName = "NimboGameFramework.Runtime.DefaultFileSystemHelper";

        private FileSystemHelperBase? m_CustomFileSystemHelper = null;

        /// <summary>The number of open containers.</summary>
        public int Count => Manager.Count;

        public bool HasFileSystem(string fullPath) => Manager.HasFileSystem(fullPath);

        public IFileSystem? GetFileSystem(string fullPath) => Manager.GetFileSystem(fullPath);

        public IFileSystem CreateFileSystem(string fullPath, FileSystemAccess access, int maxFileCount, int maxBlockCount)
        {
            return Manager.CreateFileSystem(fullPath, access, maxFileCount, maxBlockCount);
        }

        public IFileSystem LoadFileSystem(string fullPath, FileSystemAccess access) => Manager.LoadFileSystem(fullPath, access);

        public void DestroyFileSystem(IFileSystem fileSystem, bool deletePhysicalFile) => Manager.DestroyFileSystem(fileSystem, deletePhysicalFile);

        public IFileSystem[] GetAllFileSystems() => Manager.GetAllFileSystems();

        public void GetAllFileSystems(List<IFileSystem> results) => Manager.GetAllFileSystems(results);

        protected override void OnCreate()
        {
            base.OnCreate();
            IFileSystemManager? fileSystemManager = GameFrameworkEntry.GetModule<IFileSystemManager>();
            m_FileSystemManager = fileSystemManager;
            if (fileSystemManager == null)
            {
                // Fatal throws through the default log helper; without a helper the line is dropped and so is the setup.
                Log.Fatal(ThrowHelper.FileSystemManagerInvalid);
                return;
            }

            // Made at creation, so that components reading containers in their first frame find the helper installed.
            FileSystemHelperBase? fileSystemHelper = CreateFileSystemHelper();
            if (fileSystemHelper == null)
            {
                Log.Error("Can not create fileSystem helper.");
                return;
            }

            fileSystemManager.SetFileSystemHelper(fileSystemHelper);
        }

        private IFileSystemManager Manager => m_FileSystemManager ?? ThrowHelper.ThrowFileSystemManagerInvalid();

        private FileSystemHelperBase? CreateFileSystemHelper()
        {
            if (m_CustomFileSystemHelper != null)
            {
                return m_CustomFileSystemHelper;
            }

            if (string.IsNullOrEmpty(m_FileSystemHelperTypeName))
            {
                return null;
            }

            Type? helperType = Utility.Assembly.GetType(m_FileSystemHelperTypeName);
            if (helperType == null || helperType.IsAbstract || !typeof(FileSystemHelperBase).IsAssignableFrom(helperType))
            {
                return null;
            }

            SceneObject helperObject = new SceneObject(HelperObjectName);
            helperObject.Transform.Parent = Transform;
            try
            {
                return (FileSystemHelperBase)helperObject.AddComponent(helperType);
            }
            catch (Exception exception) when (exception is MissingMethodException || exception is MemberAccessException || exception is ArgumentException || exception is InvalidOperationException)
            {
                helperObject.Destroy();
                return null;
            }
        }
    }
}
