using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    /// <summary>
    /// A two-bone arm along +X: the upper arm (x 0 to 2) on bone 0 at the origin, the forearm and hand (x 2 to 5) on
    /// bone 1, the elbow at x = 2. Bending the elbow turns the forearm about +Y.
    /// </summary>
    internal static class SkinnedArm
    {
        public static readonly Vector3 Hand = new Vector3(4.5f, 0f, 0f);

        public static Mesh Mesh()
        {
            Mesh boxes = Nimbo.Engine.Rendering.Mesh.CreateBoxes("Arm", new[] { (new Vector3(0f, -0.5f, -0.5f), new Vector3(2f, 0.5f, 0.5f)), (new Vector3(2f, -0.5f, -0.5f), new Vector3(5f, 0.5f, 0.5f)) });
            var indices = new Vector4[boxes.Positions.Length];
            var weights = new Vector4[boxes.Positions.Length];
            // 24 vertices a box: the first box on bone 0, the second on bone 1.
            for (int v = 0; v < indices.Length; v++)
            {
                indices[v] = new Vector4(v < 24 ? 0f : 1f, 0f, 0f, 0f);
                weights[v] = new Vector4(1f, 0f, 0f, 0f);
            }
            boxes.BoneIndices = indices;
            boxes.BoneWeights = weights;
            boxes.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2f, 0f, 0f) };
            return boxes;
        }

        /// <summary>The arm on a skinned renderer at <paramref name="at"/>, its elbow bent by <paramref name="elbowDegrees"/> about +Y.</summary>
        public static SkinnedMeshRenderer Create(Vector3 at, float elbowDegrees, Material? material = null)
        {
            var arm = new SceneObject("Arm");
            arm.Transform.Position = at;
            var shoulder = new SceneObject("Shoulder");
            shoulder.Transform.SetParent(arm.Transform, false);
            var elbow = new SceneObject("Elbow");
            elbow.Transform.SetParent(shoulder.Transform, false);
            elbow.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            elbow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, elbowDegrees * MathF.PI / 180f);
            SkinnedMeshRenderer renderer = arm.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = Mesh();
            renderer.bones = new[] { shoulder.Transform, elbow.Transform };
            renderer.rootBone = shoulder.Transform;
            if (material != null) renderer.sharedMaterial = material;
            return renderer;
        }
    }
}
