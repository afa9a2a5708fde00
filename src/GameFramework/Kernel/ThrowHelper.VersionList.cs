/*
 * Builds the exceptions for a malformed version list, each naming the entry at fault. Every
 * factory composes a reason and passes it down to VersionListCorrupt, the resource ones by way of
 * VersionListResourceCorrupt, which puts the resource index in front. Nothing is checked or thrown
 * here: the reader makes the test and must throw the result.
 */
namespace GameFramework
{
    // Why the built-in serializer rejects a version list: each reason becomes "Version list is corrupt: {reason}.".
    // Factories rather than throwers, so a reader's control flow stays as plain as the throw it replaces.
    internal static partial class ThrowHelper
    {
        // What an index array belongs to, as the out-of-range reason names it.
        internal const string VersionListAsset = "asset";
        internal const string VersionListResource = "resource";
        internal const string VersionListFileSystem = "file system";
        internal const string VersionListResourceGroup = "resource group";

        internal static GameFrameworkException VersionListNameNotUtf8() => ThrowHelper.VersionListCorrupt("a name is not UTF-8");

        /// <summary>
        /// For ("asset", 3, 12, 10) the reason is "asset 3 refers to index 12 of 10": owner is the
        /// entry holding the index, and bound is the limit the index broke.
        /// </summary>
        internal static GameFrameworkException VersionListIndexOutOfRange(string what, int owner, int index, int bound) =>
            ThrowHelper.VersionListCorrupt(what + " " + owner + " refers to index " + index + " of " + bound);

        internal static GameFrameworkException VersionListResourceCorrupt(int index, string reason) =>
            ThrowHelper.VersionListCorrupt("resource " + index + ": " + reason);

        internal static GameFrameworkException VersionListNameListedTwice(int index, string fullName) =>
            VersionListResourceCorrupt(index, "the name '" + fullName + "' is listed twice");

        internal static GameFrameworkException VersionListLoadTypeUndefined(int index, byte loadType) =>
            VersionListResourceCorrupt(index, "load type " + loadType + " is not defined");

        internal static GameFrameworkException VersionListResourceNegative(int index) =>
            VersionListResourceCorrupt(index, "a negative offset or length");

        /// <summary>
        /// With 100 bytes at offset 950 and a data area of 1000, the end would be 1050, and all
        /// three numbers appear in the reason so that the sum can be redone from the message.
        /// </summary>
        internal static GameFrameworkException VersionListBeyondDataArea(int index, int compressedLength, long offset, long length) =>
            VersionListResourceCorrupt(index, compressedLength + " bytes at " + offset + " lie beyond the data area of " + length);

        internal static GameFrameworkException VersionListFileSystemCorrupt(int index, string reason) =>
            ThrowHelper.VersionListCorrupt("file system " + index + ": " + reason);

        internal static GameFrameworkException VersionListAssetHasNoName(int index) => ThrowHelper.VersionListCorrupt("asset " + index + " has no name");

        internal static GameFrameworkException VersionListDataAreaNegative(int offset, long length) =>
            ThrowHelper.VersionListCorrupt("the data area at " + offset + " of length " + length + " is negative");
    }
}
