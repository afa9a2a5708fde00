using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed class BattleHudBarTests : BattleHudTest
    {
        [Theory]
        // A drop leaves the trailing value behind and lets it close r = 10 dt of the gap.
        [InlineData(1.0f, 0.5f, 0.016f, false, 0.5f + 0.5f * (1f - 0.16f))]
        // A heal is followed at once.
        [InlineData(0.5f, 0.8f, 0.016f, false, 0.8f)]
        // A gap of 1e-4 or less snaps.
        [InlineData(0.50009f, 0.5f, 0.016f, false, 0.5f)]
        // Power save leaves the bar as it was.
        [InlineData(1.0f, 0.5f, 0.016f, true, 1.0f)]
        // A long frame closes the whole gap and never carries the trailing value below the health.
        [InlineData(1.0f, 0.5f, 0.2f, false, 0.5f)]
        public void The_trailing_health_eases_down_to_the_health(float trailing, float health, float dt, bool powerSave, float expected)
        {
            GameWorld world = StartedWorld(w => w.AddSystem<HUDBloodSystem>());
            EID bar = SetOf<HudBloodGroup>(world).CreateEntity();
            ref HudComponent hud = ref world.QV.HudBlood.Hud_Get(bar);
            hud.data.c1.Z = trailing;
            hud.SetBlood(health);
            hud.SetMana(0.25f);
            ECSConst.BattlePowerSaveActive = powerSave;
            Frame(dt);
            world.Update();
            Near(expected, world.QV.HudBlood.Hud_Get(bar).data.c1.Z, 1e-6f);
            Assert.Equal((health, 0.25f), (hud.data.c1.Y, hud.data.c1.W));
        }
    }
}
