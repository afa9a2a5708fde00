/*
 * Raises file and inflater failures as IOException, which is not a GameFrameworkException, so a
 * handler for the framework's own type does not catch them.
 */
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace GameFramework
{
    // The texts of the host-file checks and the bounded inflater.
    internal static partial class ThrowHelper
    {
        internal const string InflatedTooLong = "The inflated data is longer than expected.";

        /// <summary>
        /// The attribute tells nullable analysis that nothing after the call runs.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNotRegularFile(string path) => throw new IOException("'" + path + "' is not a regular file.");

        [DoesNotReturn]
        internal static void ThrowInflatedTooLong() => throw new IOException(InflatedTooLong);
    }
}
