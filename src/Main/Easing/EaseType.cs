namespace HotFix.Game
{
    /// <summary>
    /// The 31 easing curves, by the numbers that motion records (one byte) and authoring data store. Value 30 is
    /// spelt <see cref="easeInOuBackt"/>: stored data and the downloaded logic use that name, so it stays. Values
    /// outside 0 to 30 evaluate as <see cref="Linear"/> in <see cref="EasingBurst"/>.
    /// </summary>
    public enum EaseType
    {
        Linear = 0,
        easeInQuad = 1,
        easeOutQuad = 2,
        easeInOutQuad = 3,
        easeInQuart = 4,
        easeOutQuart = 5,
        easeInOutQuart = 6,
        easeInQuint = 7,
        easeOutQuint = 8,
        easeInOutQuint = 9,
        easeInCubic = 10,
        easeOutCubic = 11,
        easeInOutCubic = 12,
        easeInExpo = 13,
        easeOutExpo = 14,
        easeInOutExpo = 15,
        easeInCirc = 16,
        easeOutCirc = 17,
        easeInOutCirc = 18,
        easeInSine = 19,
        easeOutSine = 20,
        easeInOutSine = 21,
        easeInElastic = 22,
        easeOutElastic = 23,
        easeInOutElastic = 24,
        easeInBounce = 25,
        easeOutBounce = 26,
        easeInOutBounce = 27,
        easeInBack = 28,
        easeOutBack = 29,
        easeInOuBackt = 30,
    }
}
