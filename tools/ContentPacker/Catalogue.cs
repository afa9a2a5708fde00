/*
 * Turns content entries, which refer to each other by name, into the index-based tables that
 * version lists are made of. Build is the way in: it numbers all assets, then resolves
 * dependencies, file systems and groups to indexes, throwing InvalidDataException on inconsistent
 * input. ToLocal, ToPackage and ToUpdatable then each project the same tables into one list kind
 * without changing them. A resource's index is its entry's position, so entry order decides the
 * numbering in all three.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Resource;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>
    /// The index form of a set of catalogue entries, shared by every list kind: assets in entry order with their
    /// dependencies as indexes, file systems and groups in the order they first appear.
    /// </summary>
    internal sealed class Catalogue
    {
        /// <summary>
        /// Held by reference, not copied: the list must keep its order and content after Build,
        /// because the tables below hold positions in it.
        /// </summary>
        private readonly IReadOnlyList<CatalogueEntry> m_Entries;
        /// <summary>
        /// An asset's position here is its index; the dependency arrays hold such positions.
        /// </summary>
        private readonly List<(string Name, int[] Dependencies)> m_Assets = new List<(string, int[])>();
        /// <summary>
        /// Parallel to m_Entries: element i holds the asset indexes of entry i.
        /// </summary>
        private readonly List<int[]> m_ResourceAssets = new List<int[]>();
        private readonly List<(string Name, List<int> Resources)> m_FileSystems = new List<(string, List<int>)>();
        private readonly List<(string Name, List<int> Resources)> m_Groups = new List<(string, List<int>)>();

        private Catalogue(IReadOnlyList<CatalogueEntry> entries)
        {
            m_Entries = entries;
        }

        /// <summary>
        /// Two passes, so that an asset may depend on one in a later entry. Example: entry 0 holds
        /// x and y, entry 1 holds z, which depends on x. The first pass gives x=0, y=1, z=2; the
        /// second gives m_ResourceAssets [0, 1] and [2], with [0] as the dependencies of z.
        /// </summary>
        internal static Catalogue Build(IReadOnlyList<CatalogueEntry> entries)
        {
            var catalogue = new Catalogue(entries);
            var assetIndexes = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (CatalogueEntry entry in entries)
            {
                foreach (CatalogueAsset asset in entry.Assets)
                {
                    // Count is read before the insert, so indexes run 0, 1, 2 without gaps. A
                    // duplicate must stop the build: one name could not stand for two indexes.
                    if (!assetIndexes.TryAdd(asset.Name, assetIndexes.Count)) throw new InvalidDataException("Asset '" + asset.Name + "' is in more than one resource.");
                }
            }

            // Stricter than for assets: resource names that differ only in case count as the same,
            // while asset names are compared ordinally.
            var resourceNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < entries.Count; i++)
            {
                CatalogueEntry entry = entries[i];
                if (!resourceNames.Add(entry.ResourceName.FullName)) throw new InvalidDataException("Resource '" + entry.ResourceName.FullName + "' is listed twice.");
                var indexes = new int[entry.Assets.Count];
                for (int a = 0; a < entry.Assets.Count; a++)
                {
                    CatalogueAsset asset = entry.Assets[a];
                    // Cannot miss, as the first pass registered the assets of each entry.
                    indexes[a] = assetIndexes[asset.Name];
                    var dependencies = new int[asset.Dependencies.Count];
                    for (int d = 0; d < dependencies.Length; d++)
                    {
                        // TryGetValue writes the index straight into the array slot. A name
                        // without an index has no representation in the lists, so it ends the
                        // build.
                        if (!assetIndexes.TryGetValue(asset.Dependencies[d], out dependencies[d])) throw new InvalidDataException("Asset '" + asset.Name + "' depends on '" + asset.Dependencies[d] + "', which no resource holds.");
                    }

                    // Must run in the same nested order as the first pass; otherwise positions in
                    // m_Assets would no longer equal the indexes handed out there.
                    catalogue.m_Assets.Add((asset.Name, dependencies));
                }

                catalogue.m_ResourceAssets.Add(indexes);
                if (entry.FileSystem != null)
                {
                    // The validator answers with the reason for a refusal, or null when the name
                    // is acceptable.
                    string? reason = ResourceNameValidator.CheckFileSystem(entry.FileSystem);
                    if (reason != null) throw new InvalidDataException("File system of '" + entry.ResourceName.FullName + "': " + reason + ".");
                    Add(catalogue.m_FileSystems, entry.FileSystem, i);
                }

                foreach (string group in entry.ResourceGroups) Add(catalogue.m_Groups, group, i);
            }

            return catalogue;
        }

        /// <summary>
        /// The smallest of the three forms: resources and file systems only, with neither assets
        /// nor groups. File systems refer to resources by index, so the array must keep entry
        /// order.
        /// </summary>
        internal LocalVersionList ToLocal()
        {
            var resources = new LocalVersionList.Resource[m_Entries.Count];
            for (int i = 0; i < resources.Length; i++)
            {
                CatalogueEntry e = m_Entries[i];
                resources[i] = new LocalVersionList.Resource(e.ResourceName.Name, e.ResourceName.Variant, Extension(e), (byte)e.LoadType, e.Length, e.HashCode);
            }

            return new LocalVersionList(resources, m_FileSystems.ConvertAll(f => new LocalVersionList.FileSystem(f.Name, f.Resources.ToArray())).ToArray());
        }

        /// <summary>
        /// Adds to the local form the asset table, each resource's asset indexes, the groups and
        /// the caller's version number.
        /// </summary>
        internal PackageVersionList ToPackage(int internalResourceVersion)
        {
            var resources = new PackageVersionList.Resource[m_Entries.Count];
            for (int i = 0; i < resources.Length; i++)
            {
                CatalogueEntry e = m_Entries[i];
                resources[i] = new PackageVersionList.Resource(e.ResourceName.Name, e.ResourceName.Variant, Extension(e), (byte)e.LoadType, e.Length, e.HashCode, m_ResourceAssets[i]);
            }

            return new PackageVersionList(
                null,
                internalResourceVersion,
                m_Assets.ConvertAll(a => new PackageVersionList.Asset(a.Name, a.Dependencies)).ToArray(),
                resources,
                m_FileSystems.ConvertAll(f => new PackageVersionList.FileSystem(f.Name, f.Resources.ToArray())).ToArray(),
                m_Groups.ConvertAll(g => new PackageVersionList.ResourceGroup(g.Name, g.Resources.ToArray())).ToArray());
        }

        /// <summary>The updatable list with each resource's stored length and CRC taken from <paramref name="stored"/>.</summary>
        internal UpdatableVersionList ToUpdatable(IReadOnlyDictionary<CatalogueEntry, (int Length, int HashCode)> stored)
        {
            var resources = new UpdatableVersionList.Resource[m_Entries.Count];
            for (int i = 0; i < resources.Length; i++)
            {
                // The dictionary needs a key for each entry, or the lookup below throws
                // KeyNotFoundException. The entry's own length and hash are written as well, next
                // to the stored pair.
                CatalogueEntry e = m_Entries[i];
                (int compressedLength, int compressedHashCode) = stored[e];
                resources[i] = new UpdatableVersionList.Resource(e.ResourceName.Name, e.ResourceName.Variant, Extension(e), (byte)e.LoadType, e.Length, e.HashCode, compressedLength, compressedHashCode, m_ResourceAssets[i]);
            }

            return new UpdatableVersionList(
                null,
                m_Assets.ConvertAll(a => new UpdatableVersionList.Asset(a.Name, a.Dependencies)).ToArray(),
                resources,
                m_FileSystems.ConvertAll(f => new UpdatableVersionList.FileSystem(f.Name, f.Resources.ToArray())).ToArray(),
                m_Groups.ConvertAll(g => new UpdatableVersionList.ResourceGroup(g.Name, g.Resources.ToArray())).ToArray());
        }

        /// <summary>Lists store "dat" for a missing extension, as the client reads it back.</summary>
        private static string Extension(CatalogueEntry entry) => entry.ResourceName.Extension ?? "dat";

        /// <summary>
        /// Puts a resource index under a named section, creating the section on first use; that
        /// gives the order of first appearance. Names are compared ordinally. For resources 0 and 2
        /// in "ui" and 1 in "base", the result is ui [0, 2], base [1].
        /// </summary>
        private static void Add(List<(string Name, List<int> Resources)> sections, string name, int resource)
        {
            foreach ((string Name, List<int> Resources) section in sections)
            {
                if (section.Name == name)
                {
                    // The loop variable is a copy of the tuple, but its list is the same object,
                    // so the addition reaches the stored section.
                    section.Resources.Add(resource);
                    return;
                }
            }

            sections.Add((name, new List<int> { resource }));
        }
    }
}
