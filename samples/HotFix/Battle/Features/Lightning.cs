using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Now and then a player casts a chain of lightning: a bolt from the player to an enemy of the front and on to two
    /// of that enemy's neighbours, each hit. The lightning system spans and turns the bolts and ends them after half
    /// a second. A bolt's ends point into the units' transform rows, which move as units come and go, so the logic
    /// points them again right before every frame of the view systems (at nothing once an end's unit is gone).
    /// </summary>
    public sealed unsafe class Lightning : BattleFeature
    {
        private const int ModelId = 70501;
        private const int MaxBolts = 128;
        private const float Life = 0.5f;
        private const float CastInterval = 0.8f;
        private static readonly Vector4 BoltColour = new Vector4(0.7f, 0.8f, 1f, 1f);

        private readonly List<(EID Bolt, EID From, EID To)> m_Bolts = new List<(EID, EID, EID)>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        private int m_Batch = -1;
        private float m_Clock;
        private int m_NextCaster;

        public override void RegisterKinds(BattleDemo demo)
        {
            // Long along x, flat across z: the system turns the flat side to the camera.
            m_Mesh = Mesh.CreateBox("Battle/Bolt", new Vector3(-0.5f, -0.15f, -0.02f), new Vector3(0.5f, 0.15f, 0.02f));
            m_Material = new Material("Battle/Bolt", demo.MeshShader) { DoubleSided = true };
            m_Batch = demo.Meshes.Regis("Bolt", m_Material, m_Mesh, MaxBolts, Vector3.Zero, true, ModelId);
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            QueryLightning bolts = world.QV.Lightning;
            for (int i = m_Bolts.Count - 1; i >= 0; i--)
            {
                if (bolts.GetEntityIndex(m_Bolts[i].Bolt) < 0) m_Bolts.RemoveAt(i);
            }

            m_Clock += step;
            if (m_Clock < CastInterval || demo.SoldierCount < 5 || demo.PlayerCount == 0) return;
            m_Clock -= CastInterval;
            ref XorShift32 random = ref demo.Random;
            int first = random.NextInt(0, demo.SoldierCount);
            if (!demo.SoldierFighting(first)) return;
            // Neighbours of one army stand two plan places apart.
            int[] chain = { first, (first + 2) % demo.SoldierCount, (first + 4) % demo.SoldierCount };
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            EID from = demo.PlayerId(m_NextCaster++ % demo.PlayerCount);
            foreach (int soldier in chain)
            {
                EID to = demo.SoldierId(soldier);
                if (enemies.GetEntityIndex(to) < 0 || m_Bolts.Count >= MaxBolts) break;
                Bolt(world, from, to);
                from = to;
            }
            // Last: a hit may kill and move the units.
            foreach (int soldier in chain) demo.StrikeSoldier(soldier);
        }

        private void Bolt(GameWorld world, EID from, EID to)
        {
            Vector3 a = PositionOf(world, from), b = PositionOf(world, to);
            m_Demo!.Feature<Sparks>().Burst(b + new Vector3(0f, 1f, 0f));
            QueryLightning q = world.QV.Lightning;
            EID id = world.EntityDB.GetBucket(LightningGroup.ID).CreateEntity();
            Vector3 along = b - a;
            q.Trans_Get(id) = new TransComponent
            {
                position = (a + b) * 0.5f,
                rotation = Quaternion.Identity,
                scale = new Vector3(along.Length(), 1f, 1f),
            };
            ref BRGComponent rend = ref q.BRG_Get(id);
            rend = default;
            rend.SetBatchIndex(m_Batch);
            q.Mesh_Get(id) = new MeshComponent { color = BoltColour, time = 0f, data = new Vector4(Life, 0f, 0f, 0f) };
            q.Lightning_Get(id) = new LightningComponent { startYOffset = 1.6f, endYOffset = 1.2f };
            m_Bolts.Add((id, from, to));
        }

        private static Vector3 PositionOf(GameWorld world, EID id)
        {
            TransComponent* t = TransOf(world, id);
            return t != null ? t->position : Vector3.Zero;
        }

        /// <summary>The unit's transform row in the alive players or enemies; null when it is in neither.</summary>
        private static TransComponent* TransOf(GameWorld world, EID id)
        {
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            int row = players.GetEntityIndex(id);
            if (row >= 0) return players.Trans + row;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            row = enemies.GetEntityIndex(id);
            return row >= 0 ? enemies.Trans + row : null;
        }

        public override void BeforeViewSystems(float dt)
        {
            GameWorld world = m_World!;
            QueryLightning q = world.QV.Lightning;
            foreach ((EID bolt, EID from, EID to) in m_Bolts)
            {
                if (q.GetEntityIndex(bolt) < 0) continue;
                ref LightningComponent c = ref q.Lightning_Get(bolt);
                c.startTrans = TransOf(world, from);
                c.endTrans = TransOf(world, to);
            }
        }

        public override void Hash(ref BattleHash hash)
        {
            QueryLightning q = m_World!.QV.Lightning;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Trans[i].position);
                hash.Add(q.Trans[i].rotation);
                hash.Add(q.Trans[i].scale);
                hash.Add(q.Mesh[i].time);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" lightning={m_World!.QV.Lightning.Count}");

        public override void Dispose()
        {
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
