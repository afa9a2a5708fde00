using System;
using System.Numerics;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Benchmarks.Battle
{
    /// <summary>
    /// Moving, animated units of one model for the frame benchmarks: the entities in a unit group and, next to them,
    /// the same rows in managed arrays with a plain one-thread loop over the unit systems' math (move and turn towards
    /// the target, depth test and level of detail, frame step, matrix and inverse, nine float4 by the window arithmetic).
    /// </summary>
    internal sealed class UnitFrameRows
    {
        private const int PerWindow = 64;

        private readonly int _count;
        private readonly Vector3[] _position;
        private readonly Quaternion[] _rotation;
        private readonly Vector3[] _scale;
        private readonly Vector3[] _target;
        private readonly float[] _heading;
        private readonly float[] _speed;
        private readonly Vector4[] _frame;
        private readonly Vector4[] _color;
        private readonly Vector4[] _data;
        private readonly int[] _batch;
        private readonly Vector4[] _mirror;

        internal UnitFrameRows(int count)
        {
            _count = count;
            _position = new Vector3[count];
            _rotation = new Quaternion[count];
            _scale = new Vector3[count];
            _target = new Vector3[count];
            _heading = new float[count];
            _speed = new float[count];
            _frame = new Vector4[count];
            _color = new Vector4[count];
            _data = new Vector4[count];
            _batch = new int[count];
            _mirror = new Vector4[(count / PerWindow + 1) * PerWindow * 9];
        }

        /// <summary>
        /// The headless drawing set-up: engine state reset, the null backend, the renderer families, a camera seeing
        /// 200 units far and one animated cube model; returns the camera and the model's index.
        /// </summary>
        internal static (Camera Eye, int Model) HeadlessScene(float dt)
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            FrameTime.SetPendingDelta(dt);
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
            return (eye, units.Regis(material, data, 1, true));
        }

        /// <summary>Undoes <see cref="HeadlessScene"/> after the world was disposed.</summary>
        internal static void TearDownScene()
        {
            SceneWorld.DestroyAll();
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
            JobScheduler.InlineMode = false;
        }

        /// <summary>Creates the units in <paramref name="set"/> (a unit group) and fills the arrays with the same rows.</summary>
        internal void Populate(EntitySet set, int model)
        {
            for (int i = 0; i < _count; i++)
            {
                EID id = set.CreateEntity();
                // Units crawl towards far targets, so every frame does the full move and turn.
                var position = new Vector3(i % 100 - 50, 0, i / 100 * 2f);
                var target = position + new Vector3(30, 0, 40);
                set.GetComponent<TransComponent>(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
                set.GetComponent<TransSyncComponent>(id) = new TransSyncComponent { targetPosition = target, lastPosition = position, targetDir = 0.6f + i % 7 * 0.1f, time = 0.001f, isUpdateTargetPosition = true };
                set.GetComponent<BRGComponent>(id).SetBatchIndex(model);
                ref AnimComponent anim = ref set.GetComponent<AnimComponent>(id);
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
        }

        /// <summary>One frame of the plain loop.</summary>
        internal void Step(float dt)
        {
            var eye = new Vector3(0, 0, 50);
            float maxCull = 155f;
            for (int i = 0; i < _count; i++)
            {
                // Turn and move.
                double half = _heading[i] * 0.5;
                var yaw = new Quaternion(0f, (float)Math.Sin(half), 0f, (float)Math.Cos(half));
                _rotation[i] = MathHelpers.SlerpUnclamped(_rotation[i], yaw, dt * 10f);
                Vector3 d = _target[i] - _position[i];
                float h = d.LengthSquared();
                if (h > 1e-6f) _position[i] += d * MathF.Min(dt * _speed[i] / MathF.Sqrt(h), 1f);

                // Depth test and level of detail.
                Vector3 p = _position[i];
                float dz = MathF.Abs(eye.Z - p.Z);
                if (dz > maxCull) continue;
                _batch[i] = dz >= 15f ? 1 : 0;

                // Frame step of a 30-row loop.
                Vector4 f = _frame[i];
                f.Z += f.W * dt * 30f;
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
    }
}
