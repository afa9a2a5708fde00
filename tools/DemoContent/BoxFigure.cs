using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>
    /// The six-bone box figure: body 0, head 1, left arm 2, right arm 3 (its hand exposed as "Hand_R"), left leg 4,
    /// right leg 5, each box weighted fully to its bone. Object space is Y up, Z forward, feet at y = 0.
    /// </summary>
    public static class BoxFigure
    {
        public const int BoneCount = 6;
        public const int HandBone = 3;
        public const float FrameRate = 30f;

        /// <summary>Clips in slot order: (name, frames, loop, one).</summary>
        public static readonly (string Name, int Frames, bool Loop, bool One)[] Clips =
        {
            ("Idle", 30, true, false),
            ("Move", 20, true, false),
            ("Attack", 20, false, false),
            ("Death", 30, false, true),
        };

        public static readonly Vector3 HandPosition = new Vector3(0.42f, 0.95f, 0f);

        private static readonly Vector3[] s_Pivots =
        {
            new Vector3(0f, 0.8f, 0f), new Vector3(0f, 1.6f, 0f), new Vector3(-0.42f, 1.5f, 0f), new Vector3(0.42f, 1.5f, 0f), new Vector3(-0.17f, 0.8f, 0f), new Vector3(0.17f, 0.8f, 0f),
        };

        /// <summary>(min, max, bone) of each box of the full-detail figure.</summary>
        public static readonly (Vector3 Min, Vector3 Max, int Bone)[] Boxes =
        {
            (new Vector3(-0.3f, 0.8f, -0.15f), new Vector3(0.3f, 1.6f, 0.15f), 0),
            (new Vector3(-0.18f, 1.62f, -0.18f), new Vector3(0.18f, 1.98f, 0.18f), 1),
            (new Vector3(-0.5f, 0.9f, -0.08f), new Vector3(-0.34f, 1.55f, 0.08f), 2),
            (new Vector3(0.34f, 0.9f, -0.08f), new Vector3(0.5f, 1.55f, 0.08f), 3),
            (new Vector3(-0.27f, 0f, -0.1f), new Vector3(-0.07f, 0.8f, 0.1f), 4),
            (new Vector3(0.07f, 0f, -0.1f), new Vector3(0.27f, 0.8f, 0.1f), 5),
        };

        /// <summary>The reduced-detail figure: one box on the body bone.</summary>
        public static readonly (Vector3 Min, Vector3 Max, int Bone)[] LodBoxes = { (new Vector3(-0.35f, 0f, -0.15f), new Vector3(0.35f, 1.98f, 0.15f), 0) };

        /// <summary>Row-vector matrix of each bone in frame <paramref name="frame"/> of clip <paramref name="clip"/>.</summary>
        public static Matrix4x4[] Pose(int clip, int frame)
        {
            int frames = Clips[clip].Frames;
            float phase = frame / (float)frames;
            float swing = MathF.Sin(phase * MathF.PI * 2f);
            var angles = new float[BoneCount];
            Matrix4x4 body = Matrix4x4.Identity;
            switch (clip)
            {
                case 0:
                    angles[2] = 0.08f * swing;
                    angles[3] = -0.08f * swing;
                    body = Matrix4x4.CreateTranslation(0f, 0.02f * swing, 0f);
                    break;
                case 1:
                    angles[2] = 0.7f * swing;
                    angles[3] = -0.7f * swing;
                    angles[4] = -0.6f * swing;
                    angles[5] = 0.6f * swing;
                    break;
                case 2:
                    // The right arm swings from down to straight forward and back down.
                    angles[3] = -1.6f * MathF.Sin(phase * MathF.PI);
                    break;
                case 3:
                    body = Matrix4x4.CreateTranslation(0f, 0f, 0f) * Matrix4x4.CreateRotationX(-1.45f * MathF.Min(1f, phase * 1.5f));
                    break;
            }
            var bones = new Matrix4x4[BoneCount];
            for (int b = 0; b < BoneCount; b++)
            {
                Matrix4x4 local = Matrix4x4.CreateTranslation(-s_Pivots[b]) * Matrix4x4.CreateRotationX(angles[b]) * Matrix4x4.CreateTranslation(s_Pivots[b]);
                bones[b] = b == 0 ? body : local * body;
            }
            return bones;
        }

        /// <summary>The bake texture: width 3 × bones, one row per frame of every clip, four halves per texel.</summary>
        public static unsafe byte[] BakeTexture(out int width, out int height)
        {
            width = BoneCount * 3;
            height = 0;
            foreach (var clip in Clips) height += clip.Frames;
            var bytes = new byte[width * height * 8];
            fixed (byte* p = bytes)
            {
                var halves = (Half*)p;
                int row = 0;
                for (int c = 0; c < Clips.Length; c++)
                {
                    for (int f = 0; f < Clips[c].Frames; f++, row++)
                    {
                        Matrix4x4[] pose = Pose(c, f);
                        for (int b = 0; b < BoneCount; b++)
                        {
                            Matrix4x4 m = pose[b];
                            // Row k of the column-vector 3×4 matrix is column k of the row-vector one.
                            Vector4[] rows = { new(m.M11, m.M21, m.M31, m.M41), new(m.M12, m.M22, m.M32, m.M42), new(m.M13, m.M23, m.M33, m.M43) };
                            for (int k = 0; k < 3; k++)
                            {
                                Half* t = halves + ((long)row * width + b * 3 + k) * 4;
                                t[0] = (Half)rows[k].X;
                                t[1] = (Half)rows[k].Y;
                                t[2] = (Half)rows[k].Z;
                                t[3] = (Half)rows[k].W;
                            }
                        }
                    }
                }
            }
            return bytes;
        }

        /// <summary>The boxes as a bake mesh with bone index and weight in the second coordinate set.</summary>
        public static byte[] Mesh((Vector3 Min, Vector3 Max, int Bone)[] boxes)
        {
            Nimbo.Engine.Rendering.Mesh mesh = Nimbo.Engine.Rendering.Mesh.CreateBoxes("tmp", Array.ConvertAll(boxes, b => (b.Min, b.Max)));
            var uv2 = new Vector2[mesh.Positions.Length];
            var uv = new Vector2[mesh.Positions.Length];
            for (int i = 0; i < uv2.Length; i++)
            {
                uv2[i] = new Vector2(boxes[i / 24].Bone, 1f);
                uv[i] = new Vector2(i % 4 / 2, (i % 4 + 1) % 4 / 2);
            }
            byte[] bytes = BakeMeshWriter.Write(mesh.Positions, mesh.Normals, uv, uv2, Array.ConvertAll(mesh.Indices, i => (ushort)i), new List<(int, int)> { (0, mesh.Indices.Length) });
            mesh.Destroy();
            return bytes;
        }
    }
}
