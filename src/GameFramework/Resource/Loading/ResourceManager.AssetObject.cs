/*
 * Wraps a loaded asset for the asset pool and keeps the loader's dependency counts in step with
 * its lifetime. Create adds one to the count of each dependency, CustomCanReleaseFlag blocks
 * release while the asset's own count is above zero, and Release takes the counts back, returns
 * the held uses to both pools and frees the asset through the helper. The counts live in the
 * loader, shared by its asset objects.
 */
using System.Collections.Generic;
using GameFramework.ObjectPool;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceLoader
        {
            /// <summary>
            /// A loaded asset in the asset pool. It holds one use of each dependency asset and of its resource;
            /// it may only be released while no other asset depends on it.
            /// </summary>
            internal sealed class AssetObject : ObjectBase
            {
                private readonly List<object> m_DependencyAssets = new List<object>();
                private object? m_Resource;
                private IResourceHelper? m_ResourceHelper;
                private ResourceLoader? m_ResourceLoader;

                /// <summary>
                /// Spawns nothing itself, yet Release unspawns each dependency and the resource
                /// once, so the caller must already hold those uses.
                /// </summary>
                public static AssetObject Create(string name, object target, List<object> dependencyAssets, object resource, IResourceHelper resourceHelper, ResourceLoader resourceLoader)
                {
                    AssetObject assetObject = ReferencePool.Acquire<AssetObject>();
                    assetObject.Initialize(name, target);
                    // Copies the entries, so the caller may reuse its list afterwards.
                    assetObject.m_DependencyAssets.AddRange(dependencyAssets);
                    assetObject.m_Resource = resource;
                    assetObject.m_ResourceHelper = resourceHelper;
                    assetObject.m_ResourceLoader = resourceLoader;
                    foreach (object dependencyAsset in dependencyAssets)
                    {
                        // A missing entry yields 0, so the first dependent stores 1.
                        resourceLoader.m_AssetDependencyCount.TryGetValue(dependencyAsset, out int count);
                        resourceLoader.m_AssetDependencyCount[dependencyAsset] = count + 1;
                    }

                    return assetObject;
                }

                public override bool CustomCanReleaseFlag => m_ResourceLoader == null || m_ResourceLoader.AssetDependencyCountOf(Target) == 0;

                public override void Clear()
                {
                    base.Clear();
                    m_DependencyAssets.Clear();
                    m_Resource = null;
                    m_ResourceHelper = null;
                    m_ResourceLoader = null;
                }

                protected internal override void Release(bool isShutdown)
                {
                    ResourceLoader loader = m_ResourceLoader!;
                    // On shutdown the dependency counts and pool uses are left alone; only this
                    // asset's own entries and the asset itself go.
                    if (!isShutdown)
                    {
                        foreach (object dependencyAsset in m_DependencyAssets)
                        {
                            if (loader.m_AssetDependencyCount.TryGetValue(dependencyAsset, out int count))
                            {
                                // With two dependents the count goes from 2 to 1, then the entry
                                // is removed, so no zero counts remain.
                                if (count <= 1)
                                {
                                    loader.m_AssetDependencyCount.Remove(dependencyAsset);
                                }
                                else
                                {
                                    loader.m_AssetDependencyCount[dependencyAsset] = count - 1;
                                }
                            }

                            loader.AssetPool.Unspawn(dependencyAsset);
                        }

                        loader.ResourcePool.Unspawn(m_Resource!);
                    }

                    loader.m_AssetDependencyCount.Remove(Target);
                    loader.m_AssetToResourceMap.Remove(Target);
                    m_ResourceHelper!.Release(Target);
                }
            }
        }
    }
}
