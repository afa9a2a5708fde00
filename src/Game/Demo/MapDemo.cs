/*
 * Builds the scene once on the first frame, then moves the camera and handles the toggle on each
 * update. The shader, materials and meshes come first because the blob loader looks them up by
 * name, and the map object is activated last, when its blob and culling options are in place. If
 * loading fails, no lights or map are created and the renderer field stays null, while the camera
 * pan and the teardown still work. Teardown destroys the assets that the first frame made.
 */
using System;
using System.IO;
using System.Numerics;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Game.Demo
{
    /// <summary>
    /// The static map demo: loads "Maps/map-demo/map-demo.blob.json" from the content folder, lights it with a
    /// shadow-casting sun and point lights, pans the main camera on a fixed path, runs the pre-cull dry run every
    /// update (with the debug line every 60 frames) and hides and shows the map on F4, keeping its GPU data.
    /// </summary>
    public sealed class MapDemo : Component
    {
        public const string BlobPath = "Maps/map-demo/map-demo.blob.json";

        private Shader? m_Shader;
        private Material? m_Tiles;
        private Material? m_Pillars;
        private Mesh? m_Tile;
        private Mesh? m_Pillar;
        private StaticMapBRGRenderer? m_Renderer;
        private int m_Frame;

        protected override void OnFirstFrame()
        {
            // The tile count is fixed text, not read from the blob, so it must be changed along
            // with the map.
            OverlayGui.ShowLegend(() => "Static map: 64 x 64 tiles", "F4 hides or shows the map");
            RenderPipelineAsset.Current.Renderer.AddFeature(new StaticMapBRGLightRendererFeature());
            m_Shader = StaticMapBRGShaders.Create("MapDemo/Map");
            m_Tiles = new Material("MapDemo/Tiles", m_Shader);
            m_Pillars = new Material("MapDemo/Pillars", m_Shader);
            m_Pillars.SetColor("_BaseColor", new Nimbo.Engine.Color(0.85f, 0.82f, 0.75f, 1f));
            m_Tile = Mesh.CreateCube("MapDemo/Tile");
            m_Pillar = Mesh.CreateCube("MapDemo/Pillar");
            StaticMapBRGBlob blob;
            try
            {
                // The two callbacks resolve the names stored in the blob against the meshes and
                // materials created above; a name that matches neither gives null. Renaming one of
                // those assets therefore also means changing the blob.
                blob = StaticMapBRGBlob.Load(Paths.ContentPath, BlobPath,
                    name => name == m_Tile.Name ? m_Tile : name == m_Pillar.Name ? m_Pillar : null,
                    name => name == m_Tiles.Name ? m_Tiles : name == m_Pillars.Name ? m_Pillars : null);
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException)
            {
                EngineLog.Error("[MapDemo] " + exception.Message);
                return;
            }

            SceneObject sun = new SceneObject("Sun");
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 1.0f, 0f);
            Light sunLight = sun.AddComponent<Light>();
            sunLight.Type = LightType.Directional;
            sunLight.Intensity = 1f;
            sunLight.Shadows = true;
            AddPointLight(new Vector3(-10f, 2f, -10f), new Nimbo.Engine.Color(1f, 0.5f, 0.2f, 1f));
            AddPointLight(new Vector3(12f, 2f, 8f), new Nimbo.Engine.Color(0.2f, 0.6f, 1f, 1f));
            AddPointLight(new Vector3(0f, 2f, 20f), new Nimbo.Engine.Color(0.4f, 1f, 0.4f, 1f));

            var map = new SceneObject("Static Map");
            // The object stays inactive while the renderer is added and configured, so activation
            // happens with the blob and the dry-run options already assigned.
            map.SetActive(false);
            m_Renderer = map.AddComponent<StaticMapBRGRenderer>();
            m_Renderer.Blob = blob;
            m_Renderer.EnableMainCameraPreCullDryRun = true;
            m_Renderer.DebugCullingLog = true;
            m_Renderer.DebugCullingLogInterval = 60;
            map.SetActive(true);
        }

        private static void AddPointLight(Vector3 position, Nimbo.Engine.Color color)
        {
            SceneObject o = new SceneObject("Point Light");
            o.Transform.Position = position;
            Light light = o.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = color;
            light.Intensity = 1.5f;
            light.Range = 9f;
        }

        protected override void OnUpdate()
        {
            Camera? camera = Camera.Main;
            if (camera != null)
            {
                // A slow loop over the map, looking down at 55 degrees.
                float t = m_Frame / 240f;
                // X swings between -22 and 22 and z between -44 and -16, at a constant height of
                // 26. Frame 0 gives (0, 26, -16). The factor 0.7 makes z slower than x, so the
                // path repeats only after ten x swings. It counts frames, not seconds, so the
                // speed follows the frame rate.
                camera.Transform.Position = new Vector3(22f * MathF.Sin(t), 26f, -30f + 14f * MathF.Cos(t * 0.7f));
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 55f * MathF.PI / 180f);
                camera.FarClipPlane = 200f;
            }
            if (Input.GetKeyDown(Key.F4) && m_Renderer != null)
            {
                // Set before the toggle, because the flag has to be in force when deactivation
                // disables the renderer.
                StaticMapBRGRenderer.PreserveGpuAcrossDisable = true;
                m_Renderer.SceneObject.SetActive(!m_Renderer.SceneObject.IsActive);
            }
            StaticMapBRGRenderer? active = StaticMapBRGRenderer.Active;
            // Completed at once, so the dry run's job does not outlive this update. The active
            // renderer is read after the F4 toggle, and the camera pose is already this frame's.
            if (active != null && camera != null) active.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            m_Frame++;
        }

        protected override void OnDestroyed()
        {
            OverlayGui.HideLegend();
            // The null checks cover a component destroyed before its first frame, when none of
            // these assets exist.
            m_Tile?.Destroy();
            m_Pillar?.Destroy();
            m_Tiles?.Destroy();
            m_Pillars?.Destroy();
            m_Shader?.Destroy();
        }
    }
}
