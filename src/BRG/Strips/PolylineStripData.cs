using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>Where a strip's origin sits (kept for the editor; the builder does not read it).</summary>
    public enum Anchor
    {
        Center = 0,
        BottomLeft = 1,
    }

    /// <summary>How <see cref="StripMeshBuilder"/> colours the strip's vertices.</summary>
    public enum VertexColorMode
    {
        None = 0,
        RainbowU = 1,
        GradientV = 2,
        CustomGradientU = 3,
        CustomGradientV = 4,
        StripedU = 5,
    }

    /// <summary>One point of a strip's polyline, in texture pixels.</summary>
    [Serializable]
    public struct StripPoint
    {
        public Vector2 positionPx;

        /// <summary>Width at the point in pixels (the builder uses the asset's line width).</summary>
        public float widthPx;

        public StripPoint()
        {
            positionPx = Vector2.Zero;
            widthPx = 6f;
        }

        public StripPoint(Vector2 positionPx, float widthPx = 6f)
        {
            this.positionPx = positionPx;
            this.widthPx = widthPx;
        }
    }

    /// <summary>A polyline drawn over a texture, with a width and colour options: the input of <see cref="StripMeshBuilder.BuildStripMesh"/>.</summary>
    [Serializable]
    public sealed class PolylineStripData : DataAsset
    {
        public Texture2D? texture;
        public float pixelsPerUnit = 100f;
        public bool closedLoop;
        public bool flipY = true;
        public Anchor anchor = Anchor.Center;
        public List<StripPoint> points = new List<StripPoint>();
        public bool vgCornerRound;
        public float lineWidth = 0.4f;
        public float vgSimplifyAngleDeg = 3f;
        public VertexColorMode vertexColorMode = VertexColorMode.None;
        public Color gradientColorA = new Color(1f, 0f, 0f, 1f);
        public Color gradientColorB = new Color(0f, 0f, 1f, 1f);
        public int stripeCount = 8;
        public float rainbowSaturation = 0.8f;
        public float rainbowBrightness = 1f;
        public Material? material;

        /// <summary>An editor command; nothing happens at run time.</summary>
        public void OpenPolylineEditor()
        {
        }
    }
}
