/*
 * Checks which camera counts as the main one as cameras are marked, disabled, deactivated and
 * destroyed, and that a scene file can set the same private fields. The first test is one sequence
 * in which each step builds on the state left by the one before.
 */
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering
{
    public sealed class CameraTests : EngineTest
    {
        [Fact]
        public void Main_is_the_first_enabled_camera_marked_main()
        {
            Assert.Null(Camera.Main);
            Camera side = new SceneObject("Side").AddComponent<Camera>();
            // An enabled camera is not enough; without the mark there is no main camera.
            Assert.Null(Camera.Main);
            Camera first = new SceneObject("First").AddComponent<Camera>();
            first.IsMain = true;
            Camera second = new SceneObject("Second").AddComponent<Camera>();
            second.IsMain = true;
            Assert.Same(first, Camera.Main);

            first.Enabled = false;
            Assert.Same(second, Camera.Main);
            // Deactivating the scene object rules a camera out just as disabling the component
            // does.
            second.SceneObject.SetActive(false);
            Assert.Null(Camera.Main);
            first.Enabled = true;
            // The first camera takes over again as soon as it is enabled.
            Assert.Same(first, Camera.Main);
            first.SceneObject.DestroyImmediate();
            Assert.Null(Camera.Main);
            // The second camera is still inactive, so only the unmarked one remains enabled.
            Assert.Equal(new[] { side }, Camera.AllEnabled);
        }

        [Fact]
        public void A_scene_file_marks_the_main_camera_and_sets_the_lens()
        {
            Scenes.SetBuildList(WriteScene("cam.json",
                "{ \"objects\": [ { \"name\": \"Eye\", \"components\": [ { \"type\": \"" + typeof(Camera).FullName + "\", \"fields\": { \"m_IsMain\": true, \"m_FieldOfView\": 40 } } ] } ] }"));
            Scenes.LoadNow(0);
            Camera main = Assert.IsType<Camera>(Camera.Main);
            Assert.Equal("Eye", main.Name);
            Assert.Equal(40f, main.FieldOfView);
            // Loading the field of view does not by itself change the projection matrix, which
            // still reads as identity here.
            Assert.Equal(System.Numerics.Matrix4x4.Identity, main.ProjectionMatrix);
        }
    }
}
