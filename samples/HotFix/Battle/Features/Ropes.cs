using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Critical hits now and then drop an item that the nearest player pulls in with a pickup rope; every few seconds
    /// each player gathers an enemy of the front with a gather rope.
    /// </summary>
    public sealed class Ropes : BattleFeature
    {
        private const int ModelId = 70201;
        private const int MaxItems = 64;
        private const float ItemLife = 4f;
        private static readonly Vector4 PickupRope = new Vector4(1f, 0.9f, 0.3f, 1f);
        private static readonly Vector4 GatherRope = new Vector4(0.8f, 0.4f, 1f, 1f);

        private readonly List<(EID Id, float Age)> m_Items = new List<(EID, float)>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        private int m_ItemBatch = -1;
        private float m_GatherClock;

        public override void RegisterKinds(BattleDemo demo)
        {
            m_Mesh = Mesh.CreateCube("Battle/Item");
            m_Material = new Material("Battle/Item", demo.MeshShader);
            m_ItemBatch = demo.Meshes.Regis("Item", m_Material, m_Mesh, MaxItems, Vector3.Zero, true, ModelId);
        }

        public override void AddSystems(GameWorld world, BattleStage stage)
        {
            if (stage == BattleStage.AfterLinks) world.AddSystem<RopeUpdateSystem>();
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
            ref XorShift32 random = ref demo.Random;
            QueryItemPickedView items = world.QV.ItemPickedView;
            for (int i = m_Items.Count - 1; i >= 0; i--)
            {
                (EID id, float age) = m_Items[i];
                age += step;
                if (age < ItemLife && items.GetEntityIndex(id) >= 0)
                {
                    m_Items[i] = (id, age);
                    continue;
                }
                if (items.GetEntityIndex(id) >= 0) items.set.__DestroyEntity(id);
                m_Items.RemoveAt(i);
            }

            int ropeSlot = BRG_Trail_Render.ResolveRopeSlot(true);
            if (ropeSlot < 0 || demo.PlayerCount == 0) return;
            foreach (BattleDemo.HitEvent hit in demo.Hits)
            {
                if (hit.Kind != 1 || m_Items.Count >= MaxItems || random.NextFloat() > 0.3f) continue;
                var at = new Vector3(hit.Position.X, 0.4f, hit.Position.Z);
                EID item = Drop(world, items, at);
                EID player = Nearest(world, at);
                if (player == EID.None) continue;
                TrailHelper.CreateRopePickup(world, player, world.QV.VPlayerAlive.Trans_Get(player).position + new Vector3(0f, 1.5f, 0f), item, PickupRope, 0.12f, ropeSlot);
                m_Items.Add((item, 0f));
            }

            m_GatherClock += step;
            if (m_GatherClock < 2f) return;
            m_GatherClock -= 2f;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            for (int p = 0; p < demo.PlayerCount && demo.SoldierCount > 0; p++)
            {
                int soldier = random.NextInt(0, demo.SoldierCount);
                EID target = demo.SoldierId(soldier);
                if (enemies.GetEntityIndex(target) < 0) continue;
                TrailHelper.CreateRopeGatherEnemy(world, demo.PlayerId(p), new Vector3(0f, 1.5f, 0f), target, new Vector3(0f, 1f, 0f), 1.6f, 0.5f, GatherRope, 0.1f, ropeSlot);
            }
        }

        private EID Drop(GameWorld world, QueryItemPickedView items, Vector3 at)
        {
            EID id = items.set.CreateEntity();
            items.Trans_Get(id) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = new Vector3(0.5f) };
            ref BRGComponent rend = ref items.BRG_Get(id);
            rend = default;
            rend.SetBatchIndex(m_ItemBatch);
            items.Mesh_Get(id) = new MeshComponent { color = new Vector4(1f, 0.8f, 0.2f, 1f) };
            items.ItemDrop_Get(id) = default;
            items.ItemPickedView_Get(id) = new ItemPickedViewComponent { TempID = 1, Num = 1, IsAutoPickup = true };
            return id;
        }

        private EID Nearest(GameWorld world, Vector3 at)
        {
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            EID best = EID.None;
            float bestDistance = float.MaxValue;
            for (int p = 0; p < m_Demo!.PlayerCount; p++)
            {
                EID id = m_Demo.PlayerId(p);
                if (players.GetEntityIndex(id) < 0) continue;
                float d = Vector3.DistanceSquared(players.Trans_Get(id).position, at);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = id;
                }
            }
            return best;
        }

        public override unsafe void Hash(ref BattleHash hash)
        {
            QueryRope ropes = m_World!.QV.Rope;
            for (int i = 0, n = ropes.Count; i < n; i++) hash.Add(ropes.Trans[i].position);
            QueryItemPickedView items = m_World.QV.ItemPickedView;
            for (int i = 0, n = items.Count; i < n; i++) hash.Add(items.Trans[i].position);
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" ropes={m_World!.QV.Rope.Count}");

        public override void Dispose()
        {
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
