/*
 * Rolls for an item on each kill and follows the dropped ones until they are picked up. Kill
 * creates the entity and adds it to m_Items; LogicStep walks that list, forgets items whose entity
 * is gone, destroys picked ones and sends rested ones to a player. The flight itself is not
 * computed here: the code steers it through the mesh component's clock and data, and reads
 * progress back from that clock and the item's height. RegisterKinds and Start must run before the
 * first Kill. Random numbers come from the demo's shared generator, so an added or removed draw
 * shifts the later ones.
 */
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
    /// Some killed enemies drop an item: hidden for a moment, it arcs down to a spot beside the body (the drop system
    /// flies it), rests, and then the nearest player pulls it in on a pickup rope. A picked item is removed.
    /// </summary>
    public sealed unsafe class ItemDrops : BattleFeature
    {
        private const int ModelId = 70201;
        private const int MaxItems = 128;
        private const float DropChance = 0.5f;
        private const float Wait = 0.3f;
        /// <summary>
        /// Counted from the kill, so it includes the hidden wait and the arc.
        /// </summary>
        private const float PickupAge = 2.5f;
        private const float FlightTime = 0.7f;
        /// <summary>Clock value that starts the flight to the player.</summary>
        private const float FlightStart = 11f;
        private static readonly Vector4 PickupRope = new Vector4(1f, 0.9f, 0.3f, 1f);

        /// <summary>
        /// One entry per tracked item: its entity, its seconds since the kill, and whether its
        /// flight to a player has begun.
        /// </summary>
        private readonly List<(EID Id, float Age, bool Flying)> m_Items = new List<(EID, float, bool)>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        private int m_Batch = -1;

        public override void RegisterKinds(BattleDemo demo)
        {
            m_Mesh = Mesh.CreateCube("Battle/Item");
            m_Material = new Material("Battle/Item", demo.MeshShader);
            m_Batch = demo.Meshes.Regis("Item", m_Material, m_Mesh, MaxItems, Vector3.Zero, true, ModelId);
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        /// <summary>
        /// Needs the enemy still in the alive group, where its position is read. Returns false
        /// whether or not an item drops.
        /// </summary>
        public override bool Kill(int soldier, EID id)
        {
            GameWorld world = m_World!;
            ref XorShift32 random = ref m_Demo!.Random;
            // The capacity is tested first, so a full list uses up no random number.
            if (m_Items.Count >= MaxItems || random.NextFloat() > DropChance) return false;
            Vector3 at = world.QV.VEnemyAlive.Trans_Get(id).position;
            // Up to 2 units from the body on each axis. The Y of this vector is world z and goes
            // into data.Z below.
            var landing = new Vector2(at.X + random.NextFloat(-2f, 2f), at.Z + random.NextFloat(-2f, 2f));
            QueryItemPickedView items = world.QV.ItemPickedView;
            EID item = items.set.CreateEntity();
            items.Trans_Get(item) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = new Vector3(0.5f) };
            ref BRGComponent rend = ref items.BRG_Get(item);
            rend = default;
            rend.SetBatchIndex(m_Batch);
            // Waiting below 0, then the arc to (x, z); w: length of the flight to the player.
            items.Mesh_Get(item) = new MeshComponent { color = new Vector4(1f, 0.8f, 0.2f, 1f), time = -Wait, data = new Vector4(landing.X, 0f, landing.Y, FlightTime) };
            items.ItemDrop_Get(item) = default;
            items.ItemPickedView_Get(item) = new ItemPickedViewComponent { TempID = 1, Num = 1, IsAutoPickup = true };
            m_Items.Add((item, 0f, false));
            return false;
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            QueryItemPickedView items = world.QV.ItemPickedView;
            // Looked up once per step. A negative slot only leaves out the rope; the item still
            // flies.
            int ropeSlot = BRG_Trail_Render.ResolveRopeSlot(true);
            // Runs backwards because RemoveAt shifts the later entries down, which would make a
            // forward loop skip one.
            for (int i = m_Items.Count - 1; i >= 0; i--)
            {
                (EID id, float age, bool flying) = m_Items[i];
                // The entity was removed elsewhere, so only the list entry is left to drop.
                if (items.GetEntityIndex(id) < 0)
                {
                    m_Items.RemoveAt(i);
                    continue;
                }
                // Taken by reference, so setting the time below starts the flight on the component
                // itself.
                ref MeshComponent mesh = ref items.Mesh_Get(id);
                // Picked: the drop system parked it below the ground.
                if (items.Trans_Get(id).position.Y < -100.5f)
                {
                    items.set.__DestroyEntity(id);
                    m_Items.RemoveAt(i);
                    continue;
                }
                age += step;
                // Age alone is not enough: the clock must have reached 1, so an item aged 2.6 s
                // with its clock at 0.8 still waits. The upper bound of 10 shuts out the flight
                // clock, which starts at 11.
                if (!flying && age >= PickupAge && mesh.time >= 1f && mesh.time < 10f)
                {
                    EID player = Nearest(world, items.Trans_Get(id).position);
                    // With no living player the item stays as it is and the search is repeated
                    // next step.
                    if (player != EID.None)
                    {
                        items.ItemDrop_Get(id).playerTarget = player;
                        mesh.time = FlightStart;
                        flying = true;
                        if (ropeSlot >= 0)
                        {
                            TrailHelper.CreateRopePickup(world, player, world.QV.VPlayerAlive.Trans_Get(player).position + new Vector3(0f, 1.5f, 0f), id, PickupRope, 0.12f, ropeSlot);
                        }
                    }
                }
                // The tuple was unpacked into copies, so the new age and flag must be stored back.
                m_Items[i] = (id, age, flying);
            }
        }

        /// <summary>
        /// Scans the player slots, skipping those not in the alive group, and returns EID.None if
        /// none is left. Squared distances are enough for comparing, and on a tie the lower slot
        /// wins.
        /// </summary>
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

        /// <summary>
        /// Scale and colour are left out; Kill gives the same ones to each item.
        /// </summary>
        public override void Hash(ref BattleHash hash)
        {
            QueryItemPickedView items = m_World!.QV.ItemPickedView;
            for (int i = 0, n = items.Count; i < n; i++)
            {
                hash.Add(items.Trans[i].position);
                hash.Add(items.Trans[i].rotation);
                hash.Add(items.Mesh[i].time);
                hash.Add(items.Mesh[i].data);
                hash.Add(items.ItemDrop[i].data);
                hash.Add(items.ItemDrop[i].data2);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" items={m_World!.QV.ItemPickedView.Count}");

        public override void Dispose()
        {
            // Null if RegisterKinds never ran.
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
