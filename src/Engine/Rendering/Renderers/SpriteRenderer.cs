namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A sprite on a scene object with its colour and material. Our scenes draw world sprites through the batch
    /// families, so this renderer only holds what scripts set and read (no draw of its own).
    /// </summary>
    public sealed class SpriteRenderer : Component
    {
        public Sprite? sprite;

        public Color color = Color.White;

        /// <summary>The material (not owned).</summary>
        public Material? sharedMaterial;
    }
}
