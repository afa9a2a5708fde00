namespace FECS.Game
{
    /// <summary>Path shape of a remote projectile.</summary>
    public enum RemoteProjectileMoveType
    {
        Ground = 0,
        Parabola = 1,
        Line = 2,
        Scattered = 3,
        StraightLine = 4,
    }
}
