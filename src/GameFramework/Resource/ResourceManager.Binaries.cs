/*
 * Looks up binary assets by name, reports their path and length, and loads their bytes through the
 * resource helper or straight from a file system container. Each public method goes through
 * GetBinaryResourceInfo, which maps the asset name to its catalogue entry; the synchronous readers
 * add the checks in GetBinaryFromFileSystem. LoadBinary picks between the two storage forms and
 * reports through the caller's callbacks, with FailBinary as the route for failures. Whole reads
 * pass through Decrypt, which works in place on the array just read, before the caller sees them.
 */
using System;
using GameFramework.FileSystem;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Null covers three cases: the asset is unknown, the resource is packed in a file system
        /// and so has no file of its own, or GetResourceFullPath refuses the name. The refusal
        /// reason is dropped here; LoadBinary reports it.
        /// </summary>
        public string? GetBinaryPath(string binaryAssetName)
        {
            ResourceInfo? resourceInfo = GetBinaryResourceInfo(binaryAssetName);
            if (resourceInfo == null || resourceInfo.UseFileSystem)
            {
                return null;
            }

            return GetResourceFullPath(resourceInfo, out _);
        }

        /// <summary>
        /// The length comes from the catalogue entry, so no file is opened and readiness is not
        /// checked. -1 marks an unknown asset, which keeps 0 free for an empty resource.
        /// </summary>
        public int GetBinaryLength(string binaryAssetName)
        {
            ResourceInfo? resourceInfo = GetBinaryResourceInfo(binaryAssetName);
            return resourceInfo != null ? resourceInfo.Length : -1;
        }

        /// <summary>
        /// Wrong use (no callbacks, no helper, an empty name) throws at once, while a problem with
        /// the resource itself goes to the failure callback. The checks run from existence to load
        /// type to readiness, so the status names the first one that failed: an unready resource of
        /// a non-binary type reports TypeError, not NotReady.
        /// </summary>
        public void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks, object? userData)
        {
            if (loadBinaryCallbacks == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadBinaryCallbacksInvalid);
            }

            if (m_ResourceHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.SetResourceHelperFirst);
            }

            ResourceInfo? resourceInfo = GetBinaryResourceInfo(binaryAssetName);
            if (resourceInfo == null)
            {
                FailBinary(binaryAssetName, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.CanNotLoadBinaryFormat, binaryAssetName), loadBinaryCallbacks, userData);
                return;
            }

            if (!resourceInfo.IsLoadFromBinary)
            {
                FailBinary(binaryAssetName, LoadResourceStatus.TypeError, Utility.Text.Format(ThrowHelper.CanNotLoadBinaryNotBinaryFormat, binaryAssetName), loadBinaryCallbacks, userData);
                return;
            }

            if (!resourceInfo.Ready)
            {
                FailBinary(binaryAssetName, LoadResourceStatus.NotReady, Utility.Text.Format(ThrowHelper.CanNotLoadBinaryNotReadyFormat, binaryAssetName), loadBinaryCallbacks, userData);
                return;
            }

            // A packed binary is read synchronously: the success callback runs before LoadBinary
            // returns, and the reported duration is 0.
            if (resourceInfo.UseFileSystem)
            {
                byte[]? bytes = LoadBinaryFromFileSystem(binaryAssetName);
                if (bytes == null)
                {
                    FailBinary(binaryAssetName, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.CanNotLoadBinaryFormat, binaryAssetName), loadBinaryCallbacks, userData);
                    return;
                }

                loadBinaryCallbacks.LoadBinarySuccessCallback(binaryAssetName, bytes, 0f, userData);
                return;
            }

            // The path is checked before the helper sees it. A refused name ends as NotExist with
            // the reason in the message.
            string? fullPath = GetResourceFullPath(resourceInfo, out string? error);
            if (fullPath == null)
            {
                FailBinary(binaryAssetName, LoadResourceStatus.NotExist, Utility.Text.Format(ThrowHelper.ResourceNameRefusedFormat, resourceInfo.FullName, error), loadBinaryCallbacks, userData);
                return;
            }

            // Captured by the success callback, so the reported seconds span the helper's load and
            // the unscrambling; the helper's own duration argument is not used.
            DateTime startTime = DateTime.UtcNow;
            m_ResourceHelper.LoadBytes(Utility.Path.GetRemotePath(fullPath)!, new LoadBytesCallbacks(
                (fileUri, bytes, duration, state) =>
                {
                    // Only a GameFrameworkException from Decrypt becomes an AssetError. Other
                    // exception types pass the filter and reach whoever invoked the callback. The
                    // success callback stands outside the try, so its own exceptions are not taken
                    // for a decrypt failure.
                    try
                    {
                        Decrypt(resourceInfo, bytes);
                    }
                    catch (Exception exception) when (exception is GameFrameworkException)
                    {
                        FailBinary(binaryAssetName, LoadResourceStatus.AssetError, exception.Message, loadBinaryCallbacks, state);
                        return;
                    }

                    loadBinaryCallbacks.LoadBinarySuccessCallback(binaryAssetName, bytes, (float)(DateTime.UtcNow - startTime).TotalSeconds, state);
                },
                (fileUri, errorMessage, state) => FailBinary(binaryAssetName, LoadResourceStatus.NotExist, errorMessage, loadBinaryCallbacks, state)), userData);
        }

        /// <summary>
        /// Returns null instead of raising a callback when the binary is unknown, not ready, not
        /// packed or has nothing to read. LoadBinary turns that null into NotExist.
        /// </summary>
        public byte[]? LoadBinaryFromFileSystem(string binaryAssetName)
        {
            ResourceInfo? resourceInfo = GetBinaryFromFileSystem(binaryAssetName, out IFileSystem? fileSystem);
            // A non-null file system implies a non-null entry, because GetBinaryFromFileSystem
            // sets the former only on the path that returns the latter; the null-forgiving
            // operators rest on that.
            byte[]? bytes = fileSystem?.ReadFile(resourceInfo!.FullName);
            if (bytes != null)
            {
                Decrypt(resourceInfo!, bytes);
            }

            return bytes;
        }

        public byte[]? LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, int length)
        {
            // Scrambled binaries are XORed from their first byte, so a segment of one cannot be unscrambled alone.
            ResourceInfo? resourceInfo = GetBinaryFromFileSystem(binaryAssetName, out IFileSystem? fileSystem);
            // Only plain LoadFromBinary passes. The two scrambled binary types also count as
            // binary in the lookup, so they must be stopped here by a throw; an unknown asset
            // falls through and yields null.
            if (resourceInfo != null && resourceInfo.LoadType != LoadType.LoadFromBinary)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotLoadScrambledSegment);
            }

            return fileSystem?.ReadFileSegment(resourceInfo!.FullName, offset, length);
        }

        /// <summary>
        /// Gate shared by both synchronous readers. The entry is returned only if it is binary,
        /// ready, packed and has an acceptable container path; otherwise both the result and the
        /// out value are null.
        /// </summary>
        private ResourceInfo? GetBinaryFromFileSystem(string binaryAssetName, out IFileSystem? fileSystem)
        {
            fileSystem = null;
            ResourceInfo? resourceInfo = GetBinaryResourceInfo(binaryAssetName);
            if (resourceInfo == null || !resourceInfo.IsLoadFromBinary || !resourceInfo.Ready || !resourceInfo.UseFileSystem)
            {
                return null;
            }

            // For a packed resource this checks the container's name, and it must come before
            // GetFileSystem so that a refused name is not used to open anything.
            if (GetResourceFullPath(resourceInfo, out _) == null)
            {
                return null;
            }

            fileSystem = GetFileSystem(resourceInfo.FileSystemName!, resourceInfo.StorageInReadOnly);
            return resourceInfo;
        }

        /// <summary>
        /// Two lookups: asset name to asset entry, then that entry's resource name to the resource
        /// entry. A null or empty name throws, while an unknown one gives null.
        /// </summary>
        private ResourceInfo? GetBinaryResourceInfo(string binaryAssetName)
        {
            if (string.IsNullOrEmpty(binaryAssetName))
            {
                ThrowHelper.Throw(ThrowHelper.BinaryAssetNameInvalid);
            }

            AssetInfo? assetInfo = GetAssetInfo(binaryAssetName);
            return assetInfo != null ? GetResourceInfo(assetInfo.ResourceName) : null;
        }

        /// <summary>Unscrambles a whole resource read into memory, when its load type says it is scrambled.</summary>
        internal void Decrypt(ResourceInfo resourceInfo, byte[] bytes)
        {
            LoadType loadType = resourceInfo.LoadType;
            // Four load types are scrambled, two read from memory and two read as binaries; for
            // the rest the bytes stay as read.
            if (loadType != LoadType.LoadFromMemoryAndQuickDecrypt && loadType != LoadType.LoadFromMemoryAndDecrypt && loadType != LoadType.LoadFromBinaryAndQuickDecrypt && loadType != LoadType.LoadFromBinaryAndDecrypt)
            {
                return;
            }

            ResourceName name = resourceInfo.ResourceName;
            // A callback set on the manager takes precedence over the loader's default. It gets
            // the whole array, from 0 to its length, and must change it in place because its
            // callers go on using the same array.
            DecryptResourceCallback callback = m_DecryptResourceCallback ?? m_ResourceLoader.DefaultDecryptResourceCallback;
            callback(bytes, 0, bytes.Length, name.Name, name.Variant, name.Extension, resourceInfo.StorageInReadOnly, resourceInfo.FileSystemName, (byte)loadType, resourceInfo.Length, resourceInfo.HashCode);
        }

        /// <summary>
        /// The failure callback is optional. Without one the failure is logged as a warning, so it
        /// does not vanish silently.
        /// </summary>
        private static void FailBinary(string binaryAssetName, LoadResourceStatus status, string errorMessage, LoadBinaryCallbacks callbacks, object? userData)
        {
            if (callbacks.LoadBinaryFailureCallback != null)
            {
                callbacks.LoadBinaryFailureCallback(binaryAssetName, status, errorMessage, userData);
                return;
            }

            GameFrameworkLog.Warning(ThrowHelper.LoadFailedWithoutCallbackFormat, binaryAssetName, status, errorMessage);
        }
    }
}
