/*
 * Gives each spawned player one trail at spawn time and each projectile one trail on the first
 * logic step that sees it. Start stores the world and has to run before the other methods, which
 * use it without a null check. LogicStep keeps m_WithTrail in line with the live projectiles, so
 * that none gets a second trail. Hash and AppendKeys only read the trail query.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>Players and remote projectiles draw trails; a trail goes when its owner does.</summary>
    public sealed class Trails : BattleFeature
    {
        private static readonly Vector4 PlayerTrail = new Vector4(1f, 0.85f, 0.35f, 1f);
        private static readonly Vector4 ShotTrail = new Vector4(0.5f, 0.9f, 1f, 1f);

        private readonly HashSet<EID> m_WithTrail = new HashSet<EID>();
        /// <summary>
        /// Ids to forget are gathered here first, so m_WithTrail is not changed while it is being
        /// enumerated; the list is reused between steps.
        /// </summary>
        private readonly List<EID> m_Gone = new List<EID>();
        private GameWorld? m_World;

        public override void Start(BattleDemo demo, GameWorld world) => m_World = world;

        public override void UnitSpawned(EID id, bool player)
        {
            if (!player) return;
            GameWorld world = m_World!;
            Vector3 at = world.QV.VPlayerAlive.Trans_Get(id).position;
            TrailHelper.CreateTrail(world, id, at, new Vector3(0f, 1.2f, 0f), 8f, PlayerTrail, 0.4f, null);
        }

        /// <summary>New projectiles get a trail; owners that are gone are forgotten.</summary>
        public override unsafe void LogicStep(float step)
        {
            GameWorld world = m_World!;
            QueryVProjectile shots = world.QV.VProjectile;
            m_Gone.Clear();
            foreach (EID id in m_WithTrail)
            {
                // A negative index means the projectile query no longer holds the id. Only the id
                // is forgotten here; this method removes no trail.
                if (shots.GetEntityIndex(id) < 0) m_Gone.Add(id);
            }
            foreach (EID id in m_Gone) m_WithTrail.Remove(id);
            for (int i = 0, n = shots.Count; i < n; i++)
            {
                EID id = shots.EIDs[i];
                // Add returns false for an id already in the set, so CreateTrail runs once per
                // projectile.
                if (!m_WithTrail.Add(id)) continue;
                TrailHelper.CreateTrail(world, id, shots.Trans[i].position, Vector3.Zero, 10f, ShotTrail, 0.15f, null);
            }
        }

        public override unsafe void Hash(ref BattleHash hash)
        {
            QueryTrail trails = m_World!.QV.Trail;
            for (int i = 0, n = trails.Count; i < n; i++) hash.Add(trails.Trans[i].position);
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" trails={m_World!.QV.Trail.Count}");
    }
}
