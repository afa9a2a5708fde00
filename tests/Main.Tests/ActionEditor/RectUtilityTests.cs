/*
 * Checks RectUtility's rectangle arithmetic and its projection of a world box to screen pixels,
 * using values small enough to work out by hand.
 */
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Qor.ActionEditor;

namespace Main.Tests.ActionEditor
{
    public sealed class RectUtilityTests : MainStaticsTest
    {
        [Fact]
        public void Rectangles_bound_contain_expand_and_map_between_containers()
        {
            Rect bound = RectUtility.GetBoundRect(new Rect(10, 10, 5, 5), new Rect(0, 20, 2, 2));
            Assert.Equal(new Rect(0, 10, 15, 12), bound);
            // The corners may come in any order: the minimum is (-1, 2) and the size (4, 3).
            Assert.Equal(new Rect(-1, 2, 4, 3), RectUtility.GetBoundRect(new Vector2(3, 5), new Vector2(-1, 2)));
            Assert.True(bound.Encapsulates(new Rect(10, 10, 5, 5)));
            Assert.False(bound.Encapsulates(new Rect(10, 10, 6, 5)));
            Assert.Equal(new Rect(-2, 8, 19, 16), bound.ExpandBy(2));
            // Scales by 2 across and 4 down, then shifts: 130 + 10 * 2 = 150 and 20 + 10 * 4 = 60.
            Assert.Equal(new Rect(150, 60, 20, 40), new Rect(10, 10, 10, 10).TransformSpace(new Rect(0, 0, 100, 100), new Rect(130, 20, 200, 400)));
        }

        [Fact]
        public void A_world_box_maps_to_pixels_with_y_down()
        {
            Camera camera = new SceneObject("camera").AddComponent<Camera>();
            // Identity view and projection: clip space is world space, so the box spans the middle half above centre.
            Rect rect = RectUtility.GetScreenRect(camera, new Vector3(0, 0.25f, 0.5f), new Vector3(1f, 0.5f, 0.1f), new Rect(0, 0, 200, 100));
            // X from -0.5 to 0.5 covers pixels 50 to 150; y from 0 to 0.5 covers 50 up to 25.
            Assert.Equal(new Rect(50, 25, 100, 25), rect);
        }
    }
}
