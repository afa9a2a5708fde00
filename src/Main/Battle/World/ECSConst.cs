namespace FECS.Game
{
    /// <summary>
    /// Global switches with which the downloaded logic tunes the view systems. Systems read them when they run, so a
    /// change takes effect from the next frame; jobs get copies.
    /// </summary>
    public static class ECSConst
    {
        /// <summary>Batch of the mesh family that draws enemy-death particles.</summary>
        public static int EnemyDeathParticleBRGIndex = 0;

        /// <summary>Culls every sword and hides sword trails.</summary>
        public static bool HideSword = false;

        public static bool HideSwordTrail = false;

        /// <summary>Width factor of a new trail whose owner is a sword.</summary>
        public static float SwordScale = 1f;

        public static float BrokenCardEffectScale = 1f;

        /// <summary>Power-save mode: the culling, writer, HUD and marker systems skip their frame.</summary>
        public static bool BattlePowerSaveActive = false;

        /// <summary>Owner group whose trails stay alive in power-save mode; -1 for none.</summary>
        public static int PowerSaveKeepTrailOwnerGroupId = -1;

        /// <summary>A second such owner group, for sword trails; -1 for none.</summary>
        public static int PowerSaveKeepSwordTrailOwnerGroupId = -1;

        /// <summary>Entities marked skipCull are still tested against the frustum.</summary>
        public static bool CullSkipCullUnitsByCameraFrustum = false;
    }
}
