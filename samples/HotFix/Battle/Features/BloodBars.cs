using System;
using System.Globalization;
using System.Numerics;
using System.Text;
using BRG;
using FECS;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// A blood bar linked above every unit, players also a mana bar above it. The HUD shader draws the fill from the
    /// health, the pale trailing part the blood system eases down after a hit, and the mana bar's fill from the mana.
    /// </summary>
    public sealed class BloodBars : BattleFeature
    {
        private static readonly Vector4 StatusColour = new Vector4(0.35f, 0.6f, 1f, 1f);

        /// <summary>The bars' scale: 0.86 units wide and 0.11 high at the demo's HUD scale (the bar sprite is 32 × 4 atlas pixels).</summary>
        private const float BarScale = 1.35f;

        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private float m_BarSprite;
        private float m_BarWidth;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
            AtlasInfo atlas = demo.Content.Atlas;
            m_BarSprite = atlas.spriteOffset[(int)AtlasType.ab] + 20;
            m_BarWidth = atlas.GetSpriteUV(AtlasType.ab, 20).X;
        }

        public override void UnitSpawned(EID id, bool player)
        {
            GameWorld world = m_World!;
            float height = player ? 3.6f : BattlePlan.EnemyHeadHeight + 0.3f;
            Bar(world, world.EntityDB.GetBucket(HudBloodGroup.ID), id, height, new Vector4(0.2f, 1f, 0.2f, 1f), FamilyShaders.HealthBarMode);
            if (player) Bar(world, world.EntityDB.GetBucket(HudStatusGroup.ID), id, height + 0.3f, StatusColour, FamilyShaders.ManaBarMode);
        }

        private void Bar(GameWorld world, EntitySet set, EID unit, float height, Vector4 colour, float mode)
        {
            EID bar = set.CreateEntity();
            var trans = new TransComponent { position = Vector3.Zero, rotation = Quaternion.Identity, scale = new Vector3(BarScale) };
            var rend = default(BRGComponent);
            rend.SetBatchIndex(0);
            var hud = new HudComponent
            {
                color = colour,
                data = new float4x2(new Vector4(m_BarSprite), new Vector4(mode, 1f, 1f, 1f)),
                offset = new float4x2(new Vector4(-m_BarWidth * 0.5f), Vector4.Zero),
                liftData = Vector4.Zero,
            };
            var link = new LinkComponent { localPosition = new Vector3(0f, height, 0f), eid = unit, state = 0 };
            if (set.GroupID == HudBloodGroup.ID)
            {
                QueryHudBlood q = world.QV.HudBlood;
                q.Trans_Get(bar) = trans;
                q.BRG_Get(bar) = rend;
                q.Hud_Get(bar) = hud;
                q.Link_Get(bar) = link;
            }
            else
            {
                QueryHudStatus q = world.QV.HudStatus;
                q.Trans_Get(bar) = trans;
                q.BRG_Get(bar) = rend;
                q.Hud_Get(bar) = hud;
                q.Link_Get(bar) = link;
            }
        }

        /// <summary>Hit units' bars take the new health and its colour; players' mana bars ebb and flow.</summary>
        public override unsafe void LogicStep(float step)
        {
            GameWorld world = m_World!;
            QueryHudBlood bars = world.QV.HudBlood;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            for (int i = 0, n = bars.Count; i < n; i++)
            {
                ref HudComponent hud = ref bars.Hud[i];
                EID unit = bars.Link[i].eid;
                if (enemies.GetEntityIndex(unit) >= 0)
                {
                    float ratio = Math.Clamp(enemies.HealthView_Get(unit).ratio, 0f, 1f);
                    hud.SetBlood(ratio);
                    // A heal shows at once: the trailing value never lags below the health.
                    if (hud.data.c1.Z < ratio) hud.data.c1.Z = ratio;
                    hud.color = new Vector4(1f - ratio, 0.25f + 0.75f * ratio, 0.15f, 1f);
                }
            }

            QueryHudStatus status = world.QV.HudStatus;
            float t = m_Demo!.PlanTime;
            for (int i = 0, n = status.Count; i < n; i++)
            {
                float mana = 0.5f + 0.5f * MathF.Sin(t * 0.7f + i);
                status.Hud[i].SetMana(mana);
            }
        }

        public override unsafe void Hash(ref BattleHash hash)
        {
            QueryHudBlood bars = m_World!.QV.HudBlood;
            for (int i = 0, n = bars.Count; i < n; i++)
            {
                hash.Add(bars.Trans[i].position);
                hash.Add(bars.Hud[i].data.c1);
            }
        }

        public override void AppendKeys(StringBuilder line)
        {
            GameWorld world = m_World!;
            line.Append(CultureInfo.InvariantCulture, $" bars={world.QV.HudBlood.Count + world.QV.HudStatus.Count}");
        }
    }
}
