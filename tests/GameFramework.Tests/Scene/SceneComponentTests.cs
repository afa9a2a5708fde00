/*
 * Drives the scene component inside a started framework, with two small scene files packed into
 * one in-memory pack. A test calls StartScenes, then loads, orders or unloads scenes through the
 * component, or through the scene manager beneath it when exact exceptions matter. Loading spans
 * frames, so tests step the loop before checking the engine's active scene, its objects and the
 * error log. Active-scene events are gathered in one list, which a test can clear before the step
 * it wants to observe.
 */
using System.Collections.Generic;
using GameFramework.Scene;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.Scene
{
    public sealed class SceneComponentTests : LoaderFixture
    {
        private const string A = "Assets/Scenes/Alpha" + Scenes.FileExtension;
        private const string B = "Assets/Scenes/Beta" + Scenes.FileExtension;

        private SceneComponent SceneComp => Fw.GameEntry.GetComponent<SceneComponent>()!;

        private ISceneManager Module => GameFrameworkEntry.GetModule<ISceneManager>()!;

        /// <summary>
        /// Filled by the handler that StartScenes subscribes. A name is null when the event carries
        /// no scene on that side.
        /// </summary>
        private readonly List<(string? Last, string? Now)> m_Changes = new List<(string?, string?)>();

        /// <summary>
        /// The order matters: sources are written before they are packed, the pack exists before
        /// the framework starts, and the event component can be fetched only once it runs.
        /// </summary>
        private void StartScenes()
        {
            Source("alpha.json", "{ \"objects\": [ { \"name\": \"Alpha Root\" } ] }");
            // Only Beta carries a main camera, so the MainCamera checks depend on Beta being
            // loaded.
            Source("beta.json", "{ \"objects\": [ { \"name\": \"Beta Root\", \"components\": [ { \"type\": \"" + typeof(Camera).FullName + "\", \"fields\": { \"m_IsMain\": true } } ] } ] }");
            Pack(new PackManifest { Packs = { PackOf("Packs/scenes", "LoadFromMemory", false, AssetOf(A, "alpha.json", "scene"), AssetOf(B, "beta.json", "scene")) } });
            Start(extraComponents: ", " + Component<SceneComponent>(""));
            Frames(1);
            Fw.GameEntry.GetComponent<EventComponent>()!.Subscribe(ActiveSceneChangedEventArgs.EventId, (_, e) =>
            {
                var c = (ActiveSceneChangedEventArgs)e;
                m_Changes.Add((c.LastActiveScene?.Name, c.ActiveScene?.Name));
            });
        }

        private void LoadAndWait(string name)
        {
            SceneComp.LoadScene(name);
            RunUntil(() => SceneComp.SceneIsLoaded(name));
            Frames(1);
        }

        /// <summary>
        /// The bad names are an empty one, one that does not start with Assets/, and one that ends
        /// in plain .json.
        /// </summary>
        [Theory]
        [InlineData("", "Scene asset name is invalid.")]
        [InlineData("Scenes/Alpha.scene.json", "Scene asset name 'Scenes/Alpha.scene.json' is invalid.")]
        [InlineData("Assets/Scenes/Alpha.json", "Scene asset name 'Assets/Scenes/Alpha.json' is invalid.")]
        public void Bad_names_are_logged_and_load_nothing(string name, string message)
        {
            StartScenes();
            SceneComp.LoadScene(name);
            SceneComp.UnloadScene(name);
            SceneComp.SetSceneOrder(name, 1);
            // Load, unload and order each log the same message once and do not throw, hence three
            // equal entries.
            Assert.Equal(new[] { message, message, message }, Errors);
            Assert.Empty(SceneComp.GetLoadingSceneAssetNames());
        }

        [Fact]
        public void Scene_names_drop_the_folder_and_the_extension() => Assert.Equal("Alpha", SceneComponent.GetSceneName(A));

        public static TheoryData<string, string> ModuleErrors => new TheoryData<string, string>
        {
            { "load-loading", "Scene asset '" + A + "' is being loaded." },
            { "load-loaded", "Scene asset '" + B + "' is already loaded." },
            { "unload-missing", "Scene asset '" + A + "' is not loaded yet." },
            { "unload-loading", "Scene asset '" + A + "' is being loaded." },
        };

        [Theory]
        [MemberData(nameof(ModuleErrors))]
        public void The_module_refuses_loads_and_unloads_out_of_turn(string step, string message)
        {
            StartScenes();
            LoadAndWait(B);
            // No frame runs after this call, so A is still loading when the refused step comes.
            if (step != "unload-missing") Module.LoadScene(A, 0, null);
            var error = Assert.Throws<GameFrameworkException>(() =>
            {
                switch (step)
                {
                    case "load-loading": Module.LoadScene(A, 0, null); break;
                    case "load-loaded": Module.LoadScene(B, 0, null); break;
                    // Serves both unload steps; whether A was put in loading above decides which
                    // message is thrown.
                    default: Module.UnloadScene(A, null); break;
                }
            });
            Assert.Equal(message, error.Message);
        }

        [Fact]
        public void The_highest_order_is_active_and_unloading_it_activates_the_other()
        {
            StartScenes();
            // A is neither loaded nor loading yet, so the order is refused with an error.
            SceneComp.SetSceneOrder(A, 1);
            Assert.Contains("Scene '" + A + "' is not loaded or loading.", Errors);
            SceneComp.LoadScene(A);
            // Accepted now because A is loading; the order has to survive until the load ends for
            // Alpha to beat Beta.
            SceneComp.SetSceneOrder(A, 1);
            RunUntil(() => SceneComp.SceneIsLoaded(A));
            LoadAndWait(B);
            // A loaded scene without an order gets 0, below Alpha's 1.
            Assert.Equal("Alpha", Scenes.Active!.Name);
            // 2 beats Alpha's 1, and the switch is visible without running a frame.
            SceneComp.SetSceneOrder(B, 2);
            Assert.Equal("Beta", Scenes.Active!.Name);
            Assert.Same(Camera.Main, SceneComp.MainCamera);
            Assert.NotNull(SceneComp.MainCamera);

            Frames(1);
            // Drops the changes made while loading, so the single entry checked below comes from
            // the unload alone.
            m_Changes.Clear();
            SceneComp.UnloadScene(B);
            Frames(2);
            Assert.Equal("Alpha", Scenes.Active!.Name);
            Assert.Equal(("Beta", "Alpha"), Assert.Single(m_Changes));
            Assert.Null(SceneObject.Find("Beta Root"));
            Assert.NotNull(SceneObject.Find("Alpha Root"));

            SceneComp.UnloadScene(A);
            Frames(2);
            // With both scenes gone, the framework's own scene becomes the active one.
            Assert.Equal("Framework", Scenes.Active!.Name);
            Assert.Null(SceneObject.Find("Alpha Root"));
        }

        [Fact]
        public void Shutdown_unloads_every_loaded_scene()
        {
            StartScenes();
            LoadAndWait(A);
            GameFrameworkEntry.Shutdown();
            Frames(1);
            Assert.Null(SceneObject.Find("Alpha Root"));
            Assert.Empty(Module.GetLoadedSceneAssetNames());
        }
    }
}
