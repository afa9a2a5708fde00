/*
 * Tests loading assets, scenes and binaries through the resource component, from the request to
 * the callback, over packs built on disk for each test. A test usually declares sources, packs
 * them, calls Start, issues loads, and then runs frames until the Outcome objects or callbacks
 * report an end. Packs are built before Start, while extra catalogue entries are added through
 * Manager after it. Bridge plays the repair side: its flags and its OnRepair hook decide whether a
 * failed load is retried or reaches the caller, which is why tests of plain failures switch the
 * repair catalogue off.
 */
using System;
using System.IO;
using System.Linq;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.Resource
{
    public sealed class ResourceLoaderTests : LoaderFixture
    {
        private static readonly string Filler = new string('x', 400);

        /// <summary>Text, bytes and a PNG; a chain A → B → C across three packs, one protected, one quick-scrambled, one fully scrambled.</summary>
        private void PackFixture()
        {
            Source("a.txt", "A " + Filler);
            Source("b.txt", "B " + Filler);
            Source("c.txt", "C " + Filler);
            Source("d.bin", new byte[] { 1, 2, 3, 4 });
            Source("tex.png", TwoPixelPng());
            Source("scene.json", "{ \"name\": \"Extra\", \"objects\": [ { \"name\": \"Added One\", \"components\": [] }, { \"name\": \"Added Two\", \"components\": [] } ] }");
            // Each asset names only its direct dependency, so loading A has to find C by way of B.
            // C.txt and D.bytes share the pack "bottom", so a load of one leaves a pack the other
            // can reuse. The source d.bin is used twice, as the packed D.bytes and as the separate
            // binary Table.bytes.
            Pack(new PackManifest
            {
                Packs =
                {
                    PackOf("top", "LoadFromFile", true, AssetOf("Assets/A.txt", "a.txt", "text", "Assets/B.txt")),
                    PackOf("middle", "LoadFromMemoryAndQuickDecrypt", false, AssetOf("Assets/B.txt", "b.txt", "text", "Assets/C.txt")),
                    PackOf("bottom", "LoadFromMemoryAndDecrypt", true, AssetOf("Assets/C.txt", "c.txt", "text"), AssetOf("Assets/D.bytes", "d.bin", "bytes")),
                    PackOf("textures", "LoadFromFile", true, AssetOf("Assets/Tex.png", "tex.png", "texture")),
                    PackOf("scenes", "LoadFromMemory", false, AssetOf("Assets/Extra" + Scenes.FileExtension, "scene.json", "scene")),
                },
                Binaries = { new BinarySpec { Name = "table", Asset = "Assets/Table.bytes", Source = "d.bin" } },
            });
        }

        [Fact]
        public void A_three_level_chain_loads_through_protected_and_scrambled_packs_and_its_release_brings_every_count_back()
        {
            PackFixture();
            // The later checks compare against this starting count instead of zero, so text assets
            // that were alive before the test do not disturb them.
            int textBefore = EngineAsset.LiveCount<TextAsset>();
            Start();
            var dependencyEvents = new System.Collections.Generic.List<string>();
            Outcome top = new Outcome();
            Resources.LoadAsset("Assets/A.txt", new LoadAssetCallbacks((n, a, d, u) => { top.Asset = a; top.Successes++; }, null, null,
                (n, dep, loaded, total, u) => dependencyEvents.Add(dep + " " + loaded + "/" + total)));
            Outcome texture = Load("Assets/Tex.png", assetType: typeof(Texture2D));

            RunUntil(() => top.Finished && texture.Finished);

            Assert.Equal(1, top.Successes);
            Assert.StartsWith("A x", ((TextAsset)top.Asset!).Text, StringComparison.Ordinal);
            // Only the direct dependency is reported to the caller of A. C is loaded on behalf of
            // B and does not appear here.
            Assert.Equal(new[] { "Assets/B.txt 1/1" }, dependencyEvents);
            var tex = (Texture2D)texture.Asset!;
            Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(1, 0));
            // The three text assets are A, B and C; the texture is counted under its own type.
            Assert.Equal(textBefore + 3, EngineAsset.LiveCount<TextAsset>());
            Assert.Equal(0, Resources.LoadWaitingTaskCount);

            // A pooled asset loads without a read: the same object comes back on the next frame.
            Outcome again = Load("Assets/A.txt");
            Frames(1);
            Assert.Same(top.Asset, again.Asset);

            // A was handed out twice, to top and to again, so it has to be given back twice before
            // it counts as unused. B and C were never handed to the test and are not unloaded
            // here.
            Resources.UnloadAsset(top.Asset!);
            Resources.UnloadAsset(again.Asset!);
            Resources.UnloadAsset(tex);
            // Several passes are run because the chain unwinds in steps: letting go of A can leave
            // B unused, then C, and then the packs they came from.
            for (int i = 0; i < 4; i++) GameFrameworkEntry.GetModule<GameFramework.ObjectPool.IObjectPoolManager>()!.ReleaseAllUnused();

            Assert.Equal(0, Manager.Loader.AssetPool.Count);
            Assert.Equal(0, Manager.Loader.ResourcePool.Count);
            Assert.Equal(0, Manager.Loader.TrackedAssetCount);
            Assert.Equal(textBefore, EngineAsset.LiveCount<TextAsset>());
            Assert.Empty(Errors);
        }

        /// <summary>
        /// Main and Bad share Dep1, so one good dependency serves both a load that succeeds and one
        /// that fails. Bad also depends on an asset whose pack cannot be opened, and its caller
        /// must hear of that one time only.
        /// </summary>
        [Fact]
        public void A_main_task_with_two_dependencies_starts_only_after_both_and_a_failing_one_fails_the_caller_once()
        {
            Source("x.txt", "x");
            Source("y.txt", "y");
            Source("z.txt", "z");
            Pack(new PackManifest
            {
                Packs =
                {
                    PackOf("main", "LoadFromFile", false, AssetOf("Assets/Main.txt", "x.txt", "text", "Assets/Dep1.txt", "Assets/Dep2.txt")),
                    PackOf("deps", "LoadFromFile", false, AssetOf("Assets/Dep1.txt", "y.txt", "text"), AssetOf("Assets/Dep2.txt", "z.txt", "text")),
                    PackOf("broken", "LoadFromFile", false, AssetOf("Assets/Bad.txt", "x.txt", "text", "Assets/Dep1.txt", "Assets/Missing.txt")),
                },
            });
            // Assets/Missing.txt is listed but its pack is damaged beyond repair.
            Start();
            // No pack built above contains Missing.txt, so its asset and resource entries are
            // added by hand. They point to gone.pack, a file of three bytes that exists but cannot
            // be read as a pack.
            Manager.AddAssetInfo("Assets/Missing.txt", new ResourceName("gone", null, "pack"), null);
            Manager.AddResourceInfo(new ResourceName("gone", null, "pack"), null, LoadType.LoadFromFile, 10, 0, 10, true, true);
            File.WriteAllBytes(Path.Combine(Paths.ContentPath, "gone.pack"), new byte[] { 1, 2, 3 });
            // With a catalogue the damaged pack could start a repair, and the failure would not
            // reach the caller directly.
            Bridge.HasRepairCatalogue = false;

            Outcome main = Load("Assets/Main.txt");
            Outcome bad = Load("Assets/Bad.txt");
            RunUntil(() => main.Finished && bad.Finished);
            // The extra frames give a second callback time to arrive; without them Assert.Single
            // could pass too early.
            Frames(3);

            Assert.Equal(1, main.Successes);
            Assert.Empty(main.Failures);
            var failure = Assert.Single(bad.Failures);
            Assert.Equal(LoadResourceStatus.DependencyError, failure.Status);
            // Two statuses meet here: the caller gets DependencyError, while the message carries
            // the inner AssetError of the pack that failed to open.
            Assert.StartsWith("Can not load dependency asset 'Assets/Missing.txt', internal status 'AssetError'", failure.Message, StringComparison.Ordinal);
            Assert.Equal(0, bad.Successes);
            Assert.Equal(0, Resources.LoadWaitingTaskCount);
        }

        /// <summary>
        /// No frame runs between the request and the check, so the answer has to come within the
        /// call itself. With a failure callback it arrives there as status and message; without one
        /// the same message is thrown. Table.bytes gives TypeError because the catalogue knows it,
        /// but as a binary.
        /// </summary>
        [Theory]
        [InlineData("Assets/Unknown.txt", true, LoadResourceStatus.NotExist, "Can not load asset 'Assets/Unknown.txt'.")]
        [InlineData("Assets/Table.bytes", true, LoadResourceStatus.TypeError, "Can not load asset 'Assets/Table.bytes' which is a binary asset.")]
        [InlineData("Assets/Unknown.txt", false, LoadResourceStatus.NotExist, "Can not load asset 'Assets/Unknown.txt'.")]
        [InlineData("Assets/Table.bytes", false, LoadResourceStatus.TypeError, "Can not load asset 'Assets/Table.bytes' which is a binary asset.")]
        public void Request_time_failures_go_to_the_failure_callback_or_are_thrown(string assetName, bool withFailure, LoadResourceStatus status, string message)
        {
            PackFixture();
            Start();
            if (withFailure)
            {
                Outcome outcome = Load(assetName);
                Assert.Equal((status, message), Assert.Single(outcome.Failures));
            }
            else
            {
                Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => Load(assetName, withFailure: false)).Message);
            }
        }

        /// <summary>
        /// A malformed name is stopped before the catalogue is asked: Textures/A.txt is logged as
        /// an error, whereas Assets/Unknown.txt in the test above has a valid form and ends as
        /// NotExist. The two frames allow a late callback to show itself.
        /// </summary>
        [Theory]
        [InlineData("", "Asset name is invalid.")]
        [InlineData("Textures/A.txt", "Asset name 'Textures/A.txt' is invalid.")]
        public void The_component_logs_a_bad_asset_name_and_calls_nothing(string assetName, string error)
        {
            PackFixture();
            Start();
            Outcome outcome = Load(assetName);
            Frames(2);
            Assert.False(outcome.Finished);
            Assert.Contains(error, Errors);
        }

        [Fact]
        public void A_throwing_success_callback_is_logged_and_the_task_completes()
        {
            PackFixture();
            Start();
            Resources.LoadAsset("Assets/C.txt", new LoadAssetCallbacks((n, a, d, u) => throw new InvalidOperationException("boom")));
            RunUntil(() => Errors.Any(e => e.StartsWith("Load success callback threw for asset 'Assets/C.txt': System.InvalidOperationException: boom", StringComparison.Ordinal)));
            // One more frame lets the agent finish its task after the exception. Both counts at
            // zero show that a throwing callback neither blocks the agent nor leaves the task
            // queued.
            Frames(1);
            Assert.Equal(0, Resources.LoadWorkingAgentCount);
            Assert.Equal(0, Resources.LoadWaitingTaskCount);
        }

        [Fact]
        public void The_update_callback_sees_each_helper_operation_finish_before_the_success_and_a_throwing_one_costs_nothing()
        {
            PackFixture();
            Start();
            var events = new System.Collections.Generic.List<string>();
            // All three callbacks write to one shared list, so the order of events can be compared
            // across loads. The update callback records its event before it throws, so a throwing
            // load leaves the same trace as a quiet one.
            LoadAssetCallbacks Recording(bool throwing) => new LoadAssetCallbacks(
                (n, a, d, u) => events.Add(n + " loaded"),
                (n, s, m, u) => events.Add(n + " failed " + s),
                (n, progress, u) =>
                {
                    events.Add(n + " " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (throwing) throw new InvalidOperationException("update boom");
                });

            // The frames wait for the workers, so every later poll finds its operation done: one update of 1 per
            // operation. The frame that starts an operation polls it too and may catch it running (an update of 0).
            // A scrambled pack read as bytes: read, parse, load.
            Resources.LoadAsset("Assets/C.txt", Recording(false));
            RunUntil(() => events.Count > 0 && events[^1].EndsWith("loaded", StringComparison.Ordinal));
            // Its pack is pooled now: only the asset is loaded, and the throwing callback is logged.
            Resources.LoadAsset("Assets/D.bytes", Recording(true));
            RunUntil(() => events[^1] == "Assets/D.bytes loaded");
            // A pooled asset needs no operation at all; a plain file pack is opened, then loaded from.
            Resources.LoadAsset("Assets/C.txt", Recording(false));
            Resources.LoadAsset("Assets/Tex.png", Recording(false));
            // Four in total: C and D from the earlier loads, then the pooled C and Tex from this
            // pair.
            RunUntil(() => events.Count(e => e.EndsWith("loaded", StringComparison.Ordinal)) == 4);

            // An update of 0 must be followed up by a 1 for the same asset. The slice drops the
            // last character, so "Assets/C.txt 0" is looked up as "Assets/C.txt 1".
            Assert.All(events.Where(e => e.EndsWith(" 0", StringComparison.Ordinal)), e => Assert.Contains(e[..^1] + "1", events));
            // Whether a 0 is seen depends on timing, so those events are filtered out and only the
            // fixed sequence is compared.
            Assert.Equal(new[]
            {
                "Assets/C.txt 1", "Assets/C.txt 1", "Assets/C.txt 1", "Assets/C.txt loaded",
                "Assets/D.bytes 1", "Assets/D.bytes loaded",
                "Assets/C.txt loaded",
                "Assets/Tex.png 1", "Assets/Tex.png 1", "Assets/Tex.png loaded",
            }, events.Where(e => !e.EndsWith(" 0", StringComparison.Ordinal)));
            // Each update of D.bytes threw once, so there must be as many logged errors as
            // updates, a possible 0 included. The check after it shows that nothing else was
            // logged as an error.
            Assert.Equal(
                events.Count(e => e.StartsWith("Assets/D.bytes ", StringComparison.Ordinal) && !e.EndsWith("loaded", StringComparison.Ordinal)),
                Errors.Count(e => e.StartsWith("Load update callback threw for asset 'Assets/D.bytes': System.InvalidOperationException: update boom", StringComparison.Ordinal)));
            Assert.Equal(Errors.Length, Errors.Count(e => e.StartsWith("Load update callback threw", StringComparison.Ordinal)));
        }

        [Fact]
        public void A_failure_without_a_failure_callback_is_logged_as_a_warning()
        {
            PackFixture();
            Start();
            // Without a repair catalogue the deleted pack fails at once, and as the request has no
            // failure callback either, the warning is the only trace left to wait for.
            Bridge.HasRepairCatalogue = false;
            File.Delete(Path.Combine(Paths.ContentPath, "bottom.pack"));
            Load("Assets/C.txt", withFailure: false);
            RunUntil(() => Warnings.Any(w => w.StartsWith("Load of 'Assets/C.txt' failed with status 'NotExist'", StringComparison.Ordinal)));
        }

        [Fact]
        public void A_deleted_pack_is_repaired_once_then_loads_and_a_second_failure_reaches_the_caller()
        {
            PackFixture();
            Start();
            string packPath = Path.Combine(Paths.ContentPath, "bottom.pack");
            // The good bytes are kept before the file is deleted, since the repair hook below
            // writes them back.
            byte[] good = File.ReadAllBytes(packPath);
            File.Delete(packPath);
            var bottom = new ResourceName("bottom", null, "pack");
            // Takes the place of a download. The state is switched off while the file is being
            // written and on again once it is complete, so the waiting load does not open a
            // half-written pack. The copy goes to the read-write path, not to the content folder
            // it was deleted from.
            Bridge.OnRepair = (name, readWritePath) =>
            {
                Manager.SetResourceState(name, false, false);
                Directory.CreateDirectory(Path.GetDirectoryName(readWritePath)!);
                File.WriteAllBytes(readWritePath, good);
                Manager.SetResourceState(name, true, false);
            };

            Outcome first = Load("Assets/C.txt");
            RunUntil(() => first.Finished);
            Assert.Equal(1, first.Successes);
            Assert.Equal(new[] { "bottom.pack" }, Bridge.Repairs);
            Assert.Contains("[ResourceLoadRepair] redownload bottom.pack", Infos);

            Resources.UnloadAsset(first.Asset!);
            // The asset and its pack must leave their pools first. Otherwise the second load would
            // be answered from memory and would not notice that the file is gone.
            for (int i = 0; i < 3; i++) GameFrameworkEntry.GetModule<GameFramework.ObjectPool.IObjectPoolManager>()!.ReleaseAllUnused();
            // This is the repaired copy; the one in the content folder is already gone, so the
            // second load finds no file at all.
            File.Delete(Path.Combine(Paths.PersistentDataPath, "bottom.pack"));
            Outcome second = Load("Assets/C.txt");
            RunUntil(() => second.Finished);
            Assert.Equal(LoadResourceStatus.NotExist, Assert.Single(second.Failures).Status);
            // The count stays at one: a resource that has been repaired once is not repaired
            // again, and its next failure goes to the caller as NotExist.
            Assert.Single(Bridge.Repairs);
            Assert.Contains(bottom, Manager.GetResourceInfo(bottom) != null ? new[] { bottom } : Array.Empty<ResourceName>());
        }

        /// <summary>
        /// Each row breaks the single condition it names and leaves the other six intact, so a
        /// refusal can be put down to that condition. The last row breaks nothing and is the only
        /// one accepted. A new condition needs a row of its own.
        /// </summary>
        [Theory]
        [InlineData("status", false)]
        [InlineData("file system", false)]
        [InlineData("attempted", false)]
        [InlineData("no catalogue", false)]
        [InlineData("official match", false)]
        [InlineData("resource held elsewhere", false)]
        [InlineData("download refused", false)]
        [InlineData("all hold", true)]
        public void A_repair_starts_only_when_all_seven_conditions_hold(string breaks, bool accepted)
        {
            PackFixture();
            Start();
            ResourceManager.ResourceLoader loader = Manager.Loader;
            var name = new ResourceName("bottom", null, "pack");
            // AssetError is a status that permits a repair, as the "all hold" row shows; only the
            // "status" row replaces it.
            LoadResourceStatus status = LoadResourceStatus.AssetError;
            switch (breaks)
            {
                case "status": status = LoadResourceStatus.TypeError; break;
                case "file system":
                    name = new ResourceName("infs", null, "pack");
                    // The second argument places the resource in a file system called "container"
                    // instead of in a file of its own, and that alone rules out a repair.
                    Manager.AddResourceInfo(name, "container", LoadType.LoadFromFile, 1, 0, 1, true, true);
                    break;
                case "no catalogue": Bridge.HasRepairCatalogue = false; break;
                case "official match":
                    Manager.SetResourceState(name, true, false);
                    Bridge.OfficialMatch = true;
                    break;
                case "download refused": Bridge.RepairStarts = false; break;
            }

            var task = ResourceManager.ResourceLoader.LoadAssetTask.Create("Assets/C.txt", null, 0, Manager.GetResourceInfo(name)!, Array.Empty<string>(), new LoadAssetCallbacks((n, a, d, u) => { }), null, loader);
            // The first call is accepted and uses up the one attempt for this resource, so the
            // call under test is refused.
            if (breaks == "attempted") Assert.True(loader.TryHandleLoadFailure(task, LoadResourceStatus.NotExist));
            if (breaks == "resource held elsewhere")
            {
                // The object is registered as spawned and then spawned once more, so it has two
                // users. The task accounts for one of them, which leaves another holder that still
                // needs the pack.
                var held = ResourceManager.ResourceLoader.ResourceObject.Create("bottom.pack", new object(), new NullResourceHelper(), loader);
                loader.ResourcePool.Register(held, true);
                loader.ResourcePool.Spawn("bottom.pack");
                task.ResourceObject = held;
            }

            Assert.Equal(accepted, loader.TryHandleLoadFailure(task, status));
            // In the "attempted" row the single repair comes from the preparing call, not from the
            // refused one.
            Assert.Equal(accepted || breaks == "attempted" ? 1 : 0, Bridge.Repairs.Count);
            // The task was created by hand and did not pass through the loader's queue, so the
            // test has to return it to the pool.
            ReferencePool.Release(task);
        }

        /// <summary>
        /// Lets a resource object be created around a plain object: there is nothing to load or
        /// free, so each operation does nothing and calls no callback.
        /// </summary>
        private sealed class NullResourceHelper : IResourceHelper
        {
            public void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData) { }

            public void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData) { }

            public void Release(object objectToRelease) { }
        }

        /// <summary>
        /// Each row damages a valid pack in a different place, and the message must name that kind
        /// of damage. The status is AssetError in all four rows, because the file exists but cannot
        /// be used.
        /// </summary>
        [Theory]
        [InlineData("truncated", "is truncated")]
        [InlineData("payload cut", "lies outside")]
        [InlineData("corrupt table", "is damaged")]
        [InlineData("not a pack", "is not a pack")]
        public void A_truncated_or_corrupt_pack_fails_the_load_cleanly(string damage, string message)
        {
            Source("t.txt", "t");
            Pack(new PackManifest { Packs = { PackOf("plain", "LoadFromFile", false, AssetOf("Assets/T.txt", "t.txt", "text")) } });
            string path = Path.Combine(Paths.ContentPath, "plain.pack");
            byte[] bytes = File.ReadAllBytes(path);
            switch (damage)
            {
                case "truncated": bytes = bytes.AsSpan(0, 10).ToArray(); break;
                // One byte less at the end leaves header and table whole, but the payload now
                // reaches past the end of the file.
                case "payload cut": bytes = bytes.AsSpan(0, bytes.Length - 1).ToArray(); break;
                // Counts from the end of the header into the entry for Assets/T.txt: 2 + 12 for
                // the name + 1 + 4 + 8 = 27 bytes. The XOR flips seven bits, so the byte changes
                // whatever it held. A change in the table layout has to be followed here.
                case "corrupt table": bytes[PackFormat.HeaderSize + 2 + "Assets/T.txt".Length + 1 + 4 + 8] ^= 0x7F; break;
                default: bytes[0] = (byte)'X'; break;
            }

            File.WriteAllBytes(path, bytes);
            Start();
            Bridge.HasRepairCatalogue = false;
            // Compared again at the end: a pack that fails to open must not stay behind as loaded.
            int packsBefore = AssetPack.LoadedPackCount;
            Outcome outcome = Load("Assets/T.txt");
            RunUntil(() => outcome.Finished);
            var failure = Assert.Single(outcome.Failures);
            Assert.Equal(LoadResourceStatus.AssetError, failure.Status);
            Assert.Contains(message, failure.Message, StringComparison.Ordinal);
            Assert.Equal(packsBefore, AssetPack.LoadedPackCount);
        }

        /// <summary>
        /// The names hold a parent step, a leading slash, a backslash, a colon and a NUL character.
        /// They are registered by hand so that the loader itself has to refuse them.
        /// </summary>
        [Theory]
        [InlineData("../escape")]
        [InlineData("/rooted")]
        [InlineData("back\\slash")]
        [InlineData("drive:name")]
        [InlineData("nul\0name")]
        public void A_bad_resource_name_fails_with_NotExist_and_touches_no_file(string resourceName)
        {
            PackFixture();
            Start();
            var name = new ResourceName(resourceName, null, "pack");
            Manager.AddResourceInfo(name, null, LoadType.LoadFromFile, 1, 0, 1, true, true);
            Manager.AddAssetInfo("Assets/Bad.txt", name, null);
            Outcome outcome = Load("Assets/Bad.txt");
            RunUntil(() => outcome.Finished);
            var failure = Assert.Single(outcome.Failures);
            Assert.Equal(LoadResourceStatus.NotExist, failure.Status);
            Assert.StartsWith("Resource '" + name.FullName + "' is refused: ", failure.Message, StringComparison.Ordinal);
            // The repair catalogue is left on here, and NotExist is otherwise a status that can
            // start a repair. An empty list therefore shows that a refused name is not sent to
            // repair.
            Assert.Empty(Bridge.Repairs);
        }

        [Theory]
        [InlineData("read-only", "You can not set read-only path at this time.")]
        [InlineData("read-write", "You can not set read-write path at this time.")]
        [InlineData("mode", "You can not set resource mode at this time.")]
        [InlineData("variant", "You can not set current variant at this time.")]
        public void Settings_are_refused_once_resources_are_initialised_or_checked(string setting, string message)
        {
            PackFixture();
            Start();
            // Two rounds with exactly one of the flags set in each, so either one alone must be
            // enough to refuse the setting.
            foreach (bool checkStarted in new[] { false, true })
            {
                Bridge.ResourcesInitialized = !checkStarted;
                Bridge.ResourceCheckStarted = checkStarted;
                // The call is wrapped in an action so that it runs inside Assert.Throws and not
                // while the switch is evaluated.
                Action set = setting switch
                {
                    "read-only" => () => Resources.SetReadOnlyPath("/tmp/x"),
                    "read-write" => () => Resources.SetReadWritePath("/tmp/x"),
                    "mode" => () => Resources.SetResourceMode(ResourceMode.Updatable),
                    _ => () => Resources.SetCurrentVariant("en"),
                };
                Assert.Equal(message, Assert.Throws<GameFrameworkException>(set).Message);
            }
        }

        [Fact]
        public void Mode_rules_invalid_same_and_changed()
        {
            PackFixture();
            Start();
            Assert.Equal("Resource mode is invalid.", Assert.Throws<GameFrameworkException>(() => Resources.SetResourceMode(ResourceMode.Unspecified)).Message);
            // Package is accepted, and once it is in place a change to Updatable is refused.
            // Unspecified was refused as invalid before that, with a different message.
            Resources.SetResourceMode(ResourceMode.Package);
            Assert.Equal("You can not change resource mode at this time.", Assert.Throws<GameFrameworkException>(() => Resources.SetResourceMode(ResourceMode.Updatable)).Message);
            Resources.SetCurrentVariant("");
            Assert.Null(Resources.CurrentVariant);
            Resources.SetCurrentVariant("en");
            Assert.Equal("en", Resources.CurrentVariant);
        }

        [Fact]
        public void A_scene_asset_loads_additively_and_unloads()
        {
            PackFixture();
            Start();
            bool loaded = false;
            Resources.LoadScene("Assets/Extra" + Scenes.FileExtension, new LoadSceneCallbacks((n, d, u) => loaded = true));
            RunUntil(() => loaded);
            Assert.NotNull(SceneObject.Find("Added One"));
            // The Framework object was there before the load, so finding it shows that the scene
            // was added to the running one and did not replace it. It must also outlive the unload
            // below.
            Assert.NotNull(SceneObject.Find("Framework"));

            bool unloaded = false;
            Resources.UnloadScene("Assets/Extra" + Scenes.FileExtension, new UnloadSceneCallbacks((n, u) => unloaded = true));
            // The unload is not answered within the call; one frame is enough for the callback and
            // for the scene's objects to go.
            Frames(1);
            Assert.True(unloaded);
            Assert.Null(SceneObject.Find("Added One"));
            Assert.Null(SceneObject.Find("Added Two"));
            Assert.NotNull(SceneObject.Find("Framework"));
        }

        [Fact]
        public void A_binary_is_read_from_disk()
        {
            PackFixture();
            Start();
            // Null means that no answer has come yet, which is what the frames below wait on.
            byte[]? bytes = null;
            Resources.LoadBinary("Assets/Table.bytes", new LoadBinaryCallbacks((n, b, d, u) => bytes = b));
            RunUntil(() => bytes != null);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes);
            // HasAsset tells the kinds apart by catalogue entry: Table.bytes is a binary, A.txt
            // lies in a pack, and an unlisted name is NotExist.
            Assert.Equal(HasAssetResult.BinaryOnDisk, Resources.HasAsset("Assets/Table.bytes"));
            Assert.Equal(HasAssetResult.AssetOnDisk, Resources.HasAsset("Assets/A.txt"));
            Assert.Equal(HasAssetResult.NotExist, Resources.HasAsset("Assets/None"));
        }
    }
}
