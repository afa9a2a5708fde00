using System;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>How a <see cref="UiScaler"/> sizes its canvas.</summary>
    public enum UiScaleMode
    {
        /// <summary>One canvas unit is one screen pixel.</summary>
        ConstantPixelSize,

        /// <summary>Canvas units follow the screen against the reference resolution.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How a scaling canvas weighs the screen's width against its height.</summary>
    public enum UiScreenMatchMode
    {
        /// <summary>Blends the width and height ratios (logarithmically) by the match value: 0 width only, 1 height only.</summary>
        MatchWidthOrHeight,

        /// <summary>The smaller ratio: the whole reference resolution always fits on the screen.</summary>
        Expand,
    }

    /// <summary>Sets the scale of the canvas on the same object: canvas units to screen pixels.</summary>
    public sealed class UiScaler : Component
    {
        private UiScaleMode m_ScaleMode = UiScaleMode.ConstantPixelSize;
        private Vector2 m_ReferenceResolution = new Vector2(1280f, 720f);
        private UiScreenMatchMode m_ScreenMatchMode = UiScreenMatchMode.MatchWidthOrHeight;
        private float m_MatchWidthOrHeight;

        public UiScaleMode ScaleMode { get => m_ScaleMode; set => m_ScaleMode = value; }

        public Vector2 ReferenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }

        public UiScreenMatchMode ScreenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }

        /// <summary>0 to 1: how much the height (against the width) decides the scale in <see cref="UiScreenMatchMode.MatchWidthOrHeight"/>.</summary>
        public float MatchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

        /// <summary>Screen pixels per canvas unit for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
        public float ScaleFactor(float width, float height)
        {
            if (m_ScaleMode == UiScaleMode.ConstantPixelSize || m_ReferenceResolution.X <= 0f || m_ReferenceResolution.Y <= 0f || width <= 0f || height <= 0f) return 1f;
            float byWidth = width / m_ReferenceResolution.X;
            float byHeight = height / m_ReferenceResolution.Y;
            if (m_ScreenMatchMode == UiScreenMatchMode.Expand) return Math.Min(byWidth, byHeight);
            float match = Math.Clamp(m_MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, (1f - match) * MathF.Log2(byWidth) + match * MathF.Log2(byHeight));
        }
    }
}
