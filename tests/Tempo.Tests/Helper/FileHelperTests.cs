/*
 * Exercises the directory helpers on real files below a temporary root. xUnit creates a new
 * instance of the class for each test, so the constructor and Dispose give every test its own
 * empty tree and remove it afterwards. Tests build their input with Write, run one FileHelper
 * call, and mostly compare the resulting tree through Relative.
 */
using System;
using System.IO;
using System.Linq;

namespace Tempo.Tests
{
    public sealed class FileHelperTests : IDisposable
    {
        /// <summary>
        /// The GUID makes the root unique, so tests running at the same time do not see each
        /// other's files.
        /// </summary>
        private readonly string root = Path.Combine(Path.GetTempPath(), "tempo-files-" + Guid.NewGuid().ToString("N"));

        public FileHelperTests()
        {
            Directory.CreateDirectory(root);
        }

        public void Dispose()
        {
            Directory.Delete(root, true);
        }

        /// <summary>
        /// Creates missing parent directories first, because File.WriteAllText does not, and
        /// returns the full path for later comparison.
        /// </summary>
        private string Write(string relative, string text = "x")
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// Forward slashes and ordinal sorting make the result independent of the platform and of
        /// the order in which the file system lists entries. Only files are listed, not empty
        /// directories.
        /// </summary>
        private string[] Relative(string dir) =>
            Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();

        /// <summary>
        /// The order of the result matters here: files directly in the directory come before those
        /// of its subdirectories. The pattern filters file names, and a missing directory throws.
        /// </summary>
        [Fact]
        public void GetAllFiles_lists_a_directory_before_its_subdirectories()
        {
            string top = Write("src/top.txt");
            string deep = Write("src/sub/deep.bin");

            Assert.Equal(new[] { top, deep }, FileHelper.GetAllFiles(Path.Combine(root, "src")));
            Assert.Equal(new[] { top }, FileHelper.GetAllFiles(Path.Combine(root, "src"), "*.txt"));
            Assert.Throws<DirectoryNotFoundException>(() => FileHelper.GetAllFiles(Path.Combine(root, "missing")));
        }

        /// <summary>
        /// Unlike GetAllFiles, cleaning a missing directory is silently accepted, as the last call
        /// shows.
        /// </summary>
        [Fact]
        public void CleanDirectory_empties_the_tree_and_keeps_the_directory()
        {
            Write("c/a.txt");
            Write("c/sub/b.txt");
            FileHelper.CleanDirectory(Path.Combine(root, "c"));
            Assert.True(Directory.Exists(Path.Combine(root, "c")));
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "c")));
            FileHelper.CleanDirectory(Path.Combine(root, "missing"));
        }

        /// <summary>
        /// The target already holds an a.txt with other text, so the content check proves that it
        /// is overwritten rather than skipped.
        /// </summary>
        [Fact]
        public void CopyDirectory_copies_the_tree_and_overwrites()
        {
            Write("src/a.txt", "new");
            Write("src/sub/b.txt");
            Write("dst/a.txt", "old");

            FileHelper.CopyDirectory(Path.Combine(root, "src"), Path.Combine(root, "dst"));

            Assert.Equal(new[] { "a.txt", "sub/b.txt" }, Relative(Path.Combine(root, "dst")));
            Assert.Equal("new", File.ReadAllText(Path.Combine(root, "dst", "a.txt")));
        }

        /// <summary>
        /// Copying a tree into itself could keep finding its own output. The equal path, a child
        /// and a grandchild are each refused, and the source still holds just its one file.
        /// </summary>
        [Theory]
        [InlineData("src")]
        [InlineData("src/inner")]
        [InlineData("src/inner/deeper")]
        public void CopyDirectory_into_itself_or_its_subtree_is_refused_and_creates_nothing(string target)
        {
            Write("src/a.txt");
            string full = Path.Combine(root, target);

            Exception e = Assert.Throws<Exception>(() => FileHelper.CopyDirectory(Path.Combine(root, "src"), full));
            Assert.Equal("父目录不能拷贝到子目录！", e.Message);
            Assert.Equal(new[] { "a.txt" }, Relative(Path.Combine(root, "src")));
        }

        /// <summary>
        /// The comparison of source and target ignores case, so SRC/x counts as lying inside src.
        /// </summary>
        [Fact]
        public void CopyDirectory_refuses_a_target_differing_only_in_case()
        {
            Write("src/a.txt");
            Exception e = Assert.Throws<Exception>(() => FileHelper.CopyDirectory(Path.Combine(root, "src"), Path.Combine(root, "SRC", "x")));
            Assert.Equal("父目录不能拷贝到子目录！", e.Message);
            Assert.False(Directory.Exists(Path.Combine(root, "SRC")));
        }

        /// <summary>
        /// "src2" starts with the text "src" but is no subdirectory of it, so a plain prefix
        /// comparison of the two paths would wrongly refuse this copy.
        /// </summary>
        [Fact]
        public void CopyDirectory_to_a_sibling_sharing_the_name_prefix_is_allowed()
        {
            Write("src/a.txt");
            FileHelper.CopyDirectory(Path.Combine(root, "src"), Path.Combine(root, "src2"));
            Assert.Equal(new[] { "a.txt" }, Relative(Path.Combine(root, "src2")));
        }

        /// <summary>
        /// A missing source is no error, and the target directory is not created either.
        /// </summary>
        [Fact]
        public void CopyDirectory_of_a_missing_source_does_nothing()
        {
            FileHelper.CopyDirectory(Path.Combine(root, "missing"), Path.Combine(root, "dst"));
            Assert.False(Directory.Exists(Path.Combine(root, "dst")));
        }

        /// <summary>
        /// Files with another extension keep their names, subdirectories are included, and a
        /// missing directory is ignored without an exception.
        /// </summary>
        [Fact]
        public void ReplaceExtensionName_renames_matching_files_through_the_tree()
        {
            Write("r/a.txt");
            Write("r/sub/b.txt");
            Write("r/c.bin");

            FileHelper.ReplaceExtensionName(Path.Combine(root, "r"), ".txt", ".bytes");

            Assert.Equal(new[] { "a.bytes", "c.bin", "sub/b.bytes" }, Relative(Path.Combine(root, "r")));
            FileHelper.ReplaceExtensionName(Path.Combine(root, "missing"), ".txt", ".bytes");
        }
    }
}
