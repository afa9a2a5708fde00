/*
 * Walks one manager through a whole update start: recover the local version, download the newer
 * list, verify the installed tree, then check what has to change. The steps depend on each other,
 * as the check works on the list the download stored, and verification leaves a stamp that the
 * check must delete before it touches files. Results arrive through callbacks that fill nullable
 * locals, and the host is stepped until a success or an error appears. Five resources with
 * distinct sizes make each count and total traceable.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using GameFramework.Resource;
using GameFramework.Tests.Download;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>
    /// A start against the local content server: the local version data is recovered, the newer list is fetched,
    /// the installed tree is verified and the check reports what must move, go and be downloaded.
    /// </summary>
    public sealed class ResourceCheckEndToEndTests : UpdateSideFixture
    {
        private static readonly TestResource A = new TestResource("a", null, Bytes(4000, 1));
        private static readonly TestResource B = new TestResource("b", null, Bytes(3000, 2));
        private static readonly TestResource C = new TestResource("c", "pack", Bytes(2500, 3));
        private static readonly TestResource D = new TestResource("d", "pack", Bytes(2000, 4));
        private static readonly TestResource E = new TestResource("e", null, Bytes(1500, 5));

        /// <summary>The remote list with real compressed forms, so plain and compressed totals differ.</summary>
        private byte[] RemoteList(params TestResource[] resources)
        {
            // Each resource gets one asset at the same position, so index i links the asset, the
            // resource entry and the container entry.
            var assets = resources.Select(r => new UpdatableVersionList.Asset("Assets/" + r.Name + ".txt", null)).ToArray();
            var entries = resources.Select((r, i) =>
            {
                byte[] packed = VersionListWriter.Gzip(r.Content);
                return new UpdatableVersionList.Resource(r.Name, null, "dat", 0, r.Content.Length, r.HashCode, packed.Length, Utility.Verifier.GetCrc32(packed), new[] { i });
            }).ToArray();
            // Turns container names into lists of resource indices and drops loose resources. For
            // the newer list c, d and e are at 2, 3 and 4, so "pack" gets { 2, 3, 4 }.
            var fileSystems = resources.Select((r, i) => (r.FileSystem, i)).Where(p => p.FileSystem != null).GroupBy(p => p.FileSystem!, StringComparer.Ordinal)
                .Select(g => new UpdatableVersionList.FileSystem(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            return VersionListWriter.Serialize(Manager.UpdatableVersionListSerializer, new UpdatableVersionList("1.0", assets, entries, fileSystems, null));
        }

        [Fact]
        public async Task Two_changed_resources_of_five_are_found_after_list_download_and_verification()
        {
            await using DownloadHost host = await DownloadHost.StartAsync();
            Restart(shutdown: false);

            // Installed at version 1; the package ships the same list and now also d, byte for byte.
            byte[] oldList = RemoteList(A, B, C, D, E);
            // The identity is version, list length and list checksum joined by commas. It is
            // stored beside both copies of the list, and the recovery below reports version 1 from
            // this data.
            string oldIdentity = "1," + oldList.Length + "," + Utility.Verifier.GetCrc32(oldList);
            File.WriteAllBytes(Ro("LocalVersion.dat"), oldList);
            File.WriteAllText(Ro("webData.dat"), oldIdentity);
            // Only d is in the package's resource list. The other four exist solely in the
            // read-write folder, so d alone can later give way to a package copy.
            File.WriteAllBytes(Ro("GameFrameworkList.dat"), LocalList(true, D));
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), oldList);
            File.WriteAllText(Rw("webData.dat"), oldIdentity);
            Install(A, B, C, D, E);

            // Version 2 changes b and c; e is now published inside "pack".
            TestResource b2 = B with { Content = Bytes(3300, 12) };
            TestResource c2 = C with { Content = Bytes(2200, 13) };
            TestResource e2 = E with { FileSystem = "pack" };
            byte[] newList = RemoteList(A, b2, c2, D, e2);
            int newHash = Utility.Verifier.GetCrc32(newList);
            // The server file is named after the checksum of the plain list, although its content
            // is gzipped. A name built from the packed bytes would not be requested.
            File.WriteAllBytes(Path.Combine(host.ContentDir, ResourceManager.VersionListProcessor.GetRemoteListName(newHash)), VersionListWriter.Gzip(newList));

            (bool Ok, int Version)? local = null;
            Manager.InitLocalVersionData((ok, v) => local = (ok, v));
            Assert.Equal((true, 1), local);

            Manager.SetDownloadManager(host.Module);
            Manager.HotfixConfigUri = host.Server.Uri(string.Empty).TrimEnd('/');
            string? listUri = null, listError = null;
            Manager.UpdateVersionList(newList.Length, newHash, new UpdateVersionListCallbacks((p, u) => listUri = u, (u, m) => listError = m));
            // Waiting for either callback ends the loop on failure too, and the error is then
            // asserted first so that its text is what the test reports.
            host.StepUntil(() => listUri != null || listError != null);
            Assert.Null(listError);
            Assert.Single(host.Server.Requests, r => r.Path.EndsWith(ResourceManager.VersionListProcessor.GetRemoteListName(newHash), StringComparison.Ordinal));
            // The stored list equals the plain bytes, so the download was unpacked before it was
            // saved.
            Assert.Equal(newList, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
            // Records the identity of version 2 only after the new list is on disk, in the same
            // three-part form as before.
            Manager.SaveLocalWebData("2," + newList.Length + "," + newHash);

            var verified = new List<string>();
            Manager.ResourceVerifyStart += (s, e) => verified.Add("start " + e.Count + " " + e.TotalLength);
            Manager.ResourceVerifySuccess += (s, e) => verified.Add("ok " + e.Name);
            Manager.ResourceVerifyFailure += (s, e) => verified.Add("fail " + e.Name);
            bool? verifyResult = null;
            string? verifyError = null;
            Manager.VerifyResources(int.MaxValue, r => verifyResult = r, e => verifyError = e);
            host.StepUntil(() => verifyResult != null || verifyError != null);
            Assert.Null(verifyError);
            Assert.True(verifyResult);
            // Verification measures files against the installed list, not the newer one, so the
            // outdated b and c still pass. The total is 4000 + 3000 + 2500 + 2000 + 1500 = 13000.
            Assert.Equal(new[] { "start 5 13000", "ok a.dat", "ok b.dat", "ok c.dat", "ok d.dat", "ok e.dat" }, verified);
            Assert.True(File.Exists(StampPath));

            (int Moved, int Removed, int Updates, long Length, long Compressed)? done = null;
            string? checkError = null;
            Manager.CheckResources(false, (m, r, u, l, c) => done = (m, r, u, l, c), e => checkError = e);
            host.StepUntil(() => done != null || checkError != null);
            Assert.Null(checkError);

            long compressed = VersionListWriter.Gzip(b2.Content).Length + VersionListWriter.Gzip(c2.Content).Length;
            // One move is e into "pack", one removal is d's read-write copy, and the two updates
            // are b and c with 3300 + 2200 = 5500 plain bytes. Compressed length is summed
            // separately from the gzipped forms.
            Assert.Equal((1, 1, 2, 3300L + 2200L, compressed), done);
            Assert.Equal(2, Manager.UpdateCandidateCount);
            ResourceManager.ResourceUpdater.UpdateInfo update = Manager.Updater!.GetCandidate(c2.ResourceName)!;
            // A resource bound for a container still gets a loose path of its own, here c.dat,
            // with the container named beside it.
            Assert.Equal(("pack", Rw("c.dat"), c2.HashCode), (update.FileSystemName, update.ResourcePath, update.HashCode));
            Assert.Equal(Rw("b.dat"), Manager.Updater.GetCandidate(b2.ResourceName)!.ResourcePath);
            Assert.True(Manager.Updater.ReadWriteVersionListDirty);

            // e moved into its container, d's read-write copy gave way to the package's, and the stamp went first.
            Assert.False(File.Exists(Rw(E.FullName)));
            Assert.Equal(E.Content, Container("pack").ReadFile(E.FullName));
            Assert.False(Container("pack").HasFile(D.FullName));
            Assert.False(File.Exists(StampPath));
            // Removing d's copy does not make it unavailable: its catalogue entry now points to
            // the package. B and C stay unready, as their new content has not been downloaded.
            Assert.True(Manager.GetResourceInfo(D.ResourceName)!.StorageInReadOnly);
            Assert.True(Manager.GetResourceInfo(A.ResourceName)!.Ready);
            Assert.True(Manager.GetResourceInfo(E.ResourceName)!.Ready);
            Assert.False(Manager.GetResourceInfo(B.ResourceName)!.Ready);
            Assert.False(Manager.GetResourceInfo(C.ResourceName)!.Ready);
        }
    }
}
