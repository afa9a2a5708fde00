using System.IO;
using GameFramework.Resource;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class PackageModeTests : LoaderFixture
    {
        [Fact]
        public void The_shipped_set_fills_the_catalogues_without_other_variants_and_a_text_asset_loads()
        {
            Source("t.txt", "hello");
            Source("en.txt", "english");
            Source("fr.txt", "french");
            var en = PackOf("lang", "LoadFromFile", false, AssetOf("Assets/Lang.txt", "en.txt", "text"));
            en.Variant = "en";
            var fr = PackOf("lang", "LoadFromFile", false, AssetOf("Assets/LangFr.txt", "fr.txt", "text"));
            fr.Variant = "fr";
            var plain = PackOf("plain", "LoadFromFile", false, AssetOf("Assets/T.txt", "t.txt", "text"));
            plain.Groups.Add("base");
            Pack(new PackManifest { Packs = { plain, en, fr } });
            VersionListWriter.WriteReadOnlySet(Entries, Paths.ContentPath, 11);
            Start();
            Resources.SetCurrentVariant("en");
            Entries.Clear();
            bool done = false;
            Resources.InitResources(() => done = true);
            RunUntil(() => done);

            Assert.Equal(11, Resources.InternalResourceVersion);
            Assert.Equal(HasAssetResult.NotExist, Resources.HasAsset("Assets/LangFr.txt"));
            Assert.NotEqual(HasAssetResult.NotExist, Resources.HasAsset("Assets/Lang.txt"));
            Assert.All(Resources.GetAllResourceGroups(), g => Assert.Equal(1f, g.Progress));
            Assert.Equal(2, Resources.GetResourceGroup()!.TotalCount);
            Assert.Equal(new[] { "plain.pack" }, Resources.GetResourceGroup("base")!.GetResourceNames());
            Outcome outcome = Load("Assets/T.txt");
            RunUntil(() => outcome.Finished);
            Assert.Equal(1, outcome.Successes);
            Assert.Equal("You can not set current variant at this time.", Assert.Throws<GameFrameworkException>(() => Resources.SetCurrentVariant("fr")).Message);
            Assert.Equal("You can not use InitResources at this time.", Assert.Throws<GameFrameworkException>(() => Resources.InitResources(() => { })).Message);
        }

        [Fact]
        public void A_missing_package_list_gives_its_text()
        {
            Start();
            string? error = null;
            var manager = Manager;
            manager.SetResourceHelper(new ImmediateResourceHelper());
            try
            {
                Resources.InitResources(() => { });
            }
            catch (GameFrameworkException exception)
            {
                error = exception.Message;
            }

            Assert.StartsWith("Package version list 'file:///", error);
            Assert.Contains("GameFrameworkVersion.dat' is invalid, error message is '", error);
            Assert.False(File.Exists(Path.Combine(Paths.PersistentDataPath, "GameFrameworkVersion.dat")));
        }
    }
}
