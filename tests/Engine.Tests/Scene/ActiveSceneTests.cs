/*
 * Checks which scene a new object belongs to, and what unloading or reloading does to the active
 * scene. Scene zero comes from the build list, and a second one is added from an in-memory
 * SceneAsset made by Asset. Scenes.Active is then switched between them while objects are created
 * and looked up.
 */
using System;
using System.Text;

namespace Nimbo.Engine.Tests.Scene
{
    public sealed class ActiveSceneTests : EngineTest
    {
        /// <summary>
        /// The JSON gives no scene name, so the name comes from the asset's path: Battle for
        /// Assets/Scenes/Battle plus the extension.
        /// </summary>
        private static SceneAsset Asset(string name, string objectName) =>
            new SceneAsset(name, Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"" + objectName + "\" } ] }"));

        [Fact]
        public void New_objects_go_to_the_active_scene_and_leave_with_it()
        {
            Scenes.SetBuildList(WriteScene("zero.json", "{ \"name\": \"Zero\", \"objects\": [ { \"name\": \"Framework\" } ] }"));
            var runner = new HeadlessRunner();
            runner.Start();
            Nimbo.Engine.Scene zero = Scenes.GetLoadedScene(0);
            Assert.Same(zero, Scenes.Active);
            Assert.Same(zero, SceneObject.Find("Framework")!.Scene);

            AdditiveScene battle = Asset("Assets/Scenes/Battle" + Scenes.FileExtension, "Arena").LoadAdditive();
            Assert.Equal("Battle", battle.Scene.Name);
            Assert.Same(battle.Scene, Scenes.GetSceneByName("Battle"));
            Assert.Equal(2, Scenes.LoadedCount);
            Assert.Same(zero, Scenes.Active);
            Assert.Same(battle.Scene, SceneObject.Find("Arena")!.Scene);

            Scenes.Active = battle.Scene;
            var spawned = new SceneObject("Spawned");
            var child = new SceneObject("Child");
            // Child was created in Battle, the active scene, but takes the scene of its new
            // parent, which is why it outlives the unload.
            child.Transform.SetParent(SceneObject.Find("Framework")!.Transform, false);
            Assert.Same(battle.Scene, spawned.Scene);
            Assert.Same(zero, child.Scene);

            battle.Unload();
            Assert.Same(zero, Scenes.Active);
            Assert.False(battle.Scene.IsLoaded);
            // The active scene changes within Unload itself; the objects are looked up only after
            // a step has completed a frame.
            runner.Step();
            Assert.Null(SceneObject.Find("Arena"));
            Assert.Null(SceneObject.Find("Spawned"));
            Assert.NotNull(SceneObject.Find("Framework/Child"));
            Assert.Throws<InvalidOperationException>(() => Scenes.Active = battle.Scene);
        }

        [Fact]
        public void Loading_from_the_build_list_drops_the_added_scenes()
        {
            Scenes.SetBuildList(WriteScene("zero.json", "{ \"name\": \"Zero\", \"objects\": [] }"));
            Scenes.LoadNow(0);
            AdditiveScene added = Asset("Assets/A" + Scenes.FileExtension, "A").LoadAdditive();
            // With the added scene active, LoadNow must drop even the active one and put the
            // loaded scene in its place.
            Scenes.Active = added.Scene;
            Scenes.LoadNow(0);
            Assert.Equal(1, Scenes.LoadedCount);
            Assert.False(added.Scene.IsLoaded);
            Assert.Equal("Zero", Scenes.Active!.Name);
        }
    }
}
