/*
 * Holds the error texts for version lists, file replacement, writing, pending resources and list
 * stamps, with two small helpers to raise them. ThrowDataInvalid throws at once, while
 * VersionListCorrupt only builds the exception and leaves the throw to its caller; the factories
 * for specific version list faults all end in it.
 */
using System.Diagnostics.CodeAnalysis;

namespace GameFramework
{
    // The texts of the version lists, sidecar files and the pending ledger.
    internal static partial class ThrowHelper
    {
        /// <summary>
        /// The format adds the full stop, so a reason is passed without one, or the message would
        /// end in two.
        /// </summary>
        internal const string VersionListCorruptFormat = "Version list is corrupt: {0}.";
        internal const string ReplacePathInvalid = "Replace path is invalid.";
        internal const string ReplaceSourceMissingFormat = "Replace source '{0}' is missing.";
        internal const string UnableToReplaceStaleBackupFormat = "Unable to replace stale backup '{0}'.";
        internal const string UnableToRemoveStaleBackupFormat = "Unable to remove stale backup '{0}'.";
        internal const string WritePathInvalid = "Write path is invalid.";
        internal const string WriteBytesInvalid = "Write bytes is invalid.";
        internal const string PendingResourcePathInvalid = "Pending resource path is invalid.";
        internal const string PendingFilePathInvalid = "Pending file path is invalid.";
        internal const string ListStampPathOrBytesInvalid = "List stamp path or bytes is invalid.";
        internal const string ListStampPathInvalid = "List stamp path is invalid.";

        [DoesNotReturn]
        internal static void ThrowDataInvalid() => throw new GameFrameworkException(DataInvalid);

        internal static GameFrameworkException VersionListCorrupt(string reason) => new GameFrameworkException(Utility.Text.Format(VersionListCorruptFormat, reason));
    }
}
