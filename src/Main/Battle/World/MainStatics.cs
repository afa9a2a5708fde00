[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "FECS.Game.MainStatics")]

namespace FECS.Game
{
    /// <summary>The one reset of the battle side's process-wide state, for tests (switches, sword noise values, HUD, height grid, the world in force, the time source).</summary>
    internal static class MainStatics
    {
        internal static void ResetForTests()
        {
            ECSConst.BattlePowerSaveActive = false;
            ECSConst.HideSword = false;
            ECSConst.HideSwordTrail = false;
            SwordAttackSystem.ResetNoiseDefaults();
            HUDHelper.ResetForTests();
            TerrainHeightGrid.Clear();
            GameWorld.I = null;
            HotFix.Game.TimeUtility.ResetForTests();
        }
    }
}
