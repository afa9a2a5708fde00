using System;
using System.Collections.Generic;
using System.IO;

namespace Tempo
{
    /// <summary>Recursive listing, emptying, copying and extension renaming of directory trees.</summary>
    public static class FileHelper
    {
        public static List<string> GetAllFiles(string dir, string searchPattern = "*")
        {
            List<string> files = new List<string>();
            GetAllFiles(files, dir, searchPattern);
            return files;
        }

        /// <summary>Appends the files directly in <paramref name="dir"/> that match the pattern, then those of each subdirectory, depth first.</summary>
        public static void GetAllFiles(List<string> files, string dir, string searchPattern = "*")
        {
            files.AddRange(Directory.GetFiles(dir, searchPattern));
            foreach (string subDir in Directory.GetDirectories(dir))
            {
                GetAllFiles(files, subDir, searchPattern);
            }
        }

        /// <summary>Deletes everything inside <paramref name="dir"/> and keeps the directory itself.</summary>
        public static void CleanDirectory(string dir)
        {
            if (!Directory.Exists(dir))
            {
                return;
            }

            foreach (string subDir in Directory.GetDirectories(dir))
            {
                Directory.Delete(subDir, true);
            }

            foreach (string file in Directory.GetFiles(dir))
            {
                File.Delete(file);
            }
        }

        /// <summary>
        /// Copies a tree, overwriting files. A target equal to the source or inside it is refused before anything
        /// is created; a sibling whose name merely starts with the source's name is not inside it.
        /// </summary>
        public static void CopyDirectory(string srcDir, string tgtDir)
        {
            string source = WithTrailingSeparator(Path.GetFullPath(srcDir));
            string target = WithTrailingSeparator(Path.GetFullPath(tgtDir));
            if (target.StartsWith(source, StringComparison.OrdinalIgnoreCase))
            {
                ThrowHelper.ThrowCopyIntoOwnSubtree();
            }

            Copy(srcDir, tgtDir);
        }

        /// <summary>Renames every file in the tree whose path ends with <paramref name="extensionName"/> to end with <paramref name="newExtensionName"/>.</summary>
        public static void ReplaceExtensionName(string srcDir, string extensionName, string newExtensionName)
        {
            if (!Directory.Exists(srcDir))
            {
                return;
            }

            foreach (string file in Directory.GetFiles(srcDir))
            {
#pragma warning disable CA1310 // The culture-sensitive comparison is the helper's documented behaviour.
                if (file.EndsWith(extensionName))
#pragma warning restore CA1310
                {
                    File.Move(file, string.Concat(file.AsSpan(0, file.Length - extensionName.Length), newExtensionName));
                }
            }

            foreach (string subDir in Directory.GetDirectories(srcDir))
            {
                ReplaceExtensionName(subDir, extensionName, newExtensionName);
            }
        }

        private static void Copy(string srcDir, string tgtDir)
        {
            DirectoryInfo source = new DirectoryInfo(srcDir);
            if (!source.Exists)
            {
                return;
            }

            Directory.CreateDirectory(tgtDir);
            foreach (FileInfo file in source.GetFiles())
            {
                file.CopyTo(Path.Combine(tgtDir, file.Name), true);
            }

            foreach (DirectoryInfo subDir in source.GetDirectories())
            {
                Copy(subDir.FullName, Path.Combine(tgtDir, subDir.Name));
            }
        }

        private static string WithTrailingSeparator(string path) =>
            Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;
    }
}
