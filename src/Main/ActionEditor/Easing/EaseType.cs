namespace Qor.ActionEditor
{
    /// <summary>
    /// The timeline runtime's own copy of the easing types, with the same names and numbers as
    /// <see cref="HotFix.Game.EaseType"/> (value 30 is spelt <see cref="easeInOuBackt"/> in both), so authoring data
    /// stores the same numbers either way.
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
