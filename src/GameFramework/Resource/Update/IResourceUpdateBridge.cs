namespace GameFramework.Resource
{
    /// <summary>
    /// What the loader asks of the update side: whether the module's settings are frozen, a download of a resource
    /// that is not ready, and the one-time repair download of a resource that failed to load.
    /// </summary>
    internal interface IResourceUpdateBridge
    {
        /// <summary>True once the resources were initialised (package mode) or the version lists were read.</summary>
        bool ResourcesInitialized { get; }

        /// <summary>True once a resource check has started.</summary>
        bool ResourceCheckStarted { get; }

        /// <summary>Asks for the download of a resource that is not ready.</summary>
        void UpdateResource(ResourceName resourceName);

        /// <summary>Whether a catalogue of official resources exists to repair from.</summary>
        bool HasRepairCatalogue { get; }

        /// <summary>Whether the file at <paramref name="fullPath"/> already has the official length and hash.</summary>
        bool MatchesOfficial(ResourceName resourceName, string fullPath);

        /// <summary>Starts a repair download into <paramref name="readWriteFullPath"/>; false when none can start.</summary>
        bool StartRepairDownload(ResourceName resourceName, string readWriteFullPath);
    }
}
