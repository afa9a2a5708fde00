/*
 * Runs the resource module over two temporary folders so that derived tests can put files in
 * place, drive the module and inspect what it left. The constructor creates the folders and calls
 * Restart, which wires up the manager, file systems, serializers and helpers; a test may call
 * Restart again to act as a later process start on the same files. The list builders and Install
 * turn TestResource values into serialized lists, loose files and containers. Log and Helper
 * outlive a restart, while Manager and FileSystems are fetched again. Modules, log helper and file
 * hooks are static state, so Dispose clears them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Download;
using GameFramework.FileSystem;
using GameFramework.Resource;
using GameFramework.Tests.FileSystem;
using GameFramework.Tests.Update;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>Reads the bytes behind a file URI at once and answers in the same call.</summary>
    internal sealed class ImmediateResourceHelper : IResourceHelper
    {
        /// <summary>
        /// A URI is added before its read is tried, so failed reads are listed too, in call order.
        /// </summary>
        public List<string> Reads { get; } = new List<string>();

        /// <summary>Reads of URIs ending with this text fail as an unreadable file would.</summary>
        public string? FailEnding { get; set; }

        public void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData)
        {
            Reads.Add(fileUri);
            string path = fileUri.StartsWith("file:///", StringComparison.Ordinal) ? "/" + fileUri.Substring("file:///".Length).TrimStart('/') : fileUri;
            byte[] bytes;
            try
            {
                // Thrown inside the try, so a simulated failure reaches the caller through the
                // same catch and callback as a real one.
                if (FailEnding != null && fileUri.EndsWith(FailEnding, StringComparison.Ordinal)) throw new IOException("unreadable");

                bytes = File.ReadAllBytes(path);
            }
            catch (Exception exception)
            {
                loadBytesCallbacks.LoadBytesFailureCallback?.Invoke(fileUri, exception.Message, userData);
                return;
            }

            // Called outside the try, so an exception thrown by the success callback reaches the
            // caller instead of being reported as a failed read.
            loadBytesCallbacks.LoadBytesSuccessCallback(fileUri, bytes, 0f, userData);
        }

        public void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData)
        {
        }

        public void Release(object objectToRelease)
        {
        }
    }

    internal sealed class RecordingLog : GameFrameworkLog.ILogHelper
    {
        public List<(GameFrameworkLogLevel Level, string Text)> Lines { get; } = new List<(GameFrameworkLogLevel, string)>();

        public void Log(GameFrameworkLogLevel level, object message) => Lines.Add((level, message?.ToString() ?? string.Empty));

        /// <summary>
        /// Matches a case-sensitive part of a line at any log level, and looks at the whole life of
        /// the fixture, including lines from before a Restart.
        /// </summary>
        public bool Has(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>One resource of a test list: name, file system, load type and content.</summary>
    internal sealed record TestResource(string Name, string? FileSystem, byte[] Content, string? Variant = null, byte LoadType = 0, string[]? Groups = null)
    {
        public ResourceName ResourceName => new ResourceName(Name, Variant, "dat");

        public string FullName => ResourceName.FullName;

        /// <summary>
        /// Computed from Content on each read, so a list built from this record carries the hash
        /// that belongs to its bytes.
        /// </summary>
        public int HashCode => Utility.Verifier.GetCrc32(Content);
    }

    /// <summary>
    /// The resource module on the framework's module registry in updatable mode, over a read-only and a read-write
    /// folder, with file-system containers, an immediate resource helper and the file seam reset after each test.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public abstract class UpdateSideFixture : IDisposable
    {
        private readonly TempFolder m_Folder = new TempFolder();

        private readonly ResourceMode m_Mode;

        protected UpdateSideFixture(ResourceMode mode = ResourceMode.Updatable)
        {
            // Stored before Restart is called, because Restart takes the mode from this field each
            // time it sets up a manager.
            m_Mode = mode;
            Directory.CreateDirectory(ReadOnlyDir);
            Directory.CreateDirectory(ReadWriteDir);
            Restart();
        }

        /// <summary>A new process start over the same folders: fresh modules, same paths.</summary>
        internal void Restart(bool shutdown = true)
        {
            ResourceMode mode = m_Mode;
            // Passing false leaves the registered modules alive, which a test needs when it has
            // already started a download host whose module must stay in use.
            if (shutdown) GameFrameworkEntry.Shutdown();
            ResourceDownloadIOOwner.ResetForTests();
            GameFrameworkLog.SetLogHelper(Log);
            Utility.Compression.SetCompressionHelper(new DefaultCompressionHelper());
            // The cast to the concrete class gives tests the serializers and other members that
            // the interface type would hide.
            Manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>();
            FileSystems = GameFrameworkEntry.GetModule<IFileSystemManager>();
            FileSystems.SetFileSystemHelper(new StreamHelper());
            Manager.SetReadOnlyPath(ReadOnlyDir);
            Manager.SetReadWritePath(ReadWriteDir);
            Manager.SetResourceMode(mode);
            // LocalList and UpdatableList serialize through these same serializers, so they can be
            // used only after this registration.
            BuiltinVersionListSerializer.RegisterAll(Manager.UpdatableVersionListSerializer, Manager.ReadWriteVersionListSerializer, Manager.ReadOnlyVersionListSerializer, Manager.PackageVersionListSerializer, Manager.ResourcePackVersionListSerializer);
            Manager.SetFileSystemManager(FileSystems);
            Manager.SetResourceHelper(Helper);
        }

        internal ResourceManager Manager { get; private set; } = null!;

        internal IFileSystemManager FileSystems { get; private set; } = null!;

        /// <summary>
        /// One instance serves the fixture's whole life, so Reads and FailEnding carry over a
        /// Restart.
        /// </summary>
        internal ImmediateResourceHelper Helper { get; } = new ImmediateResourceHelper();

        internal RecordingLog Log { get; } = new RecordingLog();

        protected string ReadOnlyDir => m_Folder.File("ro");

        protected string ReadWriteDir => m_Folder.File("rw");

        /// <summary>
        /// The normalized form is also the key that Container uses to look up an open file system,
        /// so container paths should be built here and not with Path.Combine alone.
        /// </summary>
        protected string Rw(string name) => Utility.Path.GetRegularPath(Path.Combine(ReadWriteDir, name))!;

        protected string Ro(string name) => Path.Combine(ReadOnlyDir, name);

        protected string ListPath => Rw("GameFrameworkList.dat");

        protected string StampPath => ListPath + ResourceDownloadLedger.ListStampSuffix;

        internal void Frame() => ((IGameFrameworkModuleUpdate)Manager).Update(0.1f, 0.1f);

        /// <summary>
        /// The same length and seed give the same bytes within a run, so a test can rebuild
        /// expected content instead of keeping it.
        /// </summary>
        internal static byte[] Bytes(int length, int seed)
        {
            var bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        /// <summary>The serialized read-write (or read-only) list of the resources, containers sorted by name.</summary>
        internal byte[] LocalList(bool readOnly, params TestResource[] resources)
        {
            var entries = resources.Select(r => new LocalVersionList.Resource(r.Name, r.Variant, "dat", r.LoadType, r.Content.Length, r.HashCode)).ToArray();
            // A container refers to its resources by their position in the argument list: for a
            // (loose), b and c (both in "p"), "p" gets the indexes 1 and 2. Filtering comes after
            // the index is attached, so loose entries still count.
            var fileSystems = resources.Select((r, i) => (r.FileSystem, i)).Where(p => p.FileSystem != null).GroupBy(p => p.FileSystem!, StringComparer.Ordinal)
                .OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => new LocalVersionList.FileSystem(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            using var stream = new MemoryStream();
            bool ok = readOnly
                ? Manager.ReadOnlyVersionListSerializer.Serialize(stream, new LocalVersionList(entries, fileSystems))
                : Manager.ReadWriteVersionListSerializer.Serialize(stream, new LocalVersionList(entries, fileSystems));
            Assert.True(ok);
            return stream.ToArray();
        }

        /// <summary>The serialized updatable list; each resource has one asset "Assets/{name}.txt" and is stored as it is.</summary>
        internal byte[] UpdatableList(params TestResource[] resources)
        {
            // Asset i belongs to resource i, which is why the entries below refer to the single
            // index i. Name "a" with variant "en" gives "Assets/a.en.txt".
            var assets = resources.Select(r => new UpdatableVersionList.Asset("Assets/" + r.Name + (r.Variant == null ? string.Empty : "." + r.Variant) + ".txt", null)).ToArray();
            // Length and hash are passed twice, as the plain and the compressed pair, and equal
            // pairs describe a resource that is served uncompressed.
            var entries = resources.Select((r, i) => new UpdatableVersionList.Resource(r.Name, r.Variant, "dat", r.LoadType, r.Content.Length, r.HashCode, r.Content.Length, r.HashCode, new[] { i })).ToArray();
            // Containers stay in order of first appearance here, whereas LocalList sorts them by
            // name.
            var fileSystems = resources.Select((r, i) => (r.FileSystem, i)).Where(p => p.FileSystem != null).GroupBy(p => p.FileSystem!, StringComparer.Ordinal)
                .Select(g => new UpdatableVersionList.FileSystem(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            // A resource with two groups is listed under both, and one with null Groups under
            // none.
            var groups = resources.SelectMany((r, i) => (r.Groups ?? Array.Empty<string>()).Select(g => (g, i))).GroupBy(p => p.g, StringComparer.Ordinal)
                .Select(g => new UpdatableVersionList.ResourceGroup(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            using var stream = new MemoryStream();
            Assert.True(Manager.UpdatableVersionListSerializer.Serialize(stream, new UpdatableVersionList("1.0", assets, entries, fileSystems, groups)));
            return stream.ToArray();
        }

        /// <summary>Installs the resources in the read-write folder (loose or in their containers) and writes the read-write list.</summary>
        internal void Install(params TestResource[] resources)
        {
            foreach (TestResource resource in resources)
            {
                if (resource.FileSystem == null)
                {
                    string path = Rw(resource.FullName);
                    // A resource name may contain slashes, so its subfolder has to exist before
                    // the write.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, resource.Content);
                }
                else
                {
                    Container(resource.FileSystem, create: true).WriteFile(resource.FullName, resource.Content);
                }
            }

            // The list is replaced and names only the resources of this call, although files from
            // an earlier Install stay on disk. The stamp is not touched; WriteStamp does that
            // separately.
            File.WriteAllBytes(ListPath, LocalList(false, resources));
        }

        internal IFileSystem Container(string name, bool create = false)
        {
            string path = Rw(name + ".dat");
            // An already open container is reused first. Otherwise an existing file is loaded,
            // even with create set, so a second Install adds to the container instead of starting
            // it afresh.
            return FileSystems.GetFileSystem(path)
                ?? (File.Exists(path) || !create ? FileSystems.LoadFileSystem(path, FileSystemAccess.ReadWrite) : FileSystems.CreateFileSystem(path, FileSystemAccess.ReadWrite, 64, 256));
        }

        /// <summary>
        /// Reads the list from disk, so it has to follow Install; a later Install changes the list
        /// and needs a new stamp.
        /// </summary>
        protected void WriteStamp() => ResourceDownloadLedger.WriteListStampFromFile(ListPath);

        public void Dispose()
        {
            // Goes first so that a fault hook set by the test cannot throw during the shutdown
            // below. The folder is disposed after the modules, which may still have container
            // files open in it.
            FileOperations.Reset();
            GameFrameworkEntry.Shutdown();
            GameFrameworkLog.SetLogHelper(null);
            ResourceDownloadIOOwner.ResetForTests();
            m_Folder.Dispose();
            GC.SuppressFinalize(this);
        }

        private sealed class StreamHelper : IFileSystemHelper
        {
            public FileSystemStream? CreateFileSystemStream(string fullPath, FileSystemAccess access, bool createNew) => new TestFileStream(fullPath, access, createNew);
        }
    }
}
