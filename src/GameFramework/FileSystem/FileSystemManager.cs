/*
 * Creates, opens, finds and closes containers, and keeps one open instance for each path. A helper
 * must be set first, since it makes the streams. CreateFileSystem builds a container under a
 * temporary name, moves it into place and opens it again from there; LoadFileSystem opens an
 * existing one directly. Both add it to m_FileSystems only once it has loaded, and
 * DestroyFileSystem or Shutdown closes it and takes it out. Until loading succeeds, the manager
 * has to close the stream itself.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace GameFramework.FileSystem
{
    /// <summary>
    /// The file-system module (priority 4, no frame update): opens host files through its helper and keeps the
    /// containers by their regular full path. Shutting down closes every container and keeps the host files.
    /// Main thread only.
    /// </summary>
    internal sealed class FileSystemManager : GameFrameworkModule, IFileSystemManager
    {
        /// <summary>The suffix of a container being made, beside the path it is moved to once whole.</summary>
        internal const string CreatingSuffix = ".creating";

        /// <summary>
        /// Open containers only, keyed by the path from GetRegularFullPath and compared ordinally,
        /// so case matters on every platform.
        /// </summary>
        private readonly Dictionary<string, FileSystem> m_FileSystems;
        /// <summary>
        /// Null until SetFileSystemHelper is called; code that needs it goes through GetHelper,
        /// which throws while it is missing.
        /// </summary>
        private IFileSystemHelper? m_FileSystemHelper;

        public FileSystemManager()
        {
            m_FileSystems = new Dictionary<string, FileSystem>(StringComparer.Ordinal);
            m_FileSystemHelper = null;
        }

        internal override int Priority => 4;

        public int Count => m_FileSystems.Count;

        internal override void Shutdown()
        {
            foreach (FileSystem fileSystem in m_FileSystems.Values)
            {
                fileSystem.Shutdown();
            }

            // Cleared after the loop, because a dictionary must not lose entries while its values
            // are being walked. The helper stays set.
            m_FileSystems.Clear();
        }

        public void SetFileSystemHelper(IFileSystemHelper fileSystemHelper)
        {
            m_FileSystemHelper = fileSystemHelper ?? ThrowHelper.Throw<IFileSystemHelper>(ThrowHelper.FileSystemHelperInvalid);
        }

        public bool HasFileSystem(string fullPath)
        {
            return m_FileSystems.ContainsKey(GetRegularFullPath(fullPath));
        }

        /// <summary>
        /// Looks among the open containers only. Null means not opened here, even if a host file
        /// exists at that path.
        /// </summary>
        public IFileSystem? GetFileSystem(string fullPath)
        {
            return m_FileSystems.TryGetValue(GetRegularFullPath(fullPath), out FileSystem? fileSystem) ? fileSystem : null;
        }

        public IFileSystem CreateFileSystem(string fullPath, FileSystemAccess access, int maxFileCount, int maxBlockCount)
        {
            IFileSystemHelper helper = GetHelper();
            fullPath = GetRegularFullPath(fullPath);
            if (access == FileSystemAccess.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.AccessInvalid);
            }

            // Creating writes a header, so read-only access cannot work; Write and ReadWrite pass.
            if (access == FileSystemAccess.Read)
            {
                ThrowHelper.Throw(ThrowHelper.AccessReadInvalid);
            }

            if (m_FileSystems.ContainsKey(fullPath))
            {
                ThrowHelper.ThrowFileSystemAlreadyExist(fullPath);
            }

            // The capacities are checked before the stream is made: making it replaces the host file.
            if (maxFileCount <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.MaxFileCountInvalid);
            }

            if (maxBlockCount <= 0)
            {
                ThrowHelper.Throw(ThrowHelper.MaxBlockCountInvalid);
            }

            if (maxFileCount > maxBlockCount)
            {
                ThrowHelper.Throw(ThrowHelper.MaxFileCountLargerThanMaxBlockCount);
            }

            // A kill while the header is written must not leave a container that never loads again: the new one is
            // made whole beside the target, flushed, and only then moved over it.
            string temp = fullPath + CreatingSuffix;
            FileSystemStream made = CreateStream(helper, temp, access, true);
            FileSystem? creating = FileSystem.Create(temp, access, made, maxFileCount, maxBlockCount);
            if (creating == null)
            {
                // The stream needs no closing here, as FileSystem.Create has closed it before
                // returning null. Only the leftover temporary file has to go.
                TryDelete(temp);
                ThrowHelper.ThrowCreateFileSystemFailure(fullPath);
            }

            // Closes the temporary file before it is flushed and moved. This instance is finished
            // with; the one handed out is loaded below from the final path.
            creating.Shutdown();
            try
            {
                HostFile.FlushToDisk(temp);
                // Up to this step an existing host file at the target is untouched, so a failure
                // before it keeps the old container.
                File.Move(temp, fullPath, overwrite: true);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                TryDelete(temp);
                throw ThrowHelper.CreateFileSystemStreamFailureException(fullPath, exception);
            }

            // The new name is an entry in the folder and not part of the file, so flushing the
            // file alone would not cover the move.
            HostFile.FlushFolder(Path.GetDirectoryName(fullPath));
            FileSystemStream stream = CreateStream(helper, fullPath, access, false);
            FileSystem? fileSystem;
            try
            {
                // Passing true is needed because a new container has no block in use, which an
                // ordinary load refuses.
                fileSystem = FileSystem.Load(fullPath, access, stream, true, out _);
            }
            catch
            {
                // An exception from Load leaves the stream open, and nobody else holds it, so it
                // is closed here before the error goes on.
                stream.Close();
                throw;
            }

            if (fileSystem == null)
            {
                stream.Close();
                ThrowHelper.ThrowCreateFileSystemFailure(fullPath);
            }

            m_FileSystems.Add(fullPath, fileSystem);
            return fileSystem;
        }

        public IFileSystem LoadFileSystem(string fullPath, FileSystemAccess access)
        {
            IFileSystemHelper helper = GetHelper();
            fullPath = GetRegularFullPath(fullPath);
            if (access == FileSystemAccess.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.AccessInvalid);
            }

            // Two instances over one host file would each keep their own tables and allocate the
            // same clusters without knowing of each other.
            if (m_FileSystems.ContainsKey(fullPath))
            {
                ThrowHelper.ThrowFileSystemAlreadyExist(fullPath);
            }

            // Opening a pipe would block until some other process writes to it, and a device never ends.
            if (HostFile.IsKnownNotRegular(fullPath))
            {
                ThrowHelper.ThrowLoadFileSystemFailure(fullPath, "The host file is not a regular file.");
            }

            FileSystemStream stream = CreateStream(helper, fullPath, access, false);
            FileSystem? fileSystem;
            string? error;
            try
            {
                fileSystem = FileSystem.Load(fullPath, access, stream, out error);
            }
            catch
            {
                stream.Close();
                throw;
            }

            if (fileSystem == null)
            {
                // A refused container leaves its stream to the caller. It is closed before the
                // throw, so the host file can be opened again or replaced.
                stream.Close();
                ThrowHelper.ThrowLoadFileSystemFailure(fullPath, error);
            }

            m_FileSystems.Add(fullPath, fileSystem);
            return fileSystem;
        }

        public void DestroyFileSystem(IFileSystem fileSystem, bool deletePhysicalFile)
        {
            if (fileSystem == null)
            {
                ThrowHelper.Throw(ThrowHelper.FileSystemInvalid);
            }

            // The result is dropped; the call is there to throw when no helper is set.
            GetHelper();
            string fullPath = fileSystem.FullPath;
            // Closes the container only if it is the very instance registered for its path. One
            // that was destroyed earlier does not close a newer container opened at the same path.
            if (fileSystem is FileSystem container && m_FileSystems.TryGetValue(fullPath, out FileSystem? known) && ReferenceEquals(known, container))
            {
                container.Shutdown();
                m_FileSystems.Remove(fullPath);
            }

            // Comes after the close, since some platforms refuse to delete a file that is still
            // open.
            if (deletePhysicalFile && File.Exists(fullPath))
            {
                File.Delete(fullPath);
            }
        }

        public IFileSystem[] GetAllFileSystems()
        {
            // A separate array, so a caller can destroy containers while looping over it without
            // disturbing the dictionary.
            IFileSystem[] results = new IFileSystem[m_FileSystems.Count];
            int index = 0;
            foreach (FileSystem fileSystem in m_FileSystems.Values)
            {
                results[index++] = fileSystem;
            }

            return results;
        }

        public void GetAllFileSystems(List<IFileSystem> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            // The list is refilled and not added to, so a reused one holds just the containers
            // open now.
            results.Clear();
            foreach (FileSystem fileSystem in m_FileSystems.Values)
            {
                results.Add(fileSystem);
            }
        }

        private IFileSystemHelper GetHelper()
        {
            return m_FileSystemHelper ?? ThrowHelper.Throw<IFileSystemHelper>(ThrowHelper.FileSystemHelperInvalid);
        }

        private static string GetRegularFullPath(string fullPath)
        {
            if (string.IsNullOrEmpty(fullPath))
            {
                ThrowHelper.Throw(ThrowHelper.FullPathInvalid);
            }

            // Lookups, creation and loading all form their key here, so a path is found again in
            // the form it was stored under. DestroyFileSystem uses FullPath, which already has
            // that form.
            return Utility.Path.GetRegularPath(fullPath)!;
        }

        private static void TryDelete(string path)
        {
            // Used on the way to throwing a creation error, which a failed clean-up must not
            // replace. Deleting a file that does not exist is no error.
            try
            {
                File.Delete(path);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
            }
        }

        /// <summary>
        /// Gives callers a stream or an exception, never null. I/O and permission errors from the
        /// helper become the module's own stream error with the cause attached; other exceptions
        /// pass unchanged.
        /// </summary>
        private static FileSystemStream CreateStream(IFileSystemHelper helper, string fullPath, FileSystemAccess access, bool createNew)
        {
            FileSystemStream? stream;
            try
            {
                stream = helper.CreateFileSystemStream(fullPath, access, createNew);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                throw ThrowHelper.CreateFileSystemStreamFailureException(fullPath, exception);
            }

            if (stream == null)
            {
                ThrowHelper.ThrowCreateFileSystemStreamFailure(fullPath);
            }

            return stream;
        }
    }
}
