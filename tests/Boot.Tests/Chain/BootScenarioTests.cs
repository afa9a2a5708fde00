using System;
using System.IO;

namespace Boot.Tests.Chain
{
    /// <summary>Whole boots against a local content server, with the loopback guard on: phases, dialogs, snapshot and where the boot ends.</summary>
    public sealed class BootScenarioTests : BootHarness
    {
        private static readonly string[] s_UpdatePhases =
            { "Launch", "Splash", "QueryVer", "CheckVersion", "UpdateVersion", "VerifyResources", "CheckResources", "UpdateResources", "EnterHotFix" };

        [Fact]
        public void A_normal_update_downloads_the_changed_pack_and_hands_over_to_the_module()
        {
            StartServer();
            Boot(VerUrl);
            RunUntil(() => HandedOver);

            Assert.Equal(s_UpdatePhases, EndedPhases);
            Assert.Null(OpenDialog);
            Assert.Equal(PreloadName, CurrentProcedureName);
            Assert.Equal(("1", false, VerUrl), (Snapshot.ServerVersion, Snapshot.IsSkipHotfix, Snapshot.VerServerUrl));
            Assert.Contains(Infos, m => m.StartsWith("[Startup] end CheckResources", StringComparison.Ordinal) && m.EndsWith("update=1 splashNeed=True splashCount=1", StringComparison.Ordinal));
            Assert.Contains(Infos, m => m.StartsWith("[HotFixIntegrity] 已激活完整性校验", StringComparison.Ordinal));
            Assert.Contains(Server!.Requests, r => r.Path.Contains("/Packs/text.", StringComparison.Ordinal));
            Assert.Empty(Pauses);
            // The identity of the fetched list is kept beside it.
            Assert.True(File.Exists(Path.Combine(Nimbo.Engine.Paths.PersistentDataPath, "webData.dat")));
        }
    }
}
