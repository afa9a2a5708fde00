/*
 * Groups resources by name and reports how much of each group is ready, by count and by bytes. A
 * ResourceGroup is filled through AddResource, while a ResourceGroupCollection merges the names of
 * several groups once, in its constructor. Both hold only names and totals of their own; readiness
 * is looked up in the resource dictionary passed to them, so a change there shows in the next
 * query without any notification. The collection reuses SumReady from ResourceGroup for its byte
 * counts.
 */
using System.Collections.Generic;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>A named set of resources; its readiness is read from the shared resource catalogue on every query.</summary>
        internal sealed class ResourceGroup : IResourceGroup
        {
            private readonly string m_Name;
            /// <summary>
            /// The dictionary is held by reference, not copied. Replacing the instance elsewhere,
            /// rather than clearing and refilling it, would leave the group reading old entries.
            /// </summary>
            private readonly Dictionary<ResourceName, ResourceInfo> m_ResourceInfos;
            private readonly HashSet<ResourceName> m_ResourceNames = new HashSet<ResourceName>();
            /// <summary>
            /// Running sum of the lengths given to AddResource, kept as long because many int
            /// lengths can add up past the int range.
            /// </summary>
            private long m_TotalLength;
            private long m_TotalCompressedLength;

            public ResourceGroup(string name, Dictionary<ResourceName, ResourceInfo> resourceInfos)
            {
                m_Name = name ?? throw new GameFrameworkException(ThrowHelper.NameInvalid);
                m_ResourceInfos = resourceInfos ?? throw new GameFrameworkException(ThrowHelper.ResourceInfosInvalid);
            }

            public string Name => m_Name;

            /// <summary>
            /// An empty group is ready, since 0 &gt;= 0. A name with no entry in the dictionary
            /// still counts in TotalCount but not in ReadyCount, so it keeps the group unready.
            /// </summary>
            public bool Ready => ReadyCount >= TotalCount;

            public int TotalCount => m_ResourceNames.Count;

            /// <summary>
            /// Walks the whole set on each read, so the cost grows with the group; take the value
            /// once when it is needed several times.
            /// </summary>
            public int ReadyCount
            {
                get
                {
                    int count = 0;
                    foreach (ResourceName name in m_ResourceNames)
                    {
                        if (m_ResourceInfos.TryGetValue(name, out ResourceInfo? info) && info.Ready)
                        {
                            count++;
                        }
                    }

                    return count;
                }
            }

            public long TotalLength => m_TotalLength;

            public long TotalCompressedLength => m_TotalCompressedLength;

            public long ReadyLength => SumReady(m_ResourceNames, m_ResourceInfos, false);

            public long ReadyCompressedLength => SumReady(m_ResourceNames, m_ResourceInfos, true);

            /// <summary>
            /// The cast applies to ReadyLength before the division, which makes it a float
            /// division: 30 ready bytes of 120 give 0.25, where integer division would give 0. A
            /// total below 1 returns 1, which avoids dividing by zero and shows an empty group as
            /// finished.
            /// </summary>
            public float Progress => m_TotalLength < 1L ? 1f : (float)ReadyLength / m_TotalLength;

            /// <summary>
            /// Hands out the live set, not a copy, for the collection's constructor to enumerate.
            /// Changing it from outside would leave the totals behind.
            /// </summary>
            internal HashSet<ResourceName> ResourceNames => m_ResourceNames;

            /// <summary>
            /// The caller supplies both lengths; they are not read from the dictionary, so a
            /// resource can be added before it has an entry there.
            /// </summary>
            public void AddResource(ResourceName resourceName, int length, int compressedLength)
            {
                m_ResourceNames.Add(resourceName);
                m_TotalLength += length;
                m_TotalCompressedLength += compressedLength;
            }

            public bool HasResource(ResourceName resourceName) => m_ResourceNames.Contains(resourceName);

            public string[] GetResourceNames()
            {
                var results = new List<string>(m_ResourceNames.Count);
                GetResourceNames(results);
                return results.ToArray();
            }

            /// <summary>
            /// The list is cleared first, so earlier contents are lost and one list can be reused
            /// between calls. The order is that of the hash set and should not be relied on.
            /// </summary>
            public void GetResourceNames(List<string> results)
            {
                if (results == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                }

                results.Clear();
                foreach (ResourceName name in m_ResourceNames)
                {
                    results.Add(name.FullName);
                }
            }

            /// <summary>
            /// Adds up one of the two lengths over the names that have an entry and are ready;
            /// others contribute nothing. Lengths come from the current entry, not from the values
            /// given to AddResource.
            /// </summary>
            internal static long SumReady(HashSet<ResourceName> names, Dictionary<ResourceName, ResourceInfo> infos, bool compressed)
            {
                long total = 0L;
                foreach (ResourceName name in names)
                {
                    if (infos.TryGetValue(name, out ResourceInfo? info) && info.Ready)
                    {
                        total += compressed ? info.CompressedLength : info.Length;
                    }
                }

                return total;
            }
        }

        /// <summary>Several groups as one progress view over the union of their resources.</summary>
        internal sealed class ResourceGroupCollection : IResourceGroupCollection
        {
            private readonly ResourceGroup[] m_ResourceGroups;
            private readonly Dictionary<ResourceName, ResourceInfo> m_ResourceInfos;
            /// <summary>
            /// The union of the groups' names, filled only in the constructor. A resource added to
            /// a group afterwards does not appear in an existing collection.
            /// </summary>
            private readonly HashSet<ResourceName> m_ResourceNames = new HashSet<ResourceName>();
            private readonly long m_TotalLength;
            private readonly long m_TotalCompressedLength;

            /// <summary>
            /// Validation finishes before any name is merged. Each name must already have an entry
            /// in the dictionary, so the groups and the catalogue have to be filled before a
            /// collection is made.
            /// </summary>
            public ResourceGroupCollection(ResourceGroup[] resourceGroups, Dictionary<ResourceName, ResourceInfo> resourceInfos)
            {
                if (resourceGroups == null || resourceGroups.Length < 1)
                {
                    ThrowHelper.Throw(ThrowHelper.ResourceGroupsInvalid);
                }

                m_ResourceInfos = resourceInfos ?? throw new GameFrameworkException(ThrowHelper.ResourceInfosInvalid);
                for (int i = 0; i < resourceGroups.Length; i++)
                {
                    if (resourceGroups[i] == null)
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.ResourceGroupIndexInvalidFormat, i);
                    }

                    // Compares each group with those after it, so each pair is checked once: three
                    // groups need three comparisons. The test is by reference; two different
                    // groups may share resources.
                    for (int j = i + 1; j < resourceGroups.Length; j++)
                    {
                        if (ReferenceEquals(resourceGroups[i], resourceGroups[j]))
                        {
                            ThrowHelper.ThrowFormat(ThrowHelper.ResourceGroupDuplicatedFormat, resourceGroups[i].Name);
                        }
                    }
                }

                m_ResourceGroups = resourceGroups;
                foreach (ResourceGroup group in resourceGroups)
                {
                    foreach (ResourceName name in group.ResourceNames)
                    {
                        if (!resourceInfos.TryGetValue(name, out ResourceInfo? info))
                        {
                            ThrowHelper.ThrowFormat(ThrowHelper.ResourceInfoInvalidFormat, name.FullName);
                        }

                        // Add returns false for a name already taken from an earlier group, so
                        // shared resources count once. With group A holding x (10) and y (20), and
                        // group B holding y (20) and z (5), the total is 35, not 55.
                        if (m_ResourceNames.Add(name))
                        {
                            m_TotalLength += info.Length;
                            m_TotalCompressedLength += info.CompressedLength;
                        }
                    }
                }
            }

            /// <summary>
            /// Same rule as for a single group, applied to the union: a resource shared by two
            /// groups is needed and counted once.
            /// </summary>
            public bool Ready => ReadyCount >= TotalCount;

            public int TotalCount => m_ResourceNames.Count;

            public int ReadyCount
            {
                get
                {
                    int count = 0;
                    foreach (ResourceName name in m_ResourceNames)
                    {
                        if (m_ResourceInfos.TryGetValue(name, out ResourceInfo? info) && info.Ready)
                        {
                            count++;
                        }
                    }

                    return count;
                }
            }

            public long TotalLength => m_TotalLength;

            public long TotalCompressedLength => m_TotalCompressedLength;

            public long ReadyLength => ResourceGroup.SumReady(m_ResourceNames, m_ResourceInfos, false);

            public long ReadyCompressedLength => ResourceGroup.SumReady(m_ResourceNames, m_ResourceInfos, true);

            /// <summary>
            /// The total was fixed at construction while the ready part is read now. A total below
            /// 1 gives 1 and avoids a division by zero.
            /// </summary>
            public float Progress => m_TotalLength < 1L ? 1f : (float)ReadyLength / m_TotalLength;

            /// <summary>
            /// A shallow copy, so callers can reorder or overwrite the slots without touching the
            /// collection, though the groups in it are the same objects. Its runtime type stays
            /// ResourceGroup[], so storing another IResourceGroup implementation in it throws.
            /// </summary>
            public IResourceGroup[] GetResourceGroups() => (IResourceGroup[])m_ResourceGroups.Clone();

            public string[] GetResourceNames()
            {
                var results = new List<string>(m_ResourceNames.Count);
                GetResourceNames(results);
                return results.ToArray();
            }

            /// <summary>
            /// Replaces the list's contents with the union's full names, each listed once even if
            /// several groups hold it.
            /// </summary>
            public void GetResourceNames(List<string> results)
            {
                if (results == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                }

                results.Clear();
                foreach (ResourceName name in m_ResourceNames)
                {
                    results.Add(name.FullName);
                }
            }
        }
    }
}
