using System;

namespace FECS.Game
{
    /// <summary>
    /// Life windows of motion plans. Jobs and ordinary code call the same static methods: there is no separate
    /// ahead-of-time body to keep in step.
    /// </summary>
    public static class MotionNodeLife
    {
        public const float Eps = 0.00001f;

        /// <summary>Turns a normalised window into clip seconds; <paramref name="windowed"/> is 1 when it is narrower than the clip.</summary>
        public static void BakeWindow(float normStart, float normEnd, float clipDuration, out float startSec, out float endSec, out byte windowed)
        {
            if (!(clipDuration > 0f))
            {
                startSec = 0f;
                endSec = 0f;
                windowed = 0;
                return;
            }
            if (normEnd <= normStart + Eps)
            {
                startSec = 0f;
                endSec = clipDuration;
                windowed = 0;
                return;
            }
            startSec = Clamp01(normStart) * clipDuration;
            endSec = Clamp01(normEnd) * clipDuration;
            if (endSec <= startSec + Eps)
            {
                startSec = 0f;
                endSec = clipDuration;
                windowed = 0;
                return;
            }
            windowed = startSec > Eps || endSec < clipDuration - Eps ? (byte)1 : (byte)0;
        }

        /// <summary>
        /// Clips the frame segment [start, start + dt] to the life window: true when they overlap, with the clipped length,
        /// the local time at the clipped start and the window's length (at least <see cref="Eps"/>).
        /// </summary>
        public static bool TryClipSegment(float segmentStart, float segmentDt, float lifeStart, float lifeEnd, out float clippedDt, out float localT0, out float nodeDuration)
        {
            nodeDuration = MathF.Max(lifeEnd - lifeStart, Eps);
            if (float.IsNaN(nodeDuration)) nodeDuration = Eps;
            float s = float.IsNaN(lifeStart) || segmentStart >= lifeStart ? segmentStart : lifeStart;
            float segmentEnd = segmentStart + segmentDt;
            float e = float.IsNaN(lifeEnd) || segmentEnd <= lifeEnd ? segmentEnd : lifeEnd;
            if (!(e > s))
            {
                clippedDt = 0f;
                localT0 = 0f;
                return false;
            }
            clippedDt = e - s;
            localT0 = s - lifeStart;
            return true;
        }

        // A NaN clamps to 1.
        private static float Clamp01(float value) => value < 0f ? 0f : value <= 1f ? value : 1f;
    }
}
