using Nimbo.Engine;

namespace BRG
{
    /// <summary>Tweens of <see cref="FillAmountSetter"/>.</summary>
    public static class FillAmountSetterExM
    {
        /// <summary>
        /// Tweens <paramref name="target"/>'s fill amount from its current value to <paramref name="endValue"/> over
        /// <paramref name="duration"/> seconds, rounded to whole numbers with <paramref name="snapping"/>; the tween's
        /// target is <paramref name="target"/>, so killing tweens by it stops this one.
        /// </summary>
        public static Tween DOValue(this FillAmountSetter target, float endValue, float duration, bool snapping = false)
        {
            System.ArgumentNullException.ThrowIfNull(target);
            return Tween.To(() => target.fillAmount, v => target.fillAmount = v, endValue, duration).SetSnapping(snapping).SetTarget(target);
        }
    }
}
