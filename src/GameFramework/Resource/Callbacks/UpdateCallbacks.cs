namespace GameFramework.Resource
{
    /// <summary>The answer of the start-up recovery of the local version data: success and the local resource version.</summary>
    public delegate void InitLocalVersionCompleteCallback(bool isSuccess, int version);

    /// <summary>The updatable list was fetched, checked and installed.</summary>
    public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

    /// <summary>The updatable list could not be fetched or failed its checks; the stored list is unchanged.</summary>
    public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);

    /// <summary>Verification of the installed resources ended; false when at least one file failed and was dropped.</summary>
    public delegate void VerifyResourcesCompleteCallback(bool result);

    /// <summary>Verification could not read or persist local files.</summary>
    public delegate void VerifyResourcesErrorCallback(string errorMessage);

    /// <summary>The resource check ended with its counts and the download totals.</summary>
    public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength);

    /// <summary>The resource check failed.</summary>
    public delegate void CheckResourcesErrorCallback(string errorMessage);

    /// <summary>Package mode: the catalogues are filled from the shipped list.</summary>
    public delegate void InitResourcesCompleteCallback();

    /// <summary>Package mode: the shipped list at <paramref name="fileUri"/> is missing or damaged (<paramref name="errorMessage"/> says how).</summary>
    public delegate void InitResourcesFailureCallback(string fileUri, string errorMessage);

    /// <summary>A group update ended; false when a resource of it failed for good.</summary>
    public delegate void UpdateResourcesCompleteCallback(IResourceGroup resourceGroup, bool result);

    /// <summary>A resource pack was applied; false when a resource of it failed.</summary>
    public delegate void ApplyResourcesCompleteCallback(string resourcePackPath, bool result);

    /// <summary>Whether the stored updatable list is up to date.</summary>
    public enum CheckVersionListResult : byte
    {
        /// <summary>The stored list is current.</summary>
        Updated = 0,

        /// <summary>The list must be fetched.</summary>
        NeedUpdate = 1,
    }

    /// <summary>The two answers of a version-list download.</summary>
    public sealed class UpdateVersionListCallbacks
    {
        public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback updateVersionListSuccessCallback, UpdateVersionListFailureCallback? updateVersionListFailureCallback = null)
        {
            UpdateVersionListSuccessCallback = updateVersionListSuccessCallback ?? throw new GameFrameworkException(ThrowHelper.UpdateVersionListSuccessCallbackInvalid);
            UpdateVersionListFailureCallback = updateVersionListFailureCallback;
        }

        public UpdateVersionListSuccessCallback UpdateVersionListSuccessCallback { get; }

        public UpdateVersionListFailureCallback? UpdateVersionListFailureCallback { get; }
    }

    /// <summary>A named set of resources of the updatable list, with its readiness computed from the catalogue.</summary>
    public interface IResourceGroup
    {
        /// <summary>The empty string for the group of the whole game.</summary>
        string Name { get; }

        bool Ready { get; }

        int TotalCount { get; }

        int ReadyCount { get; }

        long TotalLength { get; }

        long TotalCompressedLength { get; }

        long ReadyLength { get; }

        long ReadyCompressedLength { get; }

        /// <summary>1 when the group has no length, else the ready share of its length.</summary>
        float Progress { get; }

        string[] GetResourceNames();

        void GetResourceNames(System.Collections.Generic.List<string> results);
    }

    /// <summary>Several groups seen as one; a resource shared by groups counts once.</summary>
    public interface IResourceGroupCollection
    {
        bool Ready { get; }

        int TotalCount { get; }

        int ReadyCount { get; }

        long TotalLength { get; }

        long TotalCompressedLength { get; }

        long ReadyLength { get; }

        long ReadyCompressedLength { get; }

        float Progress { get; }

        IResourceGroup[] GetResourceGroups();

        string[] GetResourceNames();

        void GetResourceNames(System.Collections.Generic.List<string> results);
    }
}
