/*
 * Lets the resource component create a load agent's helper as an engine component and hand it to
 * the resource module through ILoadResourceAgentHelper. The members are abstract, so a subclass
 * supplies both the work and the events that report it.
 * ResourceComponent.AddLoadResourceAgentHelper creates the instances, parents them under its
 * instance root and registers them with the manager.
 */
using System;
using GameFramework.FileSystem;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the load-agent helpers: a component on its own object under the resource component's instance root.</summary>
    public abstract class LoadResourceAgentHelperBase : Component, ILoadResourceAgentHelper
    {
        public abstract event EventHandler<LoadResourceAgentHelperUpdateEventArgs> LoadResourceAgentHelperUpdate;

        public abstract event EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs> LoadResourceAgentHelperReadFileComplete;

        public abstract event EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs> LoadResourceAgentHelperReadBytesComplete;

        public abstract event EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs> LoadResourceAgentHelperParseBytesComplete;

        public abstract event EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs> LoadResourceAgentHelperLoadComplete;

        public abstract event EventHandler<LoadResourceAgentHelperErrorEventArgs> LoadResourceAgentHelperError;

        public abstract void ReadFile(string fullPath);

        public abstract void ReadFile(IFileSystem fileSystem, string name);

        public abstract void ReadBytes(string fullPath);

        public abstract void ReadBytes(IFileSystem fileSystem, string name);

        public abstract void ParseBytes(byte[] bytes);

        /// <summary>
        /// A null assetType is allowed, so an implementation must cope with a load that names no
        /// type.
        /// </summary>
        public abstract void LoadAsset(object resource, string assetName, Type? assetType, bool isScene);

        public abstract void Reset();
    }
}
