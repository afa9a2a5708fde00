/*
 * Compares trail and rope systems, executed directly with jobs inline, with a managed-array
 * version of the same follow and spring math. Setup creates the trails and the ropes, which share
 * one start entity, then lays out matching arrays and runs one first frame on both sides. Each
 * benchmark call begins with Move, which shifts heads and rope ends in the world and in the arrays
 * alike, so both pay for it. PlainFrame then does the array work: PlainTrails.Step for the trails
 * and a spring step for the 14 inner points of each rope.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One frame of 2,000 trails and 200 sagging ropes between two entities, through <see cref="TrailUpdateSystem"/> and
    /// <see cref="RopeUpdateSystem"/> run inline on one thread, against a plain loop over managed arrays with the same
    /// math (follow, end lookup, minimum length, spring step). Heads and rope ends move every frame. Target: within
    /// 1.5x of the plain loop, 0 B.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class RibbonBenchmarks
    {
        private const int Trails = 2000;
        private const int Ropes = 200;
        private const float Dt = 1f / 60f;

        private GameWorld _world = null!;
        private TrailUpdateSystem _trails = null!;
        private RopeUpdateSystem _ropes = null!;
        private bool _inline;
        private int _frame;

        private Vector4[] _points = null!;
        private Vector3[] _heads = null!;
        private float[] _rates = null!;
        private Vector4[] _ropePoints = null!;
        private Vector3[] _velocities = null!;
        private Vector3[] _starts = null!;
        private Vector3[] _ends = null!;
        private int[] _endIndex = null!;
        private float[] _sags = null!;

        [GlobalSetup]
        public void Setup()
        {
            // InlineMode is shared static state, so the earlier value is kept here and put back in
            // Cleanup.
            _inline = JobScheduler.InlineMode;
            JobScheduler.InlineMode = true;
            FrameTime.SetPendingDelta(Dt);
            FrameTime.BeginFrame();
            _world = BattleBenchWorld.Create();
            _trails = new TrailUpdateSystem { FWorld = _world, QV = _world.QV, db = _world.EntityDB, time = _world.Time };
            _ropes = new RopeUpdateSystem { FWorld = _world, QV = _world.QV, db = _world.EntityDB, time = _world.Time };
            _ropes.Start();
            EntitySet owners = _world.EntityDB.GetBucket(EnemyDeathGroup.ID);
            // The first owner created is the start of all ropes; Move leaves its row 0 alone,
            // which is why _starts stays at zero.
            EID start = owners.CreateEntity();
            for (int i = 0; i < Trails; i++) TrailHelper.CreateTrail(_world, start, new Vector3(i, 0f, 0f), Vector3.Zero, 12f, Vector4.One, 0.2f, null);
            for (int i = 0; i < Ropes; i++)
            {
                EID end = owners.CreateEntity();
                TrailHelper.CreateRopeBetweenEID(_world, start, Vector3.Zero, end, Vector3.UnitY, Vector4.One, 0.1f, 1f, 0);
            }
            _points = new Vector4[Trails * 16];
            _heads = new Vector3[Trails];
            _rates = new float[Trails];
            Array.Fill(_rates, 12f);
            // The plain trails start at the origin. On the first step a head more than 50 away on
            // an axis snaps its trail (from i = 48 up), while nearer trails are pulled in.
            Array.Fill(_points, new Vector4(0f, 0f, 0f, 1f));
            _ropePoints = new Vector4[Ropes * 16];
            // Only the 14 points between the two pinned ends have a velocity.
            _velocities = new Vector3[Ropes * 14];
            _starts = new Vector3[Ropes];
            _ends = new Vector3[Ropes + 1];
            _endIndex = new int[Ropes];
            _sags = new float[Ropes];
            for (int i = 0; i < Ropes; i++)
            {
                // Entry 0 belongs to the shared start, so rope i ends at entry i + 1. The lookup
                // goes through an index array to cost what finding an end entity by row would.
                _endIndex[i] = i + 1;
                _sags[i] = 1f;
            }
            Move();
            _trails.Execute(default).Complete();
            _ropes.Execute(default).Complete();
            // The initial pass places rope points on their rest curve, so later spring steps start
            // from a settled shape with zero velocities.
            PlainFrame(initial: true);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            JobScheduler.InlineMode = _inline;
        }

        // Heads and far ends circle, so the points never settle into denormal differences.
        private void Move()
        {
            _frame++;
            float a = _frame * 0.05f;
            // A step of 0.05 radians closes the circle in about 126 frames and moves a head
            // roughly 0.15 a frame, far below the jump of 50 that resets a trail.
            var offset = new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a), MathF.Sin(a) * 3f);
            QueryTrail trails = _world.QV.Trail;
            for (int i = 0; i < Trails; i++)
            {
                trails.Trans[i].position = new Vector3(i, 0f, 0f) + offset;
                _heads[i] = new Vector3(i, 0f, 0f) + offset;
            }
            QueryEnemyDeath owners = _world.QV.EnemyDeath;
            // Starts at 1 to skip the shared start in row 0.
            for (int i = 1; i <= Ropes; i++)
            {
                owners.Trans[i].position = new Vector3(i, 0f, 10f) + offset;
                _ends[i] = new Vector3(i, 0f, 10f) + offset;
            }
        }

        [Benchmark(Baseline = true)]
        public void PlainArrays()
        {
            Move();
            PlainFrame(initial: false);
        }

        [Benchmark]
        public void Systems()
        {
            Move();
            _trails.Execute(default).Complete();
            _ropes.Execute(default).Complete();
        }

        private void PlainFrame(bool initial)
        {
            PlainTrails.Step(_points, _heads, _rates, Trails, Dt);

            Vector4[] rope = _ropePoints;
            for (int r = 0; r < Ropes; r++)
            {
                int b = r * 16;
                Vector3 s = _starts[r];
                // The added UnitY matches the end offset given to CreateRopeBetweenEID in Setup.
                Vector3 e = _ends[_endIndex[r]] + Vector3.UnitY;
                Vector3 d = e - s;
                float d2 = d.LengthSquared();
                // Keeps the ends at least 0.5 apart by pushing the end out along the same
                // direction: d = (0, 0, 0.2) has d2 = 0.04 and becomes (0, 0, 0.5). The floor of
                // 0.00001 avoids dividing by zero; with d = 0 the end stays on the start.
                if (d2 < 0.25f) e = s + d / MathF.Sqrt(MathF.Max(d2, 0.00001f)) * 0.5f;
                rope[b] = new Vector4(s, 1f);
                rope[b + 15] = new Vector4(e, 1f);
                float sag = _sags[r];
                if (initial)
                {
                    for (int i = 1; i < 15; i++) rope[b + i] = new Vector4(Rest(s, e, i, sag), 1f);
                    continue;
                }
                Vector3 prev = s;
                for (int i = 1; i < 15; i++)
                {
                    Vector4 cur = rope[b + i];
                    var point = new Vector3(cur.X, cur.Y, cur.Z);
                    Vector4 n = rope[b + i + 1];
                    Vector3 next = i == 14 ? e : new Vector3(n.X, n.Y, n.Z);
                    // Works out as 0.4 of the rest position plus 0.3 of each neighbour, so the
                    // rope holds its curve while pulls travel along it.
                    Vector3 target = 0.4f * Rest(s, e, i, sag) + 0.6f * (prev + next) * 0.5f;
                    // A reference, so the new velocity is stored for the next frame; rope 2, point
                    // 3 uses entry 2 * 14 + 2 = 30.
                    ref Vector3 v = ref _velocities[r * 14 + i - 1];
                    // For a point at rest 0.1 from its target, v becomes 0.1 * 500 / 60 * 0.985,
                    // about 0.82, and the point moves about 0.014 this frame.
                    v = (v + (target - point) * 500f * Dt) * 0.985f;
                    float v2 = v.LengthSquared();
                    // 4900 is 70 squared: speed is capped at 70, or about 1.17 per frame, which
                    // bounds a point's move after a large jump.
                    if (v2 > 4900f) v = v / MathF.Sqrt(v2) * 70f;
                    // Saved before the point moves, so the next point sees its neighbour's old
                    // position, just as it reads the old position on its other side.
                    prev = point;
                    point += v * Dt;
                    rope[b + i] = new Vector4(point, 1f);
                }
            }
        }

        private static Vector3 Rest(Vector3 s, Vector3 e, int i, float sag)
        {
            // The factor is 1/15, so points 0 to 15 run from t = 0 to t = 1.
            float t = i * 0.06666667f;
            Vector3 rest = s + (e - s) * t;
            // A parabola that is 0 at both ends and drops by sag in the middle; with sag 1, point
            // 7 hangs about 0.996 below the straight line.
            if (sag > 0f) rest.Y -= 4f * sag * t * (1f - t);
            return rest;
        }
    }
}
