/*
 * Runs a real ResourceManager for benchmarks over a temporary folder tree that belongs to one
 * host. The constructor makes the folders and calls Restart, which shuts the static module
 * registry down and configures the manager it then hands out, so files on disk outlive a restart.
 * Because the registry is static, hosts must be used one after another. List files go through the
 * nested helper, which runs its callback before LoadBytes returns.
 */
using System;
using System.IO;
using GameFramework;
using GameFramework.Resource;

namespace Benchmarks.ResourceUpdate
{
    /// <summary>
    /// The resource module on the framework's module registry in updatable mode, over a temporary read-only and
    /// read-write folder, with a resource helper that reads list files at once from disk.
    /// </summary>
    internal sealed class ResourceUpdateBenchHost : IDisposable
    {
        private readonly string m_Root;

        public ResourceUpdateBenchHost(string name)
        {
            m_Root = Directory.CreateTempSubdirectory("nimbo-bench-" + name + "-").FullName;
            Directory.CreateDirectory(ReadOnlyDir);
            Directory.CreateDirectory(ReadWriteDir);
            Restart();
        }

        public string ReadOnlyDir => Path.Combine(m_Root, "ro");

        public string ReadWriteDir => Path.Combine(m_Root, "rw");

        public ResourceManager Manager { get; private set; } = null!;

        public string Rw(string name) => Utility.Path.GetRegularPath(Path.Combine(ReadWriteDir, name))!;

        /// <summary>A fresh process start over the same folders.</summary>
        public void Restart()
        {
            GameFrameworkEntry.Shutdown();
            // This state is static and is not part of the registry, so it is reset separately
            // after the shutdown.
            ResourceDownloadIOOwner.ResetForTests();
            Manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>();
            Manager.SetReadOnlyPath(ReadOnlyDir);
            Manager.SetReadWritePath(ReadWriteDir);
            Manager.SetResourceMode(ResourceMode.Updatable);
            // The serializers are reached through the manager, so their callbacks are registered
            // again after every restart and before any list is read or written.
            BuiltinVersionListSerializer.RegisterAll(Manager.UpdatableVersionListSerializer, Manager.ReadWriteVersionListSerializer, Manager.ReadOnlyVersionListSerializer, Manager.PackageVersionListSerializer, Manager.ResourcePackVersionListSerializer);
            Manager.SetResourceHelper(new ImmediateResourceHelper());
        }

        public static byte[] Serialize<T>(GameFrameworkSerializer<T> serializer, T list)
        {
            using var stream = new MemoryStream();
            if (!serializer.Serialize(stream, list)) throw new InvalidOperationException("The list did not serialize.");
            return stream.ToArray();
        }

        public void Dispose()
        {
            GameFrameworkEntry.Shutdown();
            ResourceDownloadIOOwner.ResetForTests();
            try
            {
                // An IOException here only leaves the temporary folder behind; other exceptions
                // still reach the caller.
                Directory.Delete(m_Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private sealed class ImmediateResourceHelper : IResourceHelper
        {
            public void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData)
            {
                string path = fileUri.StartsWith("file:///", StringComparison.Ordinal) ? "/" + fileUri.Substring("file:///".Length).TrimStart('/') : fileUri;
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(path);
                }
                catch (IOException exception)
                {
                    loadBytesCallbacks.LoadBytesFailureCallback?.Invoke(fileUri, exception.Message, userData);
                    return;
                }

                // Called outside the try block, so an IOException thrown by the callback itself is
                // not reported as a failed load.
                loadBytesCallbacks.LoadBytesSuccessCallback(fileUri, bytes, 0f, userData);
            }

            public void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData)
            {
            }

            public void Release(object objectToRelease)
            {
            }
        }
    }
}
