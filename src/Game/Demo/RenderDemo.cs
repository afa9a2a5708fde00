using System;
using System.Globalization;
using System.Numerics;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Game.Demo
{
    /// <summary>
    /// The render demo's family: 10,000 cubes in a 100 × 100 grid (started at capacity 32 and grown to 10,000 in one
    /// frame) and one "L" whose long arm lies along +X, all seen from above by the main camera with +Z up. Every
    /// 60 frames it logs the kinds, instances, uploaded bytes and the last view's ranges, commands and visible instances.
    /// </summary>
    public sealed unsafe class RenderDemo : BRG_ManagerBase
    {
        public const int CubeCount = 10_000;
        private const int GridSide = 100;
        private const float Spacing = 0.8f;

        private Shader? m_Shader;
        private Material? m_Material;
        private Mesh? m_Cube;
        private Mesh? m_L;
        private int m_Frame;
        private int m_CubesShown;

        /// <summary>Cubes drawn this frame (32 in the first frame, then all).</summary>
        public int CubesShown => m_CubesShown;

        protected override void OnFirstFrame()
        {
            OverlayGui.ShowLegend(() => "Batched rendering: " + m_CubesShown.ToString("N0", CultureInfo.InvariantCulture) + " cubes", "no keys");
            Camera? camera = Camera.Main;
            if (camera != null)
            {
                camera.Transform.Position = new Vector3(0f, 95f, 0f);
                // Looking down (-Y) with +Z at the top of the screen, so +X is on the right.
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                camera.FarClipPlane = 500f;
            }
            if (BRG_GlobalManager.Instance == null)
            {
                EngineLog.Error("[RenderDemo] needs a BRG_GlobalManager in the scene.");
                return;
            }
            m_Shader = BRGShaders.CreateLit("RenderDemo/Lit");
            m_Material = new Material("RenderDemo", m_Shader);
            m_Material.SetColor("_BaseColor", Nimbo.Engine.Color.White);
            m_Cube = Mesh.CreateCube("RenderDemo/Cube");
            m_L = Mesh.CreateBoxes("RenderDemo/L", new[]
            {
                (new Vector3(0f, 0f, 0f), new Vector3(12f, 1f, 3f)),
                (new Vector3(0f, 0f, 3f), new Vector3(3f, 1f, 7f)),
            });
            AddUnit(new DemoKind("Cubes", m_Cube, m_Material, 32));
            AddUnit(new DemoKind("L", m_L, m_Material, 1));
            base.OnFirstFrame();
        }

        protected override void OnUpdate()
        {
            if (Units.Count < 2) return;
            // First frame 32 cubes, from then on all of them: one jump past the capacity.
            m_CubesShown = m_Frame == 0 ? 32 : CubeCount;
            SetinstanceCountByVisibleCount(0, m_CubesShown);
            SetinstanceCountByVisibleCount(1, 1);
            BRGBufferViews views = GetUnitsBuffer();
            float t = m_Frame / 60f;
            for (int i = 0; i < m_CubesShown; i++)
            {
                int gx = i % GridSide;
                int gz = i / GridSide;
                var position = new Vector3((gx - (GridSide - 1) * 0.5f) * Spacing, 0f, (gz - (GridSide - 1) * 0.5f) * Spacing);
                float hue = (gx + gz) / (2f * (GridSide - 1)) + 0.05f * MathF.Sin(t);
                Write(views[0], i, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, t + gx * 0.05f), 0.55f, Hue(hue));
            }
            Write(views[1], 0, new Vector3(-14f, 2f, -10f), Quaternion.Identity, 2f, new Vector4(1f, 1f, 1f, 1f));
        }

        protected override void OnEndOfFrame()
        {
            base.OnEndOfFrame();
            m_Frame++;
            if (m_Frame % 60 != 0 || Units.Count < 2) return;
            int instances = 0;
            foreach (BRG_Batch unit in Units) instances += unit.m_instanceCount;
            (int r, int c, int v) = BRG_GlobalManager.Instance?.LastCullingCounts ?? default;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[RenderDemo] frame={0} kinds={1} instances={2} uploadBytes={3} R={4} C={5} V={6}",
                m_Frame, Units.Count, instances, LastUploadBytes, r, c, v));
        }

        protected override void OnDestroyed()
        {
            OverlayGui.HideLegend();
            base.OnDestroyed();
            m_Cube?.Destroy();
            m_L?.Destroy();
            m_Material?.Destroy();
            m_Shader?.Destroy();
        }

        /// <summary>Writes one instance: object-to-world and world-to-object packed as three float4 each, then the colour.</summary>
        private static void Write(in BRGBufferView view, int slot, Vector3 position, Quaternion rotation, float scale, Vector4 color)
        {
            Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rotation);
            // Column-vector columns of the rotation are the rows of the row-vector matrix.
            var c0 = new Vector3(r.M11, r.M12, r.M13) * scale;
            var c1 = new Vector3(r.M21, r.M22, r.M23) * scale;
            var c2 = new Vector3(r.M31, r.M32, r.M33) * scale;
            Pack(view, slot, DemoKind.ObjectToWorldBlock, c0, c1, c2, position);
            float inv = 1f / scale;
            // Inverse: rows are the scaled columns over scale², translation -(R^T p)/scale.
            var i0 = new Vector3(c0.X, c1.X, c2.X) * inv * inv;
            var i1 = new Vector3(c0.Y, c1.Y, c2.Y) * inv * inv;
            var i2 = new Vector3(c0.Z, c1.Z, c2.Z) * inv * inv;
            var translation = -new Vector3(Vector3.Dot(c0, position), Vector3.Dot(c1, position), Vector3.Dot(c2, position)) * inv * inv;
            Pack(view, slot, DemoKind.WorldToObjectBlock, i0, i1, i2, translation);
            view.Buffer[view.IndexOf(slot, DemoKind.ColorBlock, 1)] = color;
        }

        private static void Pack(in BRGBufferView view, int slot, int block, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
        {
            Vector4* p = view.Buffer + view.IndexOf(slot, block, 3);
            p[0] = new Vector4(c0.X, c0.Y, c0.Z, c1.X);
            p[1] = new Vector4(c1.Y, c1.Z, c2.X, c2.Y);
            p[2] = new Vector4(c2.Z, c3.X, c3.Y, c3.Z);
        }

        private static Vector4 Hue(float h)
        {
            h -= MathF.Floor(h);
            float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
            float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
            float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
            return new Vector4(0.25f + 0.75f * r, 0.25f + 0.75f * g, 0.25f + 0.75f * b, 1f);
        }
    }
}
