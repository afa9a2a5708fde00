using System;
using System.Numerics;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Main.Tests.Battle
{
    /// <summary>
    /// A battle world over the four batched-renderer families on the headless backend, with a camera at the origin
    /// looking along +Z. Families start empty; tests register the kinds they need.
    /// </summary>
    public abstract unsafe class BattleDrawingTest : BattleWorldTest
    {
        protected BattleDrawingTest()
        {
            ResetEngine();
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            Units = new SceneObject("Units").AddComponent<BRG_Anim_Render>();
            Meshes = new SceneObject("Meshes").AddComponent<BRG_Mesh_Render>();
            Huds = new SceneObject("Huds").AddComponent<BRG_HUD_Render>();
            Trails = new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
            Eye = new SceneObject("Eye").AddComponent<Camera>();
            Eye.FieldOfView = 60f;
            Eye.Aspect = 16f / 9f;
            Eye.FarClipPlane = 200f;
            SetDelta(1f / 60f);
        }

        protected BRG_Anim_Render Units { get; }

        protected BRG_Mesh_Render Meshes { get; }

        protected BRG_HUD_Render Huds { get; }

        protected BRG_Trail_Render Trails { get; }

        protected Camera Eye { get; }

        protected override void Disposing()
        {
            SceneWorld.DestroyAll();
            ResetEngine();
        }

        private static void ResetEngine()
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
        }

        /// <summary>The frame delta the systems read.</summary>
        protected static void SetDelta(float dt)
        {
            FrameTime.SetPendingDelta(dt);
            FrameTime.BeginFrame();
        }

        protected static Material Material() => new Material("M", new Shader("S", "void main(){}", "void main(){}"));

        /// <summary>Ten rows a second: at dt 0.1 a clip advances one row per update.</summary>
        protected static AnimationTickerClip Clip(int begin, int rows, bool loop = true, bool one = false) =>
            new AnimationTickerClip("c", begin, 10f, rows / 10f, loop, one);

        /// <summary>Registers a model of <paramref name="clips"/> (a reduced-detail batch after it when <paramref name="lod"/>); returns its first batch.</summary>
        protected int Model(int id, bool lod = false, Material?[]? alternates = null, params AnimationTickerClip[] clips)
        {
            var data = new GPUAnimationData
            {
                m_BakedMesh = Mesh.CreateCube(),
                m_BakedMeshs = lod ? new[] { Mesh.CreateCube("Lod") } : null,
                m_AnimationClips = clips.Length == 0 ? new[] { Clip(0, 10) } : clips,
            };
            return Units.Regis(Material(), data, id, alternates, true);
        }

        /// <summary>A started world with <paramref name="add"/>'s systems, the battle camera set.</summary>
        protected GameWorld DrawingWorld(params Action<GameWorld>[] add)
        {
            GameWorld world = NewWorld();
            world.Camera = Eye;
            foreach (Action<GameWorld> step in add) step(world);
            if (world.GetSystem<HUDSpawnerSystem>() == null) world.AddSystem<HUDSpawnerSystem>();
            if (world.GetSystem<LinkUpdateSystem>() == null) world.AddSystemLogic<LinkUpdateSystem>();
            world.Start();
            return world;
        }

        protected static Action<GameWorld> With<T>() where T : GameSystemBase, new() => w => w.AddSystem<T>();

        /// <summary>A drawn unit of the alive-player group at <paramref name="position"/> in <paramref name="batch"/>.</summary>
        protected static EID Player(GameWorld world, Vector3 position, int batch, bool hasLod = false, float scale = 1f)
        {
            EID id = world.EntityDB.GetBucket(GroupCache<global::Battle.Fixtures.HotFix.PlayerAliveGroup>.ID).CreateEntity();
            QueryVPlayerAlive q = world.QV.VPlayerAlive;
            q.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = new Vector3(scale) };
            ref BRGComponent rend = ref q.BRG_Get(id);
            rend = default;
            rend.SetBatchIndex(batch, hasLod);
            rend.visible = true;
            return id;
        }

        /// <summary>The float4 of property block <paramref name="block"/> (value <paramref name="k"/> of a <paramref name="size"/>-float4 property) of a slot, read by the window arithmetic.</summary>
        protected static Vector4 Read(BRG_ManagerBase family, int batch, int slot, int block, int size = 1, int k = 0)
        {
            BRGBufferView view = family.GetUnitsBuffer()[batch];
            return view.Buffer[view.IndexOf(slot, block, size, k)];
        }
    }
}
