/*
 * Sets up the figures, props, water and three renderer features on the first frame, then rewrites
 * the instance data of the figures on every update. The figure bake is loaded before anything else
 * is created, so a failed load leaves the feature and unit fields null and the later callbacks
 * skip their work. Meshes, materials and shaders pass through one ownership list that teardown
 * destroys after taking the features off the shared renderer. The outline toggles are static
 * switches, whereas the reflection is toggled on its own feature object. At the end of each frame
 * the render records are searched until one log line can be written.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Game.Demo
{
    /// <summary>
    /// The render passes demo: a "boss" (red rim) and a "player" (black rim) outlined among box figures standing in
    /// shallow water, screen-space edges on the crates and figures, the water showing the planar reflection, and a
    /// rainbow strip built from a generated polyline asset. F1, F2 and F3 toggle the character outline, the
    /// screen-space outline and the reflection. Once the reflection has run it logs its size and kernels.
    /// </summary>
    public sealed class PassesDemo : Component
    {
        /// <summary>
        /// Boss, player and eleven plain figures, which exactly fill the eleven columns laid out by
        /// UnitAt.
        /// </summary>
        public const int UnitCount = 13;
        public const int BossSlot = 0;
        public const int PlayerSlot = 1;
        private const int ModelId = 91001;

        /// <summary>Where the boss and the player stand.</summary>
        public static readonly Vector3 BossPosition = new Vector3(-3f, 0f, 5f);
        public static readonly Vector3 PlayerPosition = new Vector3(3f, 0f, 5f);
        public const float BossScale = 2.2f;
        public const float PlayerScale = 1.6f;

        /// <summary>The figure bake; loaded from the content folder when nobody set it before the first frame.</summary>
        public GPUAnimationData? Figure;

        /// <summary>
        /// Assets this component must destroy; filled through Own and emptied in OnDestroyed.
        /// </summary>
        private readonly List<EngineAsset> m_Owned = new List<EngineAsset>();
        private BRG_Anim_Render? m_Units;
        /// <summary>
        /// Index returned by the registration and used to pick the instance buffer; -1 means not
        /// registered, and OnUpdate then writes nothing.
        /// </summary>
        private int m_Kind = -1;
        private float m_Time;
        private bool m_Logged;
        private CharacterOutlineRendererFeature? m_CharacterOutline;
        private ScreenSpaceOutlineRendererFeature? m_Edges;
        private PlanarReflectionRendererFeature? m_Reflection;
        /// <summary>
        /// Kept apart from the ownership list so that OnUpdate can set the reflection weight on it.
        /// </summary>
        private Material? m_Water;

        /// <summary>
        /// Null until the first frame has loaded the bake, as are the other two feature properties.
        /// </summary>
        public CharacterOutlineRendererFeature? CharacterOutline => m_CharacterOutline;

        public ScreenSpaceOutlineRendererFeature? Edges => m_Edges;

        public PlanarReflectionRendererFeature? Reflection => m_Reflection;

        /// <summary>
        /// Returns its argument so that creation and registration fit in one expression. An asset
        /// must be passed only once, since teardown calls Destroy for each entry.
        /// </summary>
        private T Own<T>(T asset) where T : EngineAsset
        {
            m_Owned.Add(asset);
            return asset;
        }

        protected override void OnFirstFrame()
        {
            OverlayGui.ShowLegend(() => "Render passes", "F1 character outline  |  F2 screen-space outline  |  F3 reflection");
            Camera? camera = Camera.Main;
            if (camera != null)
            {
                camera.Transform.Position = new Vector3(0f, 7f, -9f);
                // The direction drops 5.5 over 14 units forward, a downward pitch of about 21
                // degrees.
                camera.Transform.Rotation = MathHelpers.LookRotation(new Vector3(0f, -5.5f, 14f));
                camera.FarClipPlane = 120f;
                camera.BackgroundColor = new Nimbo.Engine.Color(0.55f, 0.62f, 0.72f, 1f);
            }
            if (Figure == null)
            {
                try
                {
                    Figure = UnitsDemoContent.Load(Path.Combine(Paths.ContentPath, "DemoContent")).Figure;
                }
                catch (Exception exception) when (exception is IOException || exception is InvalidDataException)
                {
                    EngineLog.Error("[PassesDemo] " + exception.Message);
                    // Leaves before any feature is added, so OnDestroyed finds null feature fields
                    // and has nothing to remove from the renderer.
                    return;
                }
            }

            m_CharacterOutline = new CharacterOutlineRendererFeature { name = "CharacterOutline" };
            m_CharacterOutline.Settings.Thickness = 4f;
            m_Edges = new ScreenSpaceOutlineRendererFeature { name = "ScreenSpaceOutline" };
            m_Edges.Settings.Thickness = 1.5f;
            m_Reflection = new PlanarReflectionRendererFeature { name = "PlanarReflection" };
            RendererData renderer = RenderPipelineAsset.Current.Renderer;
            renderer.AddFeature(m_Reflection);
            renderer.AddFeature(m_Edges);
            renderer.AddFeature(m_CharacterOutline);
            // These switches are static and keep their value between instances, so they are set
            // again here; otherwise a demo restarted after F1 or F2 could begin with an outline
            // off.
            CharacterOutlineRendererFeature.RuntimeEnableOverride = true;
            CharacterOutlineRendererFeature.RuntimeOpacity = 1f;
            ScreenSpaceOutlineRendererFeature.OutlineShader = Own(ScreenSpaceOutlineShader.Create());
            ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = true;

            Shader unit = Own(FamilyShaders.CreateUnit("PassesDemo/Unit"));
            Material unitMaterial = Own(new Material("PassesDemo/Unit", unit));
            UGPUAnimation.ApplyMaterial(Figure, unitMaterial);
            var units = new SceneObject("Units");
            units.Transform.SetParent(Transform, false);
            m_Units = units.AddComponent<BRG_Anim_Render>();
            // The returned base index is kept for OnUpdate, which also treats the index after it
            // as the LOD kind when there is one. RegisEnd follows once the only kind is
            // registered.
            m_Kind = m_Units.Regis(unitMaterial, Figure, ModelId, true);
            m_Units.RegisEnd();

            // One shader serves the ground, crates and pillar; Box gives each its own material,
            // because the colours differ.
            Shader lit = Own(FamilyShaders.CreateMesh("PassesDemo/Lit"));
            // The ground lies well below the reflection plane: far depth texels rebuild heights only to a few centimetres.
            Box("Ground", new Vector3(0f, -0.35f, 10f), new Vector3(60f, 0.2f, 60f), lit, new Nimbo.Engine.Color(0.42f, 0.40f, 0.34f, 1f));
            // The centre height is half the box height, which puts the base at y = 0: here 1 for a
            // height of 2, and likewise for the next two boxes.
            Box("Crate A", new Vector3(-8f, 1f, 12f), new Vector3(2f, 2f, 2f), lit, new Nimbo.Engine.Color(0.75f, 0.55f, 0.3f, 1f));
            Box("Crate B", new Vector3(8f, 1.5f, 13f), new Vector3(3f, 3f, 3f), lit, new Nimbo.Engine.Color(0.5f, 0.65f, 0.8f, 1f));
            Box("Pillar", new Vector3(0f, 2.5f, 18f), new Vector3(1.5f, 5f, 1.5f), lit, new Nimbo.Engine.Color(0.8f, 0.8f, 0.78f, 1f));

            Material water = Own(new Material("PassesDemo/Water", Own(PassesDemoShaders.CreateWater())) { RenderQueue = 3000, DoubleSided = true });
            water.SetColor("_BaseColor", new Nimbo.Engine.Color(0.1f, 0.25f, 0.35f, 1f));
            m_Water = water;
            // The corners are already world coordinates, x from -11 to 11 and z from -3 to 9, so
            // the object sits at the origin. The ground's top is at -0.35 + 0.1 = -0.25, leaving
            // 0.27 of depth below this surface. The figures' positions lie within the rectangle.
            Mesh quad = Own(Quad("PassesDemo/WaterQuad", new Vector2(-11f, -3f), new Vector2(11f, 9f), 0.02f));
            Renderer("Water", quad, water, Vector3.Zero);

            PolylineStripData polyline = WavePolyline();
            Mesh? strip = StripMeshBuilder.BuildStripMesh(polyline);
            // The polyline is only the source for the mesh, so it is destroyed here instead of
            // being put on the ownership list. The builder may return null, in which case the
            // strip is left out.
            polyline.Destroy();
            if (strip != null)
            {
                Own(strip);
                Material stripMaterial = Own(new Material("PassesDemo/Strip", Own(PassesDemoShaders.CreateStrip())) { DoubleSided = true });
                // The wave is 12 units long and starts at its local x = 0, so an offset of -6
                // centres it on x = 0.
                Renderer("Rainbow Strip", strip, stripMaterial, new Vector3(-6f, 3.2f, 15f));
            }
        }

        /// <summary>The generated polyline asset: a wave 1200 pixels wide, 100 pixels per unit, coloured by u.</summary>
        public static PolylineStripData WavePolyline()
        {
            // The 41 points step 30 pixels in x, reaching 1200 pixels or 12 units, and swing up to
            // 120 pixels or 1.2 units either way. The phase ends at 40 * 0.35 = 14 radians, a
            // little over two waves. Enable is called after the points are in, and the caller must
            // destroy the result.
            var data = new PolylineStripData { pixelsPerUnit = 100f, lineWidth = 0.45f, vgCornerRound = true, vertexColorMode = VertexColorMode.RainbowU };
            for (int i = 0; i <= 40; i++) data.points.Add(new StripPoint(new Vector2(i * 30f, 120f * MathF.Sin(i * 0.35f))));
            data.Enable();
            return data;
        }

        private void Box(string name, Vector3 centre, Vector3 size, Shader shader, Nimbo.Engine.Color color)
        {
            Material material = Own(new Material("PassesDemo/" + name, shader));
            material.SetColor("_BaseColor", color);
            // The vertices are centred on the local origin, so the object's position is the centre
            // of the box.
            Mesh mesh = Own(Mesh.CreateBox("PassesDemo/" + name, -size * 0.5f, size * 0.5f));
            Renderer(name, mesh, material, centre);
        }

        /// <summary>
        /// The objects only reference the mesh and material; callers keep ownership through Own.
        /// </summary>
        private static void Renderer(string name, Mesh mesh, Material material, Vector3 position)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        /// <summary>A horizontal quad at height <paramref name="y"/>, facing up.</summary>
        private static Mesh Quad(string name, Vector2 min, Vector2 max, float y)
        {
            // The Y of min and max is used as world z. The order is near left, far left, far
            // right, near right, and both triangles wind the same way, matching the upward
            // normals.
            var positions = new[] { new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y) };
            var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            return new Mesh(name, positions, normals, new ushort[] { 0, 1, 2, 0, 2, 3 });
        }

        /// <summary>Slot, position, scale, tint and outline category of each figure.</summary>
        public static (Vector3 Position, float Scale, Vector4 Tint, float Category) UnitAt(int slot)
        {
            if (slot == BossSlot) return (BossPosition, BossScale, new Vector4(0.9f, 0.75f, 0.2f, 1f), CharacterOutlineRendererFeature.CharacterOutlinePass.CategoryBoss);
            if (slot == PlayerSlot) return (PlayerPosition, PlayerScale, new Vector4(0.2f, 0.85f, 0.4f, 1f), CharacterOutlineRendererFeature.CharacterOutlinePass.CategoryPlayer);
            // The remaining slots form a zigzag row: x runs from -7.5 to 7.5 in steps of 1.5, and
            // odd indices stand 0.8 further back. Slot 5 gives i = 3, so x = -3 and z = 8.3.
            // Columns repeat from i = 11 on, so a larger UnitCount needs a wider layout. Category
            // 0 separates these figures from the boss and the player.
            int i = slot - 2;
            var position = new Vector3(-7.5f + 1.5f * (i % 11), 0f, 7.5f + (i % 2) * 0.8f);
            return (position, 1.1f, new Vector4(0.35f, 0.45f, 0.9f, 1f), 0f);
        }

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.F1)) CharacterOutlineRendererFeature.RuntimeEnableOverride = !CharacterOutlineRendererFeature.RuntimeEnableOverride;
            if (Input.GetKeyDown(Key.F2)) ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = !ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride;
            if (Input.GetKeyDown(Key.F3) && m_Reflection != null) m_Reflection.SetActive(!m_Reflection.isActive);
            // Follows the feature's state each frame, so switching the reflection off also takes
            // its weight out of the water. It stands before the guard below because it does not
            // depend on the figures.
            m_Water?.SetFloat("_ReflectionWeight", m_Reflection != null && m_Reflection.isActive ? 1f : 0f);
            if (m_Units == null || Figure == null || m_Kind < 0) return;
            // The step is capped at 0.1 seconds, so a 0.5 second stall moves the animation by 0.1
            // instead of making it jump.
            m_Time += Math.Min(FrameTime.DeltaTime, 0.1f);
            bool lod = m_Units.HasLODForBaseIndex(m_Kind);
            m_Units.SetinstanceCountByVisibleCount(m_Kind, UnitCount);
            // With a LOD kind present, its count is set to zero so the figures are drawn by the
            // base kind alone, the one filled below.
            if (lod) m_Units.SetinstanceCountByVisibleCount(m_Kind + 1, 0);
            BRGBufferView view = m_Units.GetUnitsBuffer()[m_Kind];
            AnimationTickerClip[] clips = Figure.m_AnimationClips;
            // The bake must hold at least one clip; the first one drives each figure.
            AnimationTickerClip idle = clips[0];
            for (int slot = 0; slot < UnitCount; slot++)
            {
                (Vector3 position, float scale, Vector4 tint, float category) = UnitAt(slot);
                // Each slot runs 0.13 seconds ahead of the one before, which keeps the figures out
                // of step; slot 12 leads slot 0 by 1.56 seconds.
                AnimationTickerOutput frame = AnimationTicker.Evaluate(idle, m_Time + slot * 0.13f);
                // The half turn about Y points a figure's +Z axis toward -Z, the side the camera
                // stands on.
                StandInWriter.Trs(view, slot, BRG_Anim.ObjectToWorldBlock, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(scale));
                StandInWriter.Vector(view, slot, BRG_Anim.BaseColorBlock, tint);
                // w: the outline category the character-outline passes pick units by.
                StandInWriter.Vector(view, slot, BRG_Anim.AnimFrameBlock, new Vector4(frame.cur, frame.next, frame.interpolate, category));
                StandInWriter.Vector(view, slot, BRG_Anim.DataBlock, Vector4.Zero);
            }
        }

        protected override void OnEndOfFrame()
        {
            // Tries again each frame until a line is available, then stops for good; with the
            // reflection switched off at the start, the line appears later.
            if (m_Logged) return;
            Camera? camera = Camera.Main;
            if (camera == null) return;
            string? line = ReflectionLine(CameraRendering.GetPipeline(camera).Context.Records);
            if (line == null) return;
            m_Logged = true;
            EngineLog.Info(line);
        }

        /// <summary>"[PassesDemo] reflection WxH kernels=NAME:XxY,…" from a frame's records, or null before the reflection ran.</summary>
        public static string? ReflectionLine(IReadOnlyList<RenderRecord> records)
        {
            int width = 0, height = 0;
            var kernels = new StringBuilder();
            foreach (RenderRecord record in records)
            {
                // Takes the size from the colour target's allocation record; if there are several,
                // the last one counts.
                if (record.Kind == RenderRecordKind.GetTemporaryRT && record.Name == PlanarReflectionRendererFeature.CustomRenderPass.ColorRTName)
                {
                    width = record.X;
                    height = record.Y;
                }
                else if (record.Kind == RenderRecordKind.Dispatch)
                {
                    // Appends each dispatch in record order. A 512 by 256 target and one kernel K
                    // of 64 by 32 groups give "reflection 512x256 kernels=K:64x32".
                    if (kernels.Length > 0) kernels.Append(',');
                    kernels.Append(record.Name).Append(':').Append(record.X.ToString(CultureInfo.InvariantCulture)).Append('x').Append(record.Y.ToString(CultureInfo.InvariantCulture));
                }
            }
            // The dispatches decide the result: a target without any still gives null, and the
            // caller tries again next frame.
            if (kernels.Length == 0) return null;
            return string.Format(CultureInfo.InvariantCulture, "[PassesDemo] reflection {0}x{1} kernels={2}", width, height, kernels);
        }

        protected override void OnDestroyed()
        {
            OverlayGui.HideLegend();
            // The renderer belongs to the current pipeline asset, not to this component, so the
            // features must be taken off it explicitly. This happens before the owned assets are
            // destroyed, since the edge feature uses a shader from that list.
            if (m_CharacterOutline != null) RenderPipelineAsset.Current.Renderer.RemoveFeature(m_CharacterOutline);
            if (m_Edges != null)
            {
                RenderPipelineAsset.Current.Renderer.RemoveFeature(m_Edges);
                m_Edges.Dispose();
            }
            if (m_Reflection != null) RenderPipelineAsset.Current.Renderer.RemoveFeature(m_Reflection);
            foreach (EngineAsset asset in m_Owned) asset.Destroy();
            m_Owned.Clear();
        }
    }
}
