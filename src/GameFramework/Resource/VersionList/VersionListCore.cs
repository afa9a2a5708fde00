using System.Runtime.CompilerServices;

namespace GameFramework.Resource
{
    /// <summary>
    /// What the version-list forms share: the validity check before every accessor, and the views the built-in
    /// serializer writes a resource's identity and an indexed name through, whichever form holds them.
    /// </summary>
    internal static class VersionListCore
    {
        /// <summary>The value of an accessor of a list that may be a default (invalid) value.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static T Checked<T>(bool isValid, T value)
        {
            if (!isValid)
            {
                ThrowHelper.ThrowDataInvalid();
            }

            return value;
        }
    }

    /// <summary>A form's resource seen through its shared identity.</summary>
    internal interface IVersionListResource
    {
        ResourceEntry Entry { get; }
    }

    /// <summary>A form's asset, file system or resource group seen as a name and its indexes.</summary>
    internal interface IVersionListNamedIndexes
    {
        NamedIndexes Core { get; }
    }
}
