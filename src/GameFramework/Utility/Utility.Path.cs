using System;
using System.IO;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>Path normalisation: '/' separators and file addresses.</summary>
        public static class Path
        {
            /// <summary>Every backslash becomes '/'; null stays null.</summary>
            public static string? GetRegularPath(string? path)
            {
                return path?.Replace('\\', '/');
            }

            /// <summary>A regular path as an address: unchanged when it has a scheme, else a "file:///" address.</summary>
            public static string? GetRemotePath(string? path)
            {
                string? regularPath = GetRegularPath(path);
                if (regularPath == null)
                {
                    return null;
                }

                // An absolute Unix path would give four slashes after the scheme; fold them to three.
                return regularPath.Contains("://", StringComparison.Ordinal)
                    ? regularPath
                    : ("file:///" + regularPath).Replace("file:////", "file:///", StringComparison.Ordinal);
            }

            /// <summary>Deletes the directory tree bottom-up where it holds no files; true when the directory itself went.</summary>
            public static bool RemoveEmptyDirectory(string directoryName)
            {
                if (string.IsNullOrEmpty(directoryName))
                {
                    ThrowHelper.Throw(ThrowHelper.DirectoryNameInvalid);
                }

                try
                {
                    if (!Directory.Exists(directoryName))
                    {
                        return false;
                    }

                    string[] subDirectoryNames = Directory.GetDirectories(directoryName, "*");
                    int subDirectoryCount = subDirectoryNames.Length;
                    foreach (string subDirectoryName in subDirectoryNames)
                    {
                        if (RemoveEmptyDirectory(subDirectoryName))
                        {
                            subDirectoryCount--;
                        }
                    }

                    if (subDirectoryCount > 0)
                    {
                        return false;
                    }

                    if (Directory.GetFiles(directoryName, "*").Length > 0)
                    {
                        return false;
                    }

                    Directory.Delete(directoryName);
                    return true;
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                {
                    return false;
                }
            }
        }
    }
}
