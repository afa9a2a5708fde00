/*
 * Checks the arithmetic and the error texts of resource groups and of collections that combine
 * them. Groups hold names and lengths, while readiness comes from the manager's catalogue, so the
 * first test fills the catalogue and the groups separately. It then changes one catalogue entry
 * and reads the result through a collection built earlier. The second test goes through bad
 * arguments and expects each to be refused with its own message.
 */
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class ResourceGroupTests : UpdateSideFixture
    {
        private static ResourceName Name(string name) => new ResourceName(name, null, "dat");

        [Fact]
        public void Readiness_and_progress_follow_the_catalogue_and_a_shared_resource_counts_once()
        {
            Manager.AddResourceInfo(Name("a"), null, LoadType.LoadFromFile, 100, 1, 60, true, true);
            // Readiness is the last flag here, which is why b starts unready and c ready.
            // SetResourceState further down takes it first.
            Manager.AddResourceInfo(Name("b"), null, LoadType.LoadFromFile, 300, 2, 200, false, false);
            Manager.AddResourceInfo(Name("c"), null, LoadType.LoadFromFile, 0, 3, 0, false, true);
            var first = (ResourceManager.ResourceGroup)Manager.GetOrAddResourceGroup("first");
            first.AddResource(Name("a"), 100, 60);
            first.AddResource(Name("b"), 300, 200);
            var second = (ResourceManager.ResourceGroup)Manager.GetOrAddResourceGroup("second");
            second.AddResource(Name("b"), 300, 200);
            var empty = (ResourceManager.ResourceGroup)Manager.GetOrAddResourceGroup("empty");
            empty.AddResource(Name("c"), 0, 0);

            Assert.False(first.Ready);
            Assert.Equal((1, 2, 100L, 60L), (first.ReadyCount, first.TotalCount, first.ReadyLength, first.ReadyCompressedLength));
            // Progress goes by plain length, not by count: 100 of 400 bytes gives 0.25, although
            // one of two resources is ready.
            Assert.Equal(0.25f, first.Progress);
            // The group's only resource has length 0, so a plain division would be 0 by 0. A total
            // of zero has to read as complete.
            Assert.Equal(1f, empty.Progress);
            Assert.True(empty.Ready);

            IResourceGroupCollection both = Manager.GetResourceGroupCollection("first", "second");
            // Resource b is in both groups but counts once: 100 + 300 = 400 plain and 60 + 200 =
            // 260 compressed bytes.
            Assert.Equal((2, 400L, 260L), (both.TotalCount, both.TotalLength, both.TotalCompressedLength));
            Manager.SetResourceState(Name("b"), true, false);
            // The collection was built while b was unready, so it must read the catalogue on each
            // query and not keep a copy of the state.
            Assert.True(both.Ready);
            Assert.Equal(1f, both.Progress);
            Assert.Equal(3, Manager.ResourceGroupCount);
            // The null name creates the default group, and it is evaluated before the lookup
            // beside it. That raises the group count from 3 to 4.
            Assert.Same(Manager.GetOrAddResourceGroup(null), Manager.GetResourceGroup());
            Assert.Equal(4, Manager.ResourceGroupCount);
        }

        [Fact]
        public void Bad_arguments_get_their_texts()
        {
            Manager.GetOrAddResourceGroup("g");
            Assert.Equal("Resource group 'nope' is not exist.", Assert.Throws<GameFrameworkException>(() => Manager.GetResourceGroupCollection("g", "nope")).Message);
            Assert.Equal("Resource group names is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.GetResourceGroupCollection(new string[0])).Message);
            // The cast selects the list overload; a bare null would not say which one is meant.
            Assert.Equal("Resource group names is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.GetResourceGroupCollection((List<string>)null!)).Message);
            Assert.Equal("Resource group name is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.GetResourceGroupCollection("g", null!)).Message);
            var group = (ResourceManager.ResourceGroup)Manager.GetResourceGroup("g")!;
            // The catalogue passed in is empty and the group has no resources yet, so only the
            // repeated group can cause the error.
            Assert.Equal("Resource group 'g' duplicated.", Assert.Throws<GameFrameworkException>(() => new ResourceManager.ResourceGroupCollection(new[] { group, group }, new Dictionary<ResourceName, ResourceInfo>())).Message);
            // Adding a name unknown to the catalogue is accepted by the group. The error appears
            // only when a collection is built and looks the resource up.
            group.AddResource(Name("missing"), 1, 1);
            Assert.Equal("Resource info 'missing.dat' is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.GetResourceGroupCollection("g")).Message);
            Assert.Equal("Name is invalid.", Assert.Throws<GameFrameworkException>(() => new ResourceManager.ResourceGroup(null!, new Dictionary<ResourceName, ResourceInfo>())).Message);
        }
    }
}
