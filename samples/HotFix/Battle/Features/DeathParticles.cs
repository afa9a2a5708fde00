/*
 * Scatters debris entities where an enemy is killed. RegisterKinds creates the cube mesh and its
 * batch, Start stores the world, and both must have run before the first Kill, which gives each
 * particle the batch index. No particle ids are kept here: once created, the particles are reached
 * only through their query, for the count and the hash.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// A killed enemy bursts into debris: a few particles at its chest, each launched, thrown and dropped by the
    /// particle system until it lands; the removal then takes it.
    /// </summary>
    public sealed unsafe class DeathParticles : BattleFeature
    {
        private const int ModelId = 70401;
        private const int PerDeath = 6;
        private const int MaxParticles = 2048;
        private static readonly Vector4 DebrisColour = new Vector4(0.55f, 0.2f, 0.15f, 1f);

        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        /// <summary>
        /// Stays -1 until RegisterKinds stores the index that Kill writes into each particle's
        /// render component.
        /// </summary>
        private int m_Batch = -1;

        public override void RegisterKinds(BattleDemo demo)
        {
            m_Mesh = Mesh.CreateCube("Battle/Debris");
            m_Material = new Material("Battle/Debris", demo.MeshShader);
            m_Batch = demo.Meshes.Regis("Debris", m_Material, m_Mesh, MaxParticles, Vector3.Zero, true, ModelId);
        }

        public override void Start(BattleDemo demo, GameWorld world) => m_World = world;

        /// <summary>
        /// Reads the position from the alive group, so the enemy must still be in it. Returns
        /// false, unlike the Kill of Deaths, which destroys that entity and returns true.
        /// </summary>
        public override bool Kill(int soldier, EID id)
        {
            GameWorld world = m_World!;
            Vector3 at = world.QV.VEnemyAlive.Trans_Get(id).position + new Vector3(0f, 1.2f, 0f);
            QueryEnemyDeathParticle q = world.QV.EnemyDeathParticle;
            EntitySet set = world.EntityDB.GetBucket(EnemyDeathParticleGroup.ID);
            // The cap is tested before each particle, not once per death, so a burst can be cut
            // short: with 2045 live, three are made.
            for (int i = 0; i < PerDeath && q.Count < MaxParticles; i++)
            {
                EID p = set.CreateEntity();
                q.Trans_Get(p) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = new Vector3(0.3f) };
                ref BRGComponent rend = ref q.BRG_Get(p);
                // Reset first; the other order would wipe the batch index.
                rend = default;
                rend.SetBatchIndex(m_Batch);
                // Clock 0: launched on its first frame.
                q.Mesh_Get(p) = new MeshComponent { color = DebrisColour, time = 0f };
            }
            return false;
        }

        public override void Hash(ref BattleHash hash)
        {
            QueryEnemyDeathParticle q = m_World!.QV.EnemyDeathParticle;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Trans[i].position);
                hash.Add(q.Trans[i].rotation);
                hash.Add(q.Trans[i].scale);
                hash.Add(q.Mesh[i].time);
                hash.Add(q.Mesh[i].data);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" particles={m_World!.QV.EnemyDeathParticle.Count}");

        public override void Dispose()
        {
            // Null if RegisterKinds never ran.
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
