using System;
using System.Numerics;
using Battle.Fixtures.HotFix;
using BenchmarkDotNet.Attributes;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One battle drawing frame over 10,000 moving, animated units of one model: transform sync, camera culling, frame
    /// ticking and the unit writer, through the world's update, with jobs inline on one thread or on the workers;
    /// against a plain loop over managed arrays doing the same math on one thread (move and turn towards the target,
    /// depth test and level of detail, frame step, matrix and inverse, nine float4 written by the window arithmetic).
    /// Targets: inline at most 1.5x the plain loop, workers at least 3x faster than inline on an eight-core machine,
    /// 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class BattleDrawingFrameBenchmarks
    {
        private const int Count = 10_000;
        private const int PerWindow = 64;
        private const float Dt = 1f / 60f;

        private GameWorld _world = null!;

        // The plain loop's state.
        private Vector3[] _position = null!;
        private Quaternion[] _rotation = null!;
        private Vector3[] _scale = null!;
        private Vector3[] _target = null!;
        private float[] _heading = null!;
        private float[] _speed = null!;
        private Vector4[] _frame = null!;
        private Vector4[] _color = null!;
        private Vector4[] _data = null!;
        private int[] _batch = null!;
        private Vector4[] _mirror = null!;

        [GlobalSetup]
        public void Setup()
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            FrameTime.SetPendingDelta(Dt);
            FrameTime.BeginFrame();
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            BRG_Anim_Render units = new SceneObject("Units").AddComponent<BRG_Anim_Render>();
            new SceneObject("Meshes").AddComponent<BRG_Mesh_Render>();
            new SceneObject("Huds").AddComponent<BRG_HUD_Render>();
            new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
            Camera eye = new SceneObject("Eye").AddComponent<Camera>();
            eye.FarClipPlane = 200f;
            var data = new GPUAnimationData
            {
                m_BakedMesh = Mesh.CreateCube(),
                m_BakedMeshs = new[] { Mesh.CreateCube("Lod") },
                m_AnimationClips = new[] { new AnimationTickerClip("idle", 0, 30f, 1f, true, false) },
            };
            var material = new Material("M", new Shader("S", "void main(){}", "void main(){}"));
            int model = units.Regis(material, data, 1, true);

            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(EnemyAliveGroup).Assembly, typeof(GameWorld).Assembly);
            _world = new GameWorld { Camera = eye };
            _world.AddSystem<TransSyncSystem>();
            _world.AddSystem<CameraCullingSystem>();
            _world.AddSystem<AnimSystem>();
            _world.AddSystem<AnimRendererSystem>();
            _world.AddSystem<HUDSpawnerSystem>();
            _world.AddSystemLogic<LinkUpdateSystem>();
            _world.Start();

            EntitySet set = _world.EntityDB.GetBucket(GroupCache<PlayerAliveGroup>.ID);
            QueryVPlayerAlive q = _world.QV.VPlayerAlive;
            _position = new Vector3[Count];
            _rotation = new Quaternion[Count];
            _scale = new Vector3[Count];
            _target = new Vector3[Count];
            _heading = new float[Count];
            _speed = new float[Count];
            _frame = new Vector4[Count];
            _color = new Vector4[Count];
            _data = new Vector4[Count];
            _batch = new int[Count];
            _mirror = new Vector4[(Count / PerWindow + 1) * PerWindow * 9];
            for (int i = 0; i < Count; i++)
            {
                EID id = set.CreateEntity();
                // Units crawl towards far targets, so every frame does the full move and turn.
                var position = new Vector3(i % 100 - 50, 0, i / 100 * 2f);
                var target = position + new Vector3(30, 0, 40);
                q.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
                q.TransSync_Get(id) = new TransSyncComponent { targetPosition = target, lastPosition = position, targetDir = 0.6f + i % 7 * 0.1f, time = 0.001f, isUpdateTargetPosition = true };
                ref BRGComponent rend = ref q.BRG_Get(id);
                rend.SetBatchIndex(model);
                ref AnimComponent anim = ref q.Anim_Get(id);
                anim.CreateComponent(model, Vector4.Zero, Vector4.One, false, 0f);
                anim.frame.W = 1f + i % 5 * 0.1f;

                _position[i] = position;
                _rotation[i] = Quaternion.Identity;
                _scale[i] = Vector3.One;
                _target[i] = target;
                _heading[i] = 0.6f + i % 7 * 0.1f;
                _speed[i] = 0.001f;
                _frame[i] = new Vector4(0, 1, 0, 1f + i % 5 * 0.1f);
                _color[i] = Vector4.One;
            }
            // Warm the job pools and let the families grow to the visible count.
            JobScheduler.InlineMode = false;
            for (int i = 0; i < 3; i++) _world.Update();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            SceneWorld.DestroyAll();
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
            JobScheduler.InlineMode = false;
        }

        [Benchmark(Baseline = true)]
        public void PlainLoop()
        {
            var eye = new Vector3(0, 0, 50);
            float maxCull = 155f;
            for (int i = 0; i < Count; i++)
            {
                // Turn and move.
                double half = _heading[i] * 0.5;
                var yaw = new Quaternion(0f, (float)Math.Sin(half), 0f, (float)Math.Cos(half));
                _rotation[i] = MathHelpers.SlerpUnclamped(_rotation[i], yaw, Dt * 10f);
                Vector3 d = _target[i] - _position[i];
                float h = d.LengthSquared();
                if (h > 1e-6f) _position[i] += d * MathF.Min(Dt * _speed[i] / MathF.Sqrt(h), 1f);

                // Depth test and level of detail.
                Vector3 p = _position[i];
                float dz = MathF.Abs(eye.Z - p.Z);
                if (dz > maxCull) continue;
                _batch[i] = dz >= 15f ? 1 : 0;

                // Frame step of a 30-row loop.
                Vector4 f = _frame[i];
                f.Z += f.W * Dt * 30f;
                if (f.Z >= 1f)
                {
                    float n = MathF.Truncate(f.Z);
                    f.X += n;
                    f.Y += n;
                    f.Z -= n;
                    if (f.X > 29f) f.X -= 30f;
                    if (f.Y > 29f) f.Y = 0f;
                }
                _frame[i] = f;

                // Matrix and inverse, nine float4 by the window arithmetic.
                Quaternion r = _rotation[i];
                float x = r.X, y = r.Y, z = r.Z, w = r.W;
                var c0 = new Vector3(1f - 2f * (y * y + z * z), 2f * (x * y + w * z), 2f * (x * z - w * y));
                var c1 = new Vector3(2f * (x * y - w * z), 1f - 2f * (x * x + z * z), 2f * (y * z + w * x));
                var c2 = new Vector3(2f * (x * z + w * y), 2f * (y * z - w * x), 1f - 2f * (x * x + y * y));
                Vector3 s = _scale[i];
                Vector3 inv = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
                Vector3 a = c0 * inv.X, b = c1 * inv.Y, c = c2 * inv.Z;
                var t = -new Vector3(Vector3.Dot(a, p), Vector3.Dot(b, p), Vector3.Dot(c, p));
                Vector3 s0 = c0 * s.X, s1 = c1 * s.Y, s2 = c2 * s.Z;
                int window = i / PerWindow, slot = i % PerWindow, baseIndex = window * PerWindow * 9;
                int m = baseIndex + 3 * slot;
                _mirror[m] = new Vector4(s0.X, s0.Y, s0.Z, s1.X);
                _mirror[m + 1] = new Vector4(s1.Y, s1.Z, s2.X, s2.Y);
                _mirror[m + 2] = new Vector4(s2.Z, p.X, p.Y, p.Z);
                m = baseIndex + 3 * PerWindow + 3 * slot;
                _mirror[m] = new Vector4(a.X, b.X, c.X, a.Y);
                _mirror[m + 1] = new Vector4(b.Y, c.Y, a.Z, b.Z);
                _mirror[m + 2] = new Vector4(c.Z, t.X, t.Y, t.Z);
                _mirror[baseIndex + 6 * PerWindow + slot] = _color[i];
                _mirror[baseIndex + 7 * PerWindow + slot] = new Vector4(f.X, f.Y, f.Z, 0f);
                _mirror[baseIndex + 8 * PerWindow + slot] = _data[i];
            }
        }

        [Benchmark]
        public void Inline()
        {
            JobScheduler.InlineMode = true;
            _world.Update();
        }

        [Benchmark]
        public void Workers()
        {
            JobScheduler.InlineMode = false;
            _world.Update();
        }
    }
}
