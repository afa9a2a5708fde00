using System;

namespace GameFramework.Resource
{
    /// <summary>
    /// The engine side of one load agent: opens packs from files or bytes and loads assets from them, reporting
    /// through its events on the main thread. One operation runs at a time; <see cref="Reset"/> abandons it.
    /// </summary>
    public interface ILoadResourceAgentHelper
    {
        event EventHandler<LoadResourceAgentHelperUpdateEventArgs> LoadResourceAgentHelperUpdate;

        event EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs> LoadResourceAgentHelperReadFileComplete;

        event EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs> LoadResourceAgentHelperReadBytesComplete;

        event EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs> LoadResourceAgentHelperParseBytesComplete;

        event EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs> LoadResourceAgentHelperLoadComplete;

        event EventHandler<LoadResourceAgentHelperErrorEventArgs> LoadResourceAgentHelperError;

        /// <summary>Opens the pack of a file (a protected file at its hidden offset).</summary>
        void ReadFile(string fullPath);

        /// <summary>Opens the pack stored as <paramref name="name"/> in a framework file system.</summary>
        void ReadFile(FileSystem.IFileSystem fileSystem, string name);

        void ReadBytes(string fullPath);

        void ReadBytes(FileSystem.IFileSystem fileSystem, string name);

        /// <summary>Opens a pack from bytes (the real pack of protected bytes is extracted first).</summary>
        void ParseBytes(byte[] bytes);

        /// <summary>Loads an asset (or, with <paramref name="isScene"/>, adds a scene) from an opened pack.</summary>
        void LoadAsset(object resource, string assetName, Type? assetType, bool isScene);

        void Reset();
    }
}
