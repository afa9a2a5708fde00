/*
 * Runs the package-only mode, in which InitResources reads the version list shipped with the
 * content and fills the catalogues from it. Each test prepares content through the inherited
 * fixture, starts the manager, then calls InitResources and steps frames where needed. The first
 * test follows a good list through to a loaded asset. The others remove or damage the list and
 * separate the two ways of reporting: an exception without a failure callback, one callback call
 * with it.
 */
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
            // The set must be written while Entries is still filled. Entries is cleared further
            // down, before InitResources runs.
            VersionListWriter.WriteReadOnlySet(Entries, Paths.ContentPath, 11);
            Start();
            // The variant has to be chosen before InitResources; the end of this test shows that
            // the same call throws afterwards.
            Resources.SetCurrentVariant("en");
            Entries.Clear();
            bool done = false;
            Resources.InitResources(() => done = true);
            RunUntil(() => done);

            Assert.Equal(11, Resources.InternalResourceVersion);
            Assert.Equal(HasAssetResult.NotExist, Resources.HasAsset("Assets/LangFr.txt"));
            Assert.NotEqual(HasAssetResult.NotExist, Resources.HasAsset("Assets/Lang.txt"));
            Assert.All(Resources.GetAllResourceGroups(), g => Assert.Equal(1f, g.Progress));
            // Three packs were shipped, but the "fr" one is left out under variant "en", so plain
            // and "en" remain. Only plain was put in "base", which is why that group has a single
            // name.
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
                // No failure callback is passed, so the error has to come out of this call as an
                // exception. If nothing were thrown, error would stay null and the first assertion
                // below would fail.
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

        // Nothing, a truncated list, a list of zeros: with a failure callback each is one call naming the file, never a throw.
        [Theory]
        [InlineData(-1)]
        [InlineData(40)]
        [InlineData(0)]
        public void A_missing_or_damaged_package_list_goes_to_the_failure_callback(int keep)
        {
            Source("t.txt", "hello");
            Pack(new PackManifest { Packs = { PackOf("plain", "LoadFromFile", false, AssetOf("Assets/T.txt", "t.txt", "text")) } });
            VersionListWriter.WriteReadOnlySet(Entries, Paths.ContentPath, 3);
            string list = Path.Combine(Paths.ContentPath, "GameFrameworkVersion.dat");
            // With -1 the file is deleted, with 40 only its first 40 bytes stay, and with 0 it
            // keeps its length but holds zeros. The 40 case needs a list longer than 40 bytes, or
            // nothing would be cut off.
            if (keep < 0) File.Delete(list);
            else if (keep > 0) File.WriteAllBytes(list, File.ReadAllBytes(list)[..keep]);
            else File.WriteAllBytes(list, new byte[File.ReadAllBytes(list).Length]);
            Start();
            Manager.SetResourceHelper(new ImmediateResourceHelper());
            var failures = new System.Collections.Generic.List<(string Uri, string Reason)>();
            bool completed = false;
            Resources.InitResources(() => completed = true, (uri, reason) => failures.Add((uri, reason)));
            // Extra frames give a late second callback or a late completion the chance to show up
            // before the single failure is asserted.
            Frames(2);

            (string uri, string reason) = Assert.Single(failures);
            Assert.False(completed);
            Assert.StartsWith("file:///", uri);
            Assert.EndsWith("/GameFrameworkVersion.dat", uri);
            Assert.False(string.IsNullOrEmpty(reason));
            // A line break followed by "   at " is how .NET prints stack frames, so the reason
            // must be a message and not a dumped exception.
            Assert.DoesNotContain("\n   at ", reason);
            Assert.Empty(Errors);
        }
    }
}
