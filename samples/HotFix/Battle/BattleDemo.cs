using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Log = NimboGameFramework.Runtime.Log;
using Runtime.Optimize.GPUAnimation;

namespace HotFix.Game.Battle
{
    /// <summary>
    /// The battle demo: the four batched-renderer families with the demo's unit kinds, a battle world whose view
    /// systems draw two armies of enemies and the players, and a seeded plan the logic steps at the logic rate. Every
    /// 60 battle frames it logs the unit count, the drawn units and a hash of what the systems wrote. Each further
    /// feature of the battle lives in its own file of this class.
    /// </summary>
    public sealed unsafe partial class BattleDemo : IDisposable
    {
        public const int LogInterval = 60;
        private const int UnitModelId = 90001;
        private const int SwordModelId = 70001;

        /// <summary>Frames the families get to set themselves up before the world starts anyway.</summary>
        private const int MaxSetupFrames = 10;

        private readonly BattleDemoOptions m_Options;
        private readonly BattleFeature[] m_Features;
        private readonly SceneObject m_Root;
        private readonly BattleDemoContent m_Content;
        private readonly Shader[] m_Shaders = new Shader[4];
        private readonly Material m_UnitMaterial, m_HudMaterial, m_MeshMaterial, m_TrailMaterial, m_RopeMaterial;
        private readonly BRG_Anim_Render m_Units;
        private readonly BRG_Mesh_Render m_Meshes;
        private readonly BRG_HUD_Render m_Hud;
        private readonly BRG_Trail_Render m_Trails;
        private readonly Camera m_Camera;
        private readonly int m_UnitBatch;
        private readonly int m_SwordBatch;
        private GameWorld? m_World;
        private int m_SetupFrames;
        private int m_Frame;
        private double m_LogicTime;
        private bool m_Disposed;

        private BattleDemo(BattleDemoOptions options, BattleDemoContent content)
        {
            m_Options = options;
            m_Content = content;
            m_Features = BattleFeature.CreateAll();
            m_Root = new SceneObject("Battle");
            if (BRG_GlobalManager.Instance == null) m_Root.AddComponent<BRG_GlobalManager>();

            m_Shaders[0] = FamilyShaders.CreateUnit("Battle/Unit");
            m_Shaders[1] = FamilyShaders.CreateHud("Battle/HUD");
            m_Shaders[2] = FamilyShaders.CreateMesh("Battle/Mesh");
            m_Shaders[3] = FamilyShaders.CreateTrail("Battle/Trail");
            m_UnitMaterial = new Material("Battle/Unit", m_Shaders[0]);
            m_HudMaterial = new Material("Battle/HUD", m_Shaders[1]);
            m_HudMaterial.SetTexture("_MainTex", content.AtlasTexture);
            m_HudMaterial.SetFloat("_HUDScale", 0.02f);
            m_HudMaterial.DoubleSided = true;
            m_MeshMaterial = new Material("Battle/Mesh", m_Shaders[2]);
            m_TrailMaterial = new Material("Battle/Trail", m_Shaders[3]) { DoubleSided = true };
            m_RopeMaterial = new Material("Battle/Rope", m_Shaders[3]) { DoubleSided = true };
            UGPUAnimation.ApplyMaterial(content.Figure, m_UnitMaterial);

            m_Units = Family<BRG_Anim_Render>("Units");
            m_UnitBatch = m_Units.Regis(m_UnitMaterial, content.Figure, UnitModelId, true);
            m_Units.RegisEnd();
            m_Meshes = Family<BRG_Mesh_Render>("Meshes");
            m_SwordBatch = m_Meshes.Regis("Sword", m_MeshMaterial, content.Sword, 4096, new Vector3(0f, 90f, 0f), true, SwordModelId);
            foreach (BattleFeature feature in m_Features) feature.RegisterKinds(this);
            m_Meshes.RegisEnd();
            m_Hud = Family<BRG_HUD_Render>("HUD");
            m_Hud.m_material = m_HudMaterial;
            m_Hud.atlasInfo = content.Atlas;
            m_Trails = Family<BRG_Trail_Render>("Trails");
            m_Trails.defaultMaterial = m_TrailMaterial;
            m_Trails.ropeMaterial = m_RopeMaterial;

            m_Camera = CreateCamera();
            foreach (BattleFeature feature in m_Features) feature.CreateScenery(this);
            // The battle takes no keys; the debugger opens from its frame-rate box.
            OverlayGui.ShowLegend(LegendSubject, "no keys (click the FPS box for the debugger)");
        }

        private string LegendSubject()
        {
            int units = 0;
            if (m_World != null)
            {
                foreach (UnitData_V view in m_World.QV.G_Unit) units += view.Count;
            }
            return string.Format(CultureInfo.InvariantCulture, "Battle: {0:N0} units", units);
        }

        /// <summary>Battle frames run so far.</summary>
        public int FrameCount => m_Frame;

        /// <summary>The battle world, once it started.</summary>
        public GameWorld? World => m_World;

        /// <summary>Sets the battle up from the game's demo content; null (with the error logged) when the content is missing.</summary>
        public static BattleDemo? Create(BattleDemoOptions options)
        {
            BattleDemoContent content;
            try
            {
                content = BattleDemoContent.Load(Path.Combine(Paths.ContentPath, "DemoContent"));
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException)
            {
                Log.Error("[BattleDemo] " + exception.Message);
                return null;
            }

            return new BattleDemo(options, content);
        }

        private T Family<T>(string name) where T : Component, new()
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(m_Root.Transform, false);
            return child.AddComponent<T>();
        }

        /// <summary>The camera: behind the first army's front, looking down at the meeting line.</summary>
        private Camera CreateCamera()
        {
            var eye = new SceneObject("Battle Camera");
            eye.Transform.SetParent(m_Root.Transform, false);
            Camera camera = eye.AddComponent<Camera>();
            camera.IsMain = true;
            camera.FieldOfView = 50f;
            camera.FarClipPlane = 200f;
            camera.BackgroundColor = new Nimbo.Engine.Color(0.16f, 0.18f, 0.22f, 1f);
            PlaceCamera(camera, 0f);
            return camera;
        }

        /// <summary>
        /// A slow orbit over the middle of the front: the view swings 20° either way and drifts along the line, close
        /// enough that single units can be told apart. It follows the plan's clock, so the same run sees the same frames.
        /// </summary>
        private static void PlaceCamera(Camera camera, float time)
        {
            float yaw = 0.35f * MathF.Sin(time * MathF.Tau / 50f);
            var target = new Vector3(8f * MathF.Sin(time * MathF.Tau / 70f), 0f, 1f);
            Vector3 offset = Vector3.Transform(new Vector3(0f, 19f, -21f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            camera.Transform.Position = target + offset;
            camera.Transform.Rotation = MathHelpers.LookRotation(target - camera.Transform.Position);
        }

        /// <summary>One battle frame: the logic's steps due at the logic rate, then the world's view systems.</summary>
        public void Frame()
        {
            if (m_Disposed) return;
            if (m_World == null)
            {
                // The HUD family makes its batches on its first frame; the culling tables are sized from them.
                if (m_Hud.GetBatchCount() < 8 && ++m_SetupFrames < MaxSetupFrames) return;
                StartWorld();
            }

            GameWorld world = m_World!;
            float dt = FrameTime.DeltaTime;
            m_LogicTime += dt;
            const double step = 1.0 / FWorld.FPSLogic;
            while (m_LogicTime >= step)
            {
                m_LogicTime -= step;
                LogicStep((float)step);
            }

            PlaceCamera(m_Camera, m_PlanTime + (float)m_LogicTime);
            foreach (BattleFeature feature in m_Features) feature.BeforeViewSystems(dt);
            world.Update();
            foreach (BattleFeature feature in m_Features) feature.AfterViewSystems(dt);
            m_Frame++;
            if (m_Frame % LogInterval == 0) Log.Info(StatusLine());
        }

        private void StartWorld()
        {
            // The death particles seed themselves from the engine's random numbers when the world starts.
            EngineRandom.InitState(unchecked((int)m_Options.Seed));
            var world = new GameWorld { InBattle = true, Camera = m_Camera };
            m_World = world;
            BattleFrameOrder.AddTo(world);
            world.Start();
            foreach (BattleFeature feature in m_Features) feature.Start(this, world);
            SpawnArmies(world);
            foreach (BattleFeature feature in m_Features) feature.ArmiesSpawned();
        }

        /// <summary>The feature of type <typeparamref name="T"/>.</summary>
        internal T Feature<T>() where T : BattleFeature
        {
            foreach (BattleFeature feature in m_Features)
            {
                if (feature is T found) return found;
            }
            throw new InvalidOperationException(typeof(T).Name + " is not a feature of the battle");
        }

        private string StatusLine()
        {
            GameWorld world = m_World!;
            int units = 0, visible = 0;
            var hash = new BattleHash();
            foreach (UnitData_V view in world.QV.G_Unit)
            {
                int count = view.Count;
                units += count;
                for (int i = 0; i < count; i++)
                {
                    if (view.BRG[i].visible) visible++;
                    HashTrans(ref hash, view.Trans[i]);
                    if (view.TransSync != null) HashSync(ref hash, view.TransSync[i]);
                    if (view.Anim != null) HashAnim(ref hash, view.Anim[i]);
                }
            }

            foreach (BattleFeature feature in m_Features) feature.Hash(ref hash);
            var line = new StringBuilder();
            line.Append(string.Format(CultureInfo.InvariantCulture, "[BattleDemo] frame={0} units={1} visible={2} hash={3:X16}", m_Frame, units, visible, hash.Value));
            foreach (BattleFeature feature in m_Features) feature.AppendKeys(line);
            return line.ToString();
        }

        private static void HashTrans(ref BattleHash hash, in TransComponent t)
        {
            hash.Add(t.position);
            hash.Add(t.rotation);
            hash.Add(t.scale);
        }

        private static void HashSync(ref BattleHash hash, in TransSyncComponent s)
        {
            hash.Add(s.targetPosition);
            hash.Add(s.targetDir);
            hash.Add(s.lastPosition);
            hash.Add(s.time);
            hash.Add((byte)(s.isUpdateTargetPosition ? 1 : 0));
        }

        private static void HashAnim(ref BattleHash hash, in AnimComponent a)
        {
            hash.Add(a.frame);
            hash.Add((int)a.animIndex);
            hash.Add(a.inChangeAnim);
            hash.Add(a.state);
            hash.Add(a.color);
            hash.Add(a.data);
        }

        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            OverlayGui.HideLegend();
            m_World?.Dispose();
            m_World = null;
            m_Root.Destroy();
            // After the world and the families: features free the blocks and meshes those used.
            foreach (BattleFeature feature in m_Features) feature.Dispose();
            foreach (Material material in new[] { m_UnitMaterial, m_HudMaterial, m_MeshMaterial, m_TrailMaterial, m_RopeMaterial }) material.Destroy();
            foreach (Shader shader in m_Shaders) shader.Destroy();
            m_Content.Destroy();
        }
    }
}
