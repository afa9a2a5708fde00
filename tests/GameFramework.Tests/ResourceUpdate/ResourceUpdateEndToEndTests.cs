/*
 * Runs the whole update flow against a fake server: Serve publishes a remote version list, Attach
 * wires the manager to the fake downloads, VerifyAndCheck counts what is needed, and
 * UpdateResources is driven by RunUntil until the "all" event arrives. Reboot then starts over on
 * the same folders, so a second check shows what really reached the disk. Two of the tests build
 * by hand the files that a kill would leave and expect the next check to sort them out.
 */
using System.Linq;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class ResourceUpdateEndToEndTests : UpdateDriverFixture
    {
        [Theory]
        [InlineData(1, false)]
        [InlineData(2, false)]
        [InlineData(3, false)]
        [InlineData(1, true)]
        [InlineData(3, true)]
        public void Every_resource_is_committed_verified_and_listed(int workers, bool turbo)
        {
            // The seed differs per case (1, 2, 3, 11, 13), so each case gets its own contents.
            RemoteResource[] resources = Mix(300, workers + (turbo ? 10 : 0));
            Serve(resources);
            Attach();
            Assert.True(Manager.TrySetBackgroundVerifyWorkerCount(workers));
            Assert.Equal((300, null), VerifyAndCheck());
            if (turbo) ResourceDownloadTurbo.Begin();
            try
            {
                Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
                Assert.True(RunUntil(() => Events.Contains("all"), 5000), string.Join("\n", Events.Where(e => e.StartsWith("fail", System.StringComparison.Ordinal)).Take(5)));
            }
            finally
            {
                // Reset sits in a finally so that a failed wait does not leave turbo on for later
                // tests.
                ResourceDownloadTurbo.Reset();
            }

            Assert.True(GroupResult);
            Assert.Equal(300, Events.Count(e => e.StartsWith("ok ", System.StringComparison.Ordinal)));
            Assert.Single(Events, "all");
            // Requests grows on each AddDownload, so exactly 300 also rules out retries.
            Assert.Equal(300, Downloads.Requests.Count);
            Assert.True(Manager.GetBackgroundVerifyWorkerState().TargetCount == workers);

            Reboot();
            Assert.Equal((0, null), VerifyAndCheck());
            AssertInstalled(resources);
            Assert.Empty(Downloads.Requests);
        }
    
        [Fact]
        public void A_resource_committed_into_its_container_before_the_checkpoint_is_not_downloaded_again()
        {
            // What a kill after the commit's loose-file delete leaves: the entry in its container and its pending record.
            RemoteResource packed = new RemoteResource("f", "pack", Bytes(2000, 4), true);
            RemoteResource loose = new RemoteResource("g", null, Bytes(3000, 5), false);
            Serve(packed, loose);
            Attach();
            Container("pack", create: true).WriteFile(packed.ResourceName.FullName, packed.Content);
            // The record carries the length and CRC of the plain content, matching the container
            // entry, not the gzip bytes served.
            ResourceDownloadLedger.WritePending(Rw(packed.ResourceName.FullName), 0, packed.Content.Length, packed.HashCode, "pack");

            Assert.Equal((1, null), VerifyAndCheck());
            Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
            Assert.True(RunUntil(() => Events.Contains("all")));

            // The check counted one update, and the only request must be for the loose resource.
            Assert.Equal(new[] { loose.RemoteName }, Downloads.Requests);
            Reboot();
            Assert.Equal((0, null), VerifyAndCheck());
            AssertInstalled(new[] { packed, loose });
        }

        [Fact]
        public void The_check_removes_a_left_over_download_of_an_installed_resource_and_keeps_one_still_needed()
        {
            RemoteResource[] resources = Mix(3, 7);
            Serve(resources);
            Attach();
            Assert.Equal((3, null), VerifyAndCheck());
            Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
            Assert.True(RunUntil(() => Events.Contains("all")));

            // What a kill right after the promote leaves: the installed bytes still sit in the ".download".
            System.IO.File.WriteAllBytes(Rw(resources[0].ResourceName.FullName) + ".download", resources[0].Served);
            // HashCode and RemoteName are computed from Content, so the copy gets a new remote
            // name and list entry.
            RemoteResource changed = resources[1] with { Content = Bytes(3000, 99) };
            Serve(resources[0], changed, resources[2]);
            // Resource 1 is served uncompressed, so this is the start of its 3000 plain bytes, a
            // resumable prefix.
            byte[] partial = changed.Served.Take(100).ToArray();
            System.IO.File.WriteAllBytes(Rw(changed.ResourceName.FullName) + ".download", partial);
            Reboot();

            Assert.Equal((1, null), VerifyAndCheck());
            Assert.False(System.IO.File.Exists(Rw(resources[0].ResourceName.FullName) + ".download"));
            Assert.Equal(partial, System.IO.File.ReadAllBytes(Rw(changed.ResourceName.FullName) + ".download"));
        }
}
}
