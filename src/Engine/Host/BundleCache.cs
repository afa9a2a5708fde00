namespace Nimbo.Engine
{
    /// <summary>Stand-in for the engine's cache of downloaded asset bundles. Packs are read in place here, so there is nothing to clear.</summary>
    public static class BundleCache
    {
        /// <summary>Clears the whole cache; true when it was cleared (always, as it is empty).</summary>
        public static bool ClearAll()
        {
            HostStandIns.Note("asset-bundle cache", "is empty (packs are read in place): clearing it always succeeds.");
            return true;
        }
    }
}
