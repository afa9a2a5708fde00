namespace FECS.Game
{
    /// <summary>How a play-animation clone ends after its idle time.</summary>
    public enum ShadowDisappearMode
    {
        Dissolve = 0,
        Immediate = 1,
    }
}
