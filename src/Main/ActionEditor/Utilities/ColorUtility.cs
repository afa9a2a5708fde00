using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>Colour helpers of the authoring tool.</summary>
    public static class ColorUtility
    {
        /// <summary>An opaque grey of the given level.</summary>
        public static Color Grey(float value) => new Color(value, value, value, 1f);

        /// <summary>The colour with its alpha replaced.</summary>
        public static Color WithAlpha(this Color color, float alpha) => new Color(color.R, color.G, color.B, alpha);
    }
}
