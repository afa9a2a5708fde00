using System;
using System.IO;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// The full path of a resource (or of its file system's container), or null with the reason. Names come from
        /// downloaded lists, so a rooted name, "..", '\\', ':' or NUL is refused and the result must stay under its root.
        /// </summary>
        internal string? GetResourceFullPath(ResourceInfo resourceInfo, out string? error)
        {
            string relative = resourceInfo.UseFileSystem ? resourceInfo.FileSystemName + ".dat" : resourceInfo.FullName;
            string root = resourceInfo.StorageInReadOnly ? m_ReadOnlyPath : m_ReadWritePath;
            return GetFullPathUnder(root, relative, out error);
        }

        internal static string? GetFullPathUnder(string root, string relative, out string? error)
        {
            error = ResourceNameValidator.CheckRelativeName(relative);
            if (error != null)
            {
                return null;
            }

            if (string.IsNullOrEmpty(root))
            {
                error = "its root folder is not set";
                return null;
            }

            string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                error = "its path leaves the folder '" + fullRoot + "'";
                return null;
            }

            return Utility.Path.GetRegularPath(full);
        }
    }
}
