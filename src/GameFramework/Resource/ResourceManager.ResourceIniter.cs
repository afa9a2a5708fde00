/*
 * Initialises the resource catalogues from the version list in the read-only folder. InitResources
 * stores the variant and asks the resource helper for the list; OnLoaded then parses it and fills
 * the manager's asset, resource and group tables, and OnFailed handles a list that could not be
 * read. The list refers to its own entries by index, so OnLoaded first turns indexes into names,
 * then maps resources to file systems, and only then adds entries. Bad lists end in Fail, which
 * offers them to ResourceInitFailure before it throws.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>Package mode: reads the shipped list once and fills the catalogues; nothing is written.</summary>
        internal sealed class ResourceIniter
        {
            private readonly ResourceManager m_ResourceManager;
            /// <summary>
            /// Scratch map used during one OnLoaded run, from resource name to the file system that
            /// holds it. It is emptied at the end, so a later list does not inherit its entries.
            /// </summary>
            private readonly Dictionary<ResourceName, string> m_CachedFileSystemNames = new Dictionary<ResourceName, string>();
            /// <summary>
            /// Set before the load starts, because OnLoaded filters by it when the bytes arrive.
            /// </summary>
            private string? m_CurrentVariant;

            public GameFrameworkAction? ResourceInitComplete;

            /// <summary>Takes a missing or damaged list (file URI, reason); returns false when nobody did, and the initialiser then throws.</summary>
            public Func<string, string, bool>? ResourceInitFailure;

            public ResourceIniter(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
            }

            public void Shutdown()
            {
            }

            /// <summary>
            /// The outcome arrives through ResourceInitComplete or Fail, not as a return value, so
            /// handlers must be attached before this call. A missing helper or read-only path
            /// throws before any load is requested.
            /// </summary>
            public void InitResources(string? currentVariant)
            {
                m_CurrentVariant = currentVariant;
                if (m_ResourceManager.m_ResourceHelper == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResourceHelperInvalid);
                }

                if (string.IsNullOrEmpty(m_ResourceManager.m_ReadOnlyPath))
                {
                    ThrowHelper.Throw(ThrowHelper.ReadOnlyPathInvalid);
                }

                string uri = Utility.Path.GetRemotePath(Path.Combine(m_ResourceManager.m_ReadOnlyPath, VersionListProcessor.VersionListFileName))!;
                m_ResourceManager.m_ResourceHelper.LoadBytes(uri, new LoadBytesCallbacks(OnLoaded, OnFailed), null);
            }

            /// <summary>
            /// A resource without a variant belongs to each variant. With "en" current, entries
            /// marked null and "en" pass and "fr" is skipped; with null current, only unmarked
            /// entries pass.
            /// </summary>
            private bool OfCurrentVariant(string? variant) => variant == null || variant == m_CurrentVariant;

            private void OnLoaded(string fileUri, byte[] bytes, float duration, object? userData)
            {
                PackageVersionList list;
                try
                {
                    using (var stream = new MemoryStream(bytes, false))
                    {
                        list = m_ResourceManager.m_PackageVersionListSerializer.Deserialize(stream);
                    }
                }
                catch (Exception exception)
                {
                    // The exception is built inside a lambda, so it is created only if no handler
                    // takes the failure. A GameFrameworkException is rethrown as it is; other
                    // types are wrapped, with the first one kept as the inner exception.
                    Fail(fileUri, exception.Message, () => exception as GameFrameworkException ?? new GameFrameworkException(Utility.Text.Format("Parse package version list exception '{0}'.", exception), exception));
                    return;
                }

                // Parsing can succeed and still give an unusable list. This check stands before
                // the tables are cleared, so such a list leaves the existing catalogues untouched.
                if (!list.IsValid)
                {
                    Fail(fileUri, "Deserialize package version list failure.", () => new GameFrameworkException("Deserialize package version list failure."));
                    return;
                }

                try
                {

                    ResourceManager manager = m_ResourceManager;
                    PackageVersionList.Asset[] assets = list.GetAssets();
                    PackageVersionList.Resource[] resources = list.GetResources();
                    manager.m_ApplicableGameVersion = list.ApplicableGameVersion;
                    manager.m_InternalResourceVersion = list.InternalResourceVersion;
                    // The tables are cleared and refilled, not replaced, because resource groups
                    // hold a reference to the dictionary they were given. Reserving capacity first
                    // avoids repeated growth while filling.
                    manager.m_AssetInfos.Clear();
                    manager.m_AssetInfos.EnsureCapacity(assets.Length);
                    manager.m_ResourceInfos.Clear();
                    manager.m_ResourceInfos.EnsureCapacity(resources.Length);
                    ResourceGroup defaultGroup = manager.GetOrAddResourceGroupInternal(string.Empty);
                    // Built for all resources, including those of other variants, so that names[i]
                    // always matches resources[i] and the list's indexes can be used directly.
                    var names = new ResourceName[resources.Length];
                    for (int i = 0; i < resources.Length; i++)
                    {
                        names[i] = new ResourceName(resources[i].Name, resources[i].Variant, resources[i].Extension);
                    }

                    // Must run before the resource loop, which looks up each resource's file
                    // system in this map. A resource not listed by any file system gets no entry
                    // and is stored with a null name, as a file of its own.
                    foreach (PackageVersionList.FileSystem fileSystem in list.GetFileSystems())
                    {
                        foreach (int index in fileSystem.GetResourceIndexes())
                        {
                            if (OfCurrentVariant(resources[index].Variant))
                            {
                                m_CachedFileSystemNames[names[index]] = fileSystem.Name;
                            }
                        }
                    }

                    for (int i = 0; i < resources.Length; i++)
                    {
                        PackageVersionList.Resource resource = resources[i];
                        if (!OfCurrentVariant(resource.Variant))
                        {
                            continue;
                        }

                        // Assets are added only for resources that passed the variant test, so an
                        // asset offered in several variants is taken from the matching one.
                        foreach (int assetIndex in resource.GetAssetIndexes())
                        {
                            PackageVersionList.Asset asset = assets[assetIndex];
                            int[] dependencyIndexes = asset.GetDependencyAssetIndexes();
                            var dependencyNames = new string[dependencyIndexes.Length];
                            // Dependencies are stored as indexes into the asset table and kept as
                            // names: indexes 2 and 0 become the names of assets[2] and assets[0],
                            // in that order.
                            for (int d = 0; d < dependencyIndexes.Length; d++)
                            {
                                dependencyNames[d] = assets[dependencyIndexes[d]].Name;
                            }

                            manager.AddAssetInfo(asset.Name, names[i], dependencyNames);
                        }

                        m_CachedFileSystemNames.TryGetValue(names[i], out string? fileSystemName);
                        manager.AddResourceInfo(names[i], fileSystemName, (LoadType)resource.LoadType, resource.Length, resource.HashCode, resource.Length, true, true);
                        // The shipped list carries one length per resource, so it is passed for
                        // both the plain and the compressed size, and the group's two totals stay
                        // equal.
                        defaultGroup.AddResource(names[i], resource.Length, resource.Length);
                    }

                    foreach (PackageVersionList.ResourceGroup group in list.GetResourceGroups())
                    {
                        ResourceGroup resourceGroup = manager.GetOrAddResourceGroupInternal(group.Name);
                        // The same variant filter as above, so a group does not count resources
                        // that were left out of the catalogue and could never become ready.
                        foreach (int index in group.GetResourceIndexes())
                        {
                            if (OfCurrentVariant(resources[index].Variant))
                            {
                                resourceGroup.AddResource(names[index], resources[index].Length, resources[index].Length);
                            }
                        }
                    }

                    ResourceInitComplete?.Invoke();
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    // A list whose indexes point past its own tables is as damaged as one that does not parse.
                    Fail(fileUri, exception.Message, () => new GameFrameworkException(Utility.Text.Format("Parse package version list exception '{0}'.", exception), exception));
                }
                finally
                {
                    // Runs on success, on a handled failure and when an exception leaves the
                    // method, so the scratch map is empty in each case.
                    m_CachedFileSystemNames.Clear();
                }
            }

            /// <summary>
            /// An empty message is replaced by a visible marker, so that the handler and the
            /// exception text both show that no reason was given.
            /// </summary>
            private void OnFailed(string fileUri, string errorMessage, object? userData)
            {
                string reason = string.IsNullOrEmpty(errorMessage) ? "<Empty>" : errorMessage;
                Fail(fileUri, reason, () => new GameFrameworkException(Utility.Text.Format("Package version list '{0}' is invalid, error message is '{1}'.", fileUri, reason)));
            }

            /// <summary>A list that cannot be read or parsed: the failure handler's, else thrown as before.</summary>
            private void Fail(string fileUri, string reason, Func<GameFrameworkException> exception)
            {
                // Only an explicit true counts as handled. With no handler the null-conditional
                // call gives null, which is not true, so the exception is thrown just as when the
                // handler returns false.
                if (ResourceInitFailure?.Invoke(fileUri, reason) == true) return;
                throw exception();
            }
        }
    }
}
