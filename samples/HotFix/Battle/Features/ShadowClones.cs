/*
 * Leaves a tinted copy of each dashing, living player at the player's position on every logic
 * step. LogicStep copies the player's components into a new shadow entity, changes the copies and
 * starts the clone's fade from a configuration shared by all clones. Start allocates that
 * configuration in unmanaged memory and Dispose frees it, so Start has to come before the first
 * step and Dispose after the last use of a clone.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>Dashing players leave shadow clones behind them that fade out.</summary>
    public sealed unsafe class ShadowClones : BattleFeature
    {
        private static readonly Vector4 CloneTint = new Vector4(0.45f, 0.35f, 0.9f, 1f);

        /// <summary>
        /// Owned by this class. Each clone is initialized with this same address, so changing the
        /// block would reach clones that already exist.
        /// </summary>
        private ShadowConfigData* m_Config;
        private BattleDemo? m_Demo;
        private GameWorld? m_World;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
            // Kept alive and unchanged while clones point at it.
            m_Config = (ShadowConfigData*)NativeMemory.AllocZeroed((nuint)sizeof(ShadowConfigData));
            *m_Config = new ShadowConfigData
            {
                scaleMultiplier = 1f,
                positionOffset = Vector3.Zero,
                rotationOffset = Quaternion.Identity,
                totalDuration = 0.6f,
                fadeOutDuration = 0.4f,
                disappearMode = ShadowDisappearMode.Dissolve,
            };
        }

        /// <summary>One clone per dashing player and logic step, where the player stands.</summary>
        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            for (int p = 0; p < demo.PlayerCount; p++)
            {
                EID player = demo.PlayerId(p);
                if (!demo.IsDashing(p) || players.GetEntityIndex(player) < 0) continue;
                // These three are copies, not references, so the edits below change the clone and
                // leave the player's look alone.
                TransComponent trans = players.Trans_Get(player);
                BRGComponent rend = players.BRG_Get(player);
                AnimComponent anim = players.Anim_Get(player);
                EID clone = world.EntityDB.GetBucket(ShadowGroup.ID).CreateEntity();
                QueryShadow q = world.QV.Shadow;
                q.Trans_Get(clone) = trans;
                // The clone is stored invisible, whatever the player's own flag says.
                rend.visible = false;
                q.BRG_Get(clone) = rend;
                anim.color = CloneTint;
                // Both the current and the initial colour are replaced; otherwise the clone would
                // still carry the player's colour in one of them.
                anim.colorInit = CloneTint;
                anim.data.X = 0f;
                q.Anim_Get(clone) = anim;
                q.Shadow_Get(clone) = default;
                // Runs on the stored component through the returned reference, after the line
                // above has cleared it, so no earlier content remains. The clone keeps the pose of
                // this step.
                q.Shadow_Get(clone).Initialize(m_Config, trans.position, trans.rotation, trans.scale);
            }
        }

        public override void Hash(ref BattleHash hash)
        {
            QueryShadow q = m_World!.QV.Shadow;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Trans[i].position);
                hash.Add(q.Shadow[i].elapsedTime);
                hash.Add(q.Anim[i].data);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" shadows={m_World!.QV.Shadow.Count}");

        public override void Dispose()
        {
            // The pointer is null if Start never ran, and resetting it keeps a second call from
            // freeing the block twice.
            if (m_Config != null) NativeMemory.Free(m_Config);
            m_Config = null;
        }
    }
}
