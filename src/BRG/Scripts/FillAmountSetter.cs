using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Drives the shader value "Fill_Amount" of a liquid material every frame: the material set on the component,
    /// else the material of the image on the same object, else (winning over the image) the sprite renderer's.
    /// </summary>
    public sealed class FillAmountSetter : Component
    {
        public const string FillAmountName = "Fill_Amount";

        internal static readonly int FillAmountId = ShaderProps.PropertyToId(FillAmountName);

        public float fillAmount = 1f;

        public Material? liquidMaterial;

        protected override void OnUpdate()
        {
            if (IsAlive(liquidMaterial))
            {
                liquidMaterial!.SetFloat(FillAmountName, fillAmount);
                return;
            }
            // Found this frame, set from the next one on.
            UiImage? image = SceneObject.GetComponent<UiImage>();
            if (image != null && IsAlive(image.Material)) liquidMaterial = image.Material;
            SpriteRenderer? sprite = SceneObject.GetComponent<SpriteRenderer>();
            if (sprite != null && IsAlive(sprite.sharedMaterial)) liquidMaterial = sprite.sharedMaterial;
        }
    }
}
