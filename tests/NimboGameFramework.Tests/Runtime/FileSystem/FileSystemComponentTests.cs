/*
 * Exercises container files through the file system component, from creation and writing to
 * closing, reloading and deletion. Each test starts a scene holding the base and file system
 * components, then works on real files under the persistent data path or, for packaged "jar:"
 * paths, the content path. A container must be destroyed in the component before its path can be
 * loaded again, and the flag on that call decides whether the host file goes too. Contents come
 * from seeded random bytes, so the expected data is regenerated instead of kept.
 */
using System;
using System.IO;
using System.Linq;
using GameFramework;
using GameFramework.FileSystem;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.FileSystem
{
    public sealed class FileSystemComponentTests : FrameworkTest
    {
        /// <summary>
        /// The optional text is passed on as the component's serialized fields, which lets a test
        /// override a setting such as the helper type name before start-up.
        /// </summary>
        private FileSystemComponent StartWithFileSystem(string fields = "")
        {
            Start(Component<BaseComponent>(), Component<FileSystemComponent>(fields));
            return GameEntry.GetComponent<FileSystemComponent>()!;
        }

        /// <summary>
        /// The path is normalised to forward slashes here so that it equals the FullPath the
        /// component reports and can be used as a lookup key.
        /// </summary>
        private static string DataFile(string name) => Utility.Path.GetRegularPath(Path.Combine(Paths.PersistentDataPath, name))!;

        /// <summary>
        /// The same length and seed give the same bytes, so Bytes(5000, 1) can be written and later
        /// called again as the expected value.
        /// </summary>
        private static byte[] Bytes(int length, int seed)
        {
            byte[] bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        [Fact]
        public void A_container_written_through_the_component_reopens_from_disk()
        {
            FileSystemComponent component = StartWithFileSystem();
            Assert.NotNull(SceneObject.Find("FileSystem Helper"));

            string path = DataFile("cache.dat");
            // Backslashes go in and the regular path comes out, which shows that the component
            // normalises paths before it stores them. The last two arguments are the file and
            // block limits, 16 and 64.
            IFileSystem created = component.CreateFileSystem(path.Replace('/', '\\'), FileSystemAccess.ReadWrite, 16, 64);
            Assert.Equal(path, created.FullPath);
            Assert.True(component.HasFileSystem(path));
            Assert.True(created.WriteFile("a.png", Bytes(5000, 1)));
            Assert.True(created.WriteFile("b.png", Bytes(10, 2)));

            // False keeps the host file: the component forgets the container, yet the file stays
            // on disk for the reload.
            component.DestroyFileSystem(created, false);
            Assert.Equal(0, component.Count);
            Assert.True(File.Exists(path));

            IFileSystem loaded = component.LoadFileSystem(path, FileSystemAccess.ReadWrite);
            Assert.Same(loaded, component.GetFileSystem(path));
            Assert.Equal(Bytes(5000, 1), loaded.ReadFile("a.png"));
            // Names are sorted first, so the test doesn't depend on the order in which the
            // container lists its files.
            Assert.Equal(new[] { "a.png", "b.png" }, component.GetAllFileSystems().Single().GetAllFileInfos().Select(i => i.Name).OrderBy(n => n));

            // True also deletes the host file.
            component.DestroyFileSystem(loaded, true);
            Assert.False(File.Exists(path));
        }

        [Fact]
        public void A_container_loaded_for_writing_only_accepts_writes_and_refuses_reads()
        {
            FileSystemComponent component = StartWithFileSystem();
            string path = DataFile("writeonly.dat");
            IFileSystem created = component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8);
            Assert.True(created.WriteFile("a", Bytes(10, 1)));
            component.DestroyFileSystem(created, false);

            // Write access still has to load the existing index, since "a" must survive when "b"
            // is added. Only reading content out through the container is refused.
            IFileSystem writer = component.LoadFileSystem(path, FileSystemAccess.Write);
            Assert.True(writer.WriteFile("b", Bytes(20, 2)));
            Assert.Equal("File system is not readable.", Assert.Throws<GameFrameworkException>(() => writer.ReadFile("a")).Message);
            component.DestroyFileSystem(writer, false);

            // Reopening with read access proves both that the write-only session reached the disk
            // and that it left the earlier file intact.
            IFileSystem reader = component.LoadFileSystem(path, FileSystemAccess.Read);
            Assert.Equal(Bytes(10, 1), reader.ReadFile("a"));
            Assert.Equal(Bytes(20, 2), reader.ReadFile("b"));
        }

        [Fact]
        public void The_module_shutdown_closes_every_container_and_keeps_the_files()
        {
            FileSystemComponent component = StartWithFileSystem();
            string path = DataFile("kept.dat");
            Assert.True(component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8).WriteFile("x", Bytes(3, 3)));

            // Shuts the modules down without destroying the container first, so closing the stream
            // is left to the shutdown itself.
            GameFrameworkEntry.Shutdown();

            // The host file is no longer held open.
            using (FileStream exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                // FileShare.None makes the open fail while another handle is in the way, so
                // reaching this line is the main check. The length shows the container's contents
                // were kept.
                Assert.True(exclusive.Length >= 4096);
            }
        }

        [Fact]
        public void A_packaged_container_is_read_from_the_content_folder_and_cannot_be_written()
        {
            FileSystemComponent component = StartWithFileSystem();
            // Packaged containers can't be created in place, so this one is built at a writable
            // path, closed, and then moved into the content folder.
            string staged = DataFile("packed.dat");
            IFileSystem writer = component.CreateFileSystem(staged, FileSystemAccess.ReadWrite, 4, 8);
            Assert.True(writer.WriteFile("config.bytes", Bytes(700, 4)));
            component.DestroyFileSystem(writer, false);
            Directory.CreateDirectory(Path.Combine(Paths.ContentPath, "packs"));
            File.Move(staged, Path.Combine(Paths.ContentPath, "packs", "packed.dat"));

            // "packs/packed.dat" after the "!/assets/" separator matches the folder and file
            // staged above.
            IFileSystem packaged = component.LoadFileSystem("jar:file:///data/app/game.apk!/assets/packs/packed.dat", FileSystemAccess.Read);
            Assert.Equal(Bytes(700, 4), packaged.ReadFile("config.bytes"));
            Assert.Equal("File system is not writable.", Assert.Throws<GameFrameworkException>(() => packaged.WriteFile("new", Bytes(1, 1))).Message);
        }

        /// <summary>
        /// Covers a missing separator, a missing file, a climb out with ".." and a second slash
        /// that would make the remainder a rooted path. The last three give the same message as any
        /// failed open.
        /// </summary>
        [Theory]
        [InlineData("jar:file:///game.apk", "Can not find split flag in full path.")]
        [InlineData("jar:file:///game.apk!/assets/missing.dat", "Open file 'jar:file:///game.apk!/assets/missing.dat' from Android asset manager failure.")]
        [InlineData("jar:file:///game.apk!/assets/../outside.dat", "Open file 'jar:file:///game.apk!/assets/../outside.dat' from Android asset manager failure.")]
        [InlineData("jar:file:///game.apk!/assets//etc/passwd", "Open file 'jar:file:///game.apk!/assets//etc/passwd' from Android asset manager failure.")]
        public void Packaged_paths_that_do_not_name_a_file_in_the_content_folder_are_refused(string fullPath, string message)
        {
            FileSystemComponent component = StartWithFileSystem();
            // This file really exists beside the content folder, so the ".." row must fail because
            // of where it points and not because nothing is there.
            File.WriteAllBytes(Path.Combine(Paths.ContentPath, "..", "outside.dat"), new byte[8192]);
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => component.LoadFileSystem(fullPath, FileSystemAccess.Read)).Message);
            Assert.Equal(0, component.Count);
        }

        [Fact]
        public void Packaged_containers_are_read_only()
        {
            FileSystemComponent component = StartWithFileSystem();
            // The creation is refused by the stream's own constructor check, whose message reaches
            // the caller unchanged.
            Assert.Equal("Create new is not supported in AndroidFileSystemStream.",
                Assert.Throws<GameFrameworkException>(() => component.CreateFileSystem("jar:file:///g.apk!/assets/x.dat", FileSystemAccess.ReadWrite, 1, 1)).Message);
        }

        [Fact]
        public void A_truncated_container_fails_to_load_with_its_reason_and_is_not_held_open()
        {
            FileSystemComponent component = StartWithFileSystem();
            string path = DataFile("cut.dat");
            IFileSystem fileSystem = component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8);
            Assert.True(fileSystem.WriteFile("big", Bytes(9000, 5)));
            component.DestroyFileSystem(fileSystem, false);
            byte[] bytes = File.ReadAllBytes(path);
            // Cutting 100 bytes off the end leaves the start of the container intact but makes the
            // 9000-byte file's data run past the end.
            File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length - 100).ToArray());

            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => component.LoadFileSystem(path, FileSystemAccess.ReadWrite));
            // The outer message only names the path; the actual cause travels as the inner
            // exception, so both are checked.
            Assert.Equal("Load file system '" + path + "' failure.", error.Message);
            Assert.Contains("outside the data", error.InnerException!.Message);
            Assert.False(component.HasFileSystem(path));
            // Besides tidying up, this would throw on Windows if the failed load still held the
            // file open.
            File.Delete(path);
        }

        [Fact]
        public void Manager_checks_paths_access_and_capacities_before_touching_the_host_file()
        {
            FileSystemComponent component = StartWithFileSystem();
            string path = DataFile("guarded.dat");
            IFileSystem fileSystem = component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8);
            Assert.True(fileSystem.WriteFile("keep", Bytes(100, 6)));

            // The path is registered while the container is open, so neither creating nor loading
            // it again is allowed, whatever the access asked for.
            Assert.Equal("File system '" + path + "' is already exist.", Assert.Throws<GameFrameworkException>(() => component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 4, 8)).Message);
            Assert.Equal("File system '" + path + "' is already exist.", Assert.Throws<GameFrameworkException>(() => component.LoadFileSystem(path, FileSystemAccess.Read)).Message);
            Assert.Equal("Full path is invalid.", Assert.Throws<GameFrameworkException>(() => component.HasFileSystem("")).Message);
            Assert.Equal("Access read is invalid.", Assert.Throws<GameFrameworkException>(() => component.CreateFileSystem(DataFile("r.dat"), FileSystemAccess.Read, 4, 8)).Message);
            Assert.Equal("Access is invalid.", Assert.Throws<GameFrameworkException>(() => component.LoadFileSystem(DataFile("r.dat"), FileSystemAccess.Unspecified)).Message);
            Assert.Equal("File system is invalid.", Assert.Throws<GameFrameworkException>(() => component.DestroyFileSystem(null!, false)).Message);
            // Only the start is compared, because the rest of the message depends on the path.
            Assert.StartsWith("Create file system stream for '", Assert.Throws<GameFrameworkException>(() => component.LoadFileSystem(DataFile("absent.dat"), FileSystemAccess.Read)).Message);

            component.DestroyFileSystem(fileSystem, false);
            // The container is closed first, so its path is free and the capacity check is what
            // refuses: 9 files can't fit in 8 blocks.
            Assert.Equal("Max file count can not larger than max block count.", Assert.Throws<GameFrameworkException>(() => component.CreateFileSystem(path, FileSystemAccess.ReadWrite, 9, 8)).Message);
            // The file written earlier still reads back, so the refused creation can't have
            // truncated the existing host file.
            Assert.Equal(Bytes(100, 6), component.LoadFileSystem(path, FileSystemAccess.Read).ReadFile("keep"));
        }

        [Fact]
        public void Without_a_helper_the_module_refuses_to_open_containers()
        {
            // An unresolvable helper type makes start-up log an error instead of throwing, so the
            // component exists and the failure surfaces at the first creation.
            FileSystemComponent component = StartWithFileSystem("\"m_FileSystemHelperTypeName\": \"No.Such.Helper\"");
            Assert.Contains("Can not create fileSystem helper.", Errors);
            Assert.Equal("File system helper is invalid.", Assert.Throws<GameFrameworkException>(() => component.CreateFileSystem(DataFile("n.dat"), FileSystemAccess.ReadWrite, 1, 1)).Message);
        }
    }
}
