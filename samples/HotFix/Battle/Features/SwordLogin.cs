/*
 * Stages the opening flight of swords: Start gives the login system its path, timing and colours,
 * ArmiesSpawned creates the swords, and LogicStep removes them once the plan time reaches the
 * limit. The motion itself is left to the system; this class only holds the ids it needs for the
 * removal. Start has to run before ArmiesSpawned, which reads the stored world and demo.
 */
using System.Collections.Generic;
using System.Numerics;
using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// The battle opens with a sword-login formation: a flight of swords rises from behind the first army and circles
    /// a tilted ring over the middle of the field while its colour fades; after a few seconds the logic takes it away.
    /// </summary>
    public sealed class SwordLogin : BattleFeature
    {
        private const int Count = 48;
        /// <summary>
        /// Measured against the demo's plan time, not against the moment the swords were created.
        /// </summary>
        private const float Length = 6f;

        private readonly List<EID> m_Swords = new List<EID>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private bool m_Ended;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
            SwordLoginSystem? login = world.GetSystem<SwordLoginSystem>();
            if (login == null) return;
            // These settings belong to the system, so all swords of the flight share them; only
            // the clock set in ArmiesSpawned differs from sword to sword.
            login.startPos = new Vector3(0f, 2f, -20f);
            login.endPos = new Vector3(0f, 9f, 0f);
            login.aroundRadius = 10f;
            login.maxTime = 2.5f;
            login.startWidth = 24f;
            login.aroundXAngle = 25f;
            login.colorFadeTime = 2f;
            login.initialColor = new Vector4(1f, 0.95f, 0.6f, 1f);
            login.endColor = new Vector4(0.5f, 0.8f, 1f, 1f);
        }

        public override void ArmiesSpawned()
        {
            GameWorld world = m_World!;
            EntitySet set = world.EntityDB.GetBucket(SwordLoginGroup.ID);
            QuerySwordLogin q = world.QV.SwordLogin;
            // The index sets the delay: sword 0 starts at clock 0, sword 10 at -0.2 and the last,
            // 47, at -0.94, so the flight sets off over nearly a second.
            for (int i = 0; i < Count; i++)
            {
                EID id = set.CreateEntity();
                q.Trans_Get(id) = new TransComponent { position = new Vector3(0f, -50f, -20f), rotation = Quaternion.Identity, scale = new Vector3(1.2f) };
                ref BRGComponent rend = ref q.BRG_Get(id);
                rend = default;
                rend.SetBatchIndex(m_Demo!.SwordBatch);
                // Staggered starts: a clock below 0 waits.
                q.Mesh_Get(id) = new MeshComponent { color = Vector4.One, time = -0.02f * i };
                m_Swords.Add(id);
            }
        }

        public override void LogicStep(float step)
        {
            // The flag makes the removal happen once; later steps leave here at once.
            if (m_Ended || m_Demo!.PlanTime < Length) return;
            m_Ended = true;
            QuerySwordLogin q = m_World!.QV.SwordLogin;
            foreach (EID id in m_Swords)
            {
                // An id may have left the query before this point, so only swords still found
                // there are destroyed.
                if (q.GetEntityIndex(id) >= 0) q.set.__DestroyEntity(id);
            }
            m_Swords.Clear();
        }

        public override unsafe void Hash(ref BattleHash hash)
        {
            QuerySwordLogin q = m_World!.QV.SwordLogin;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Trans[i].position);
                hash.Add(q.Trans[i].rotation);
                hash.Add(q.Mesh[i].time);
                hash.Add(q.Mesh[i].color);
            }
        }
    }
}
