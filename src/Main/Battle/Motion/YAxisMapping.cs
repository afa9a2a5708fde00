namespace FECS.Game
{
    /// <summary>Which planar axis a plan also adds to the height.</summary>
    public enum YAxisMapping
    {
        None = 0,
        XToY = 1,
        ZToY = 2,
    }
}
