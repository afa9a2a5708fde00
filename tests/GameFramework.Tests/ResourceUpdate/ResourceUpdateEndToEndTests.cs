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
                ResourceDownloadTurbo.Reset();
            }

            Assert.True(GroupResult);
            Assert.Equal(300, Events.Count(e => e.StartsWith("ok ", System.StringComparison.Ordinal)));
            Assert.Single(Events, "all");
            Assert.Equal(300, Downloads.Requests.Count);
            Assert.True(Manager.GetBackgroundVerifyWorkerState().TargetCount == workers);

            Reboot();
            Assert.Equal((0, null), VerifyAndCheck());
            AssertInstalled(resources);
            Assert.Empty(Downloads.Requests);
        }
    }
}
