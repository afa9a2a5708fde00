/*
 * Stands in for IResourceManager through a DispatchProxy, so each interface call arrives at
 * Invoke, which picks an answer by method name. Tests fill Assets and FileSystemBinaries
 * beforehand to set the answers, and read AssetLoads, BinaryLoads and Unloaded afterwards to see
 * what was asked. Recorded loads keep their callbacks, and nothing here ever calls them.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using GameFramework.Resource;

namespace GameFramework.Tests.DataProvider
{
    /// <summary>
    /// The resource module as the data provider sees it: where each asset is, and loads that the test completes by
    /// hand. Only the members the data provider calls are answered; any other call fails the test.
    /// </summary>
    public class FakeResourceManager : DispatchProxy
    {
        public Dictionary<string, HasAssetResult> Assets { get; } = new Dictionary<string, HasAssetResult>(StringComparer.Ordinal);

        public List<(string Name, int Priority, LoadAssetCallbacks Callbacks, object? UserData)> AssetLoads { get; } = new List<(string, int, LoadAssetCallbacks, object?)>();

        public List<(string Name, LoadBinaryCallbacks Callbacks, object? UserData)> BinaryLoads { get; } = new List<(string, LoadBinaryCallbacks, object?)>();

        /// <summary>
        /// A null value stands for a failed read. A name with no entry makes the indexer in Invoke
        /// throw, so a test must list a file before it is read.
        /// </summary>
        public Dictionary<string, byte[]?> FileSystemBinaries { get; } = new Dictionary<string, byte[]?>(StringComparer.Ordinal);

        public List<object> Unloaded { get; } = new List<object>();

        /// <summary>
        /// Both results are the same object: the generated proxy implements the interface and
        /// derives from this class, so the test can configure through one what the manager uses
        /// through the other.
        /// </summary>
        public static (IResourceManager Manager, FakeResourceManager Fake) Create()
        {
            IResourceManager manager = DispatchProxy.Create<IResourceManager, FakeResourceManager>();
            return (manager, (FakeResourceManager)(object)manager);
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            switch (targetMethod!.Name)
            {
                case nameof(IResourceManager.HasAsset):
                    return Assets.TryGetValue((string)args![0]!, out HasAssetResult result) ? result : HasAssetResult.NotExist;
                // Only the overload with five arguments is answered, with the priority at index 2;
                // a call to a shorter one falls through to the default and throws.
                case nameof(IResourceManager.LoadAsset) when args!.Length == 5:
                    AssetLoads.Add(((string)args[0]!, (int)args[2]!, (LoadAssetCallbacks)args[3]!, args[4]));
                    return null;
                case nameof(IResourceManager.LoadBinary):
                    BinaryLoads.Add(((string)args![0]!, (LoadBinaryCallbacks)args[1]!, args[2]));
                    return null;
                case nameof(IResourceManager.LoadBinaryFromFileSystem):
                    return FileSystemBinaries[(string)args![0]!];
                case nameof(IResourceManager.UnloadAsset):
                    Unloaded.Add(args![0]!);
                    return null;
                default:
                    throw new InvalidOperationException("The data provider is not expected to call " + targetMethod.Name + ".");
            }
        }
    }
}
