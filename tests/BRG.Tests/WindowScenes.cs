using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using Runtime.Optimize.GPUAnimation;

namespace BRG.Tests
{
    /// <summary>
    /// A hidden 320×240 window seen by an orthographic camera looking straight down with +Z up (20 world units high,
    /// 26.7 wide), and the target pixel under a world point.
    /// </summary>
    internal static class TopDownView
    {
        public const int Width = 320;
        public const int Height = 240;
        public const float HalfHeight = 10f;

        /// <summary>The main camera over the origin, clearing to opaque black.</summary>
        public static Camera MakeCamera()
        {
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.IsMain = true;
            camera.Orthographic = true;
            camera.OrthographicSize = HalfHeight;
            camera.FarClipPlane = 100f;
            camera.BackgroundColor = new Nimbo.Engine.Color(0f, 0f, 0f, 1f);
            camera.Transform.Position = new Vector3(0f, 50f, 0f);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            return camera;
        }

        /// <summary>The target pixel under world point (x, z).</summary>
        public static (int R, int G, int B) PixelAt(byte[] pixels, float x, float z)
        {
            float halfWidth = HalfHeight * Width / Height;
            int px = (int)((x / (2f * halfWidth) + 0.5f) * Width);
            int py = (int)((0.5f - z / (2f * HalfHeight)) * Height);
            int i = (py * Width + px) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    /// <summary>The demo content's baked box figure.</summary>
    internal static class DemoFigure
    {
        public static GPUAnimationData Load()
        {
            Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
            return GPUAnimationBake.Load("box", files[DemoContentBuilder.FigureManifest], n => files.GetValueOrDefault(n));
        }
    }
}
