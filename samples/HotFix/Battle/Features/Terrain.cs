/*
 * Builds the battle's ground and light and makes units follow the map's heights. CreateScenery
 * loads the baked map and shows it under the demo's root, while Start loads the height grid from a
 * separate file, so either can be missing without stopping the other. UnitSpawned relies on the
 * world stored by Start. The height grid is held statically, outside this object, and Dispose
 * clears it along with the meshes, materials and shader made here.
 */
using System;
using System.IO;
using System.Numerics;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Log = NimboGameFramework.Runtime.Log;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// The battle stands on the static map demo's baked map, lit by a sun, with the map's height grid: the units'
    /// positions and sync targets follow its heights.
    /// </summary>
    public sealed class Terrain : BattleFeature
    {
        public const string BlobPath = "Maps/map-demo/map-demo.blob.json";
        public const string HeightGridPath = "Maps/map-demo/TerrainHeight.bytes";

        private Shader? m_Shader;
        private Material? m_Tiles, m_Pillars;
        private Mesh? m_Tile, m_Pillar;
        private GameWorld? m_World;

        public override void CreateScenery(BattleDemo demo)
        {
            RenderPipelineAsset.Current.Renderer.AddFeature(new StaticMapBRGLightRendererFeature());
            m_Shader = StaticMapBRGShaders.Create("Battle/Map");
            m_Tiles = new Material("MapDemo/Tiles", m_Shader);
            m_Pillars = new Material("MapDemo/Pillars", m_Shader);
            m_Pillars.SetColor("_BaseColor", new Color(0.85f, 0.82f, 0.75f, 1f));
            // The names given to the meshes and materials are keys: the blob asks for its assets
            // by name, so a renamed one is no longer matched below.
            m_Tile = Mesh.CreateCube("MapDemo/Tile");
            m_Pillar = Mesh.CreateCube("MapDemo/Pillar");
            StaticMapBRGBlob blob;
            try
            {
                // Resolves the blob's mesh and material names to the objects just created; any
                // other name yields null.
                blob = StaticMapBRGBlob.Load(Paths.ContentPath, BlobPath,
                    name => name == m_Tile.Name ? m_Tile : name == m_Pillar.Name ? m_Pillar : null,
                    name => name == m_Tiles.Name ? m_Tiles : name == m_Pillars.Name ? m_Pillars : null);
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException)
            {
                // A missing or malformed map is logged and the battle goes on without map and sun.
                // Exceptions of other kinds pass through. The assets already created stay in their
                // fields for Dispose.
                Log.Error("[BattleDemo] " + exception.Message);
                return;
            }

            var sun = new SceneObject("Sun");
            sun.Transform.SetParent(demo.Root.Transform, false);
            // The angles are radians: a yaw of 0.6 is about 34 degrees and a pitch of 1.0 about
            // 57.
            sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 1.0f, 0f);
            Light light = sun.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Intensity = 1f;

            var map = new SceneObject("Static Map");
            map.Transform.SetParent(demo.Root.Transform, false);
            // Switched off while the renderer is added and set up, so that it first becomes active
            // with its blob already in place.
            map.SetActive(false);
            StaticMapBRGRenderer renderer = map.AddComponent<StaticMapBRGRenderer>();
            renderer.Blob = blob;
            renderer.EnableMainCameraPreCullDryRun = true;
            map.SetActive(true);
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_World = world;
            string path = Path.Combine(Paths.ContentPath, HeightGridPath);
            // Without the file the battle still starts, with no grid set by this call.
            if (!File.Exists(path))
            {
                Log.Warning("[BattleDemo] No height grid at " + path + "; units stand at height 0.");
                return;
            }
            TerrainHeightGrid.Set(new TextAsset("TerrainHeight", File.ReadAllBytes(path)));
        }

        public override void UnitSpawned(EID id, bool player)
        {
            GameWorld world = m_World!;
            // The player flag picks the query that holds the unit. The flag is written through the
            // returned reference, straight into the stored component.
            if (player) world.QV.VPlayerAlive.TransSync_Get(id).useTerrainHeight = true;
            else world.QV.VEnemyAlive.TransSync_Get(id).useTerrainHeight = true;
        }

        public override void Dispose()
        {
            TerrainHeightGrid.Clear();
            // The fields are null if CreateScenery never ran, hence the conditional calls. The
            // materials go before the shader they were made with.
            m_Tile?.Destroy();
            m_Pillar?.Destroy();
            m_Tiles?.Destroy();
            m_Pillars?.Destroy();
            m_Shader?.Destroy();
        }
    }
}
