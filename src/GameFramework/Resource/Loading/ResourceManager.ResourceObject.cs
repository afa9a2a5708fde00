/*
 * Wraps an opened resource for the resource pool and keeps the loader's shared dependency counts
 * in step with its lifetime. AddDependencyResource raises the count of each resource this one
 * uses, CustomCanReleaseFlag holds back release while this one's own count is above zero, and
 * Release gives the counts back before the helper frees the target. Instances come from the
 * reference pool, so Create must set each field that Clear empties.
 */
using System.Collections.Generic;
using GameFramework.ObjectPool;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceLoader
        {
            /// <summary>An opened pack in the resource pool; it may only be released while no other resource depends on it.</summary>
            internal sealed class ResourceObject : ObjectBase
            {
                /// <summary>
                /// Each resource appears at most once, so Release lowers exactly the counts that
                /// this object raised.
                /// </summary>
                private readonly List<object> m_DependencyResources = new List<object>();
                private IResourceHelper? m_ResourceHelper;
                private ResourceLoader? m_ResourceLoader;

                public static ResourceObject Create(string name, object target, IResourceHelper resourceHelper, ResourceLoader resourceLoader)
                {
                    ResourceObject resourceObject = ReferencePool.Acquire<ResourceObject>();
                    resourceObject.Initialize(name, target);
                    resourceObject.m_ResourceHelper = resourceHelper;
                    resourceObject.m_ResourceLoader = resourceLoader;
                    return resourceObject;
                }

                public override bool CustomCanReleaseFlag => m_ResourceLoader == null || m_ResourceLoader.ResourceDependencyCountOf(Target) == 0;

                /// <summary>Records that an asset of this resource uses an asset of <paramref name="dependencyResource"/>.</summary>
                public void AddDependencyResource(object dependencyResource)
                {
                    // Counting itself would keep its own count above zero and block its release
                    // for good. A repeated dependency is counted once, however many assets use it.
                    if (ReferenceEquals(Target, dependencyResource) || m_DependencyResources.Contains(dependencyResource))
                    {
                        return;
                    }

                    m_DependencyResources.Add(dependencyResource);
                    // A miss leaves count at 0, so the first dependent stores 1.
                    m_ResourceLoader!.m_ResourceDependencyCount.TryGetValue(dependencyResource, out int count);
                    m_ResourceLoader.m_ResourceDependencyCount[dependencyResource] = count + 1;
                }

                public override void Clear()
                {
                    base.Clear();
                    m_DependencyResources.Clear();
                    m_ResourceHelper = null;
                    m_ResourceLoader = null;
                }

                protected internal override void Release(bool isShutdown)
                {
                    ResourceLoader loader = m_ResourceLoader!;
                    // At shutdown everything is released regardless of dependents, so lowering
                    // their counts would serve nothing.
                    if (!isShutdown)
                    {
                        foreach (object dependencyResource in m_DependencyResources)
                        {
                            if (loader.m_ResourceDependencyCount.TryGetValue(dependencyResource, out int count))
                            {
                                // The last dependent removes the entry, while a count of 3 becomes
                                // 2.
                                if (count <= 1)
                                {
                                    loader.m_ResourceDependencyCount.Remove(dependencyResource);
                                }
                                else
                                {
                                    loader.m_ResourceDependencyCount[dependencyResource] = count - 1;
                                }
                            }
                        }
                    }

                    // Drops this resource's own entry, so the table keeps no reference to an
                    // object the helper is about to free.
                    loader.m_ResourceDependencyCount.Remove(Target);
                    m_ResourceHelper!.Release(Target);
                }
            }
        }
    }
}
