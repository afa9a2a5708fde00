using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A sprite placed in the world: one textured quad in its object's x-y plane, <see cref="PixelsPerUnit"/> sprite
    /// pixels to a unit, around the sprite's pivot (measured from the region's bottom-left), tinted by
    /// <see cref="color"/>. Its material (the engine's own sprite material unless one is set) draws the sprite's
    /// texture as "_MainTex" and the tint as "_BaseColor", blended over the scene; where the material carries
    /// "Fill_Amount" (as the fill setter writes it) only the quad's lower part up to that fraction shows. It draws
    /// through the ordinary renderers' batch group. Main thread only.
    /// </summary>
    public sealed class SpriteRenderer : Renderer
    {
        public const float PixelsPerUnit = 100f;

        private static readonly int s_MainTexId = ShaderProps.PropertyToId("_MainTex");
        private static readonly int s_BaseColorId = ShaderProps.PropertyToId("_BaseColor");
        private static readonly int s_FillAmountId = ShaderProps.PropertyToId(SpriteShader.FillAmountName);
        private static Shader? s_Shader;
        private static Material? s_DefaultMaterial;

        public Sprite? sprite;

        public Color color = Color.White;

        private readonly MaterialOverrides m_Values = new MaterialOverrides();
        private readonly Material?[] m_Default = new Material?[1];
        private Mesh? m_Mesh;
        private Sprite? m_MeshSprite;

        public SpriteRenderer()
        {
            castShadows = false;
        }

        /// <summary>The engine's own sprite material: the sprite shader in the transparent queue, drawn from both sides.</summary>
        public static Material DefaultMaterial
        {
            get
            {
                if (IsAlive(s_DefaultMaterial)) return s_DefaultMaterial!;
                s_Shader = new Shader("Nimbo/Sprite", new[] { new ShaderPass("Forward", Shader.ForwardTag, SpriteShader.Vertex, SpriteShader.Fragment) });
                s_DefaultMaterial = new Material("Nimbo/Sprite", s_Shader) { DoubleSided = true, RenderQueue = 3000 };
                return s_DefaultMaterial;
            }
        }

        internal override Mesh? DrawMesh
        {
            get
            {
                Sprite? current = sprite;
                if (current == null || !IsAlive(current.Texture)) return null;
                if (!ReferenceEquals(current, m_MeshSprite) || !IsAlive(m_Mesh))
                {
                    m_Mesh?.Destroy();
                    m_Mesh = BuildQuad(current);
                    m_MeshSprite = current;
                }
                return m_Mesh;
            }
        }

        internal override Material?[] DrawMaterials
        {
            get
            {
                if (sharedMaterials.Length > 0 && IsAlive(sharedMaterials[0])) return sharedMaterials;
                m_Default[0] = DefaultMaterial;
                return m_Default;
            }
        }

        internal override MaterialOverrides? DrawOverrides
        {
            get
            {
                // The renderer's own values first, then the sprite's texture and tint over them.
                m_Values.Clear();
                MaterialOverrides? own = GetPropertyBlock();
                if (own != null) m_Values.CopyFrom(own);
                if (sprite != null) m_Values.SetTexture(s_MainTexId, sprite.Texture);
                m_Values.SetVector(s_BaseColorId, new Vector4(color.R, color.G, color.B, color.A));
                // A material without a fill shows the whole quad.
                Material? material = DrawMaterials[0];
                if (material == null || !material.TryGetFloat(SpriteShader.FillAmountName, out _)) m_Values.SetFloat(s_FillAmountId, 1f);
                return m_Values;
            }
        }

        /// <summary>The quad of <paramref name="source"/>: texture coordinates from its region, the fill's 0–1 height in the second set.</summary>
        internal static Mesh BuildQuad(Sprite source)
        {
            Rect rect = source.Rect;
            float w = rect.Width / PixelsPerUnit, h = rect.Height / PixelsPerUnit;
            float left = -source.Pivot.X * w, bottom = -source.Pivot.Y * h;
            var positions = new[]
            {
                new Vector3(left, bottom, 0f), new Vector3(left, bottom + h, 0f), new Vector3(left + w, bottom + h, 0f), new Vector3(left + w, bottom, 0f),
            };
            var normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
            // Texture rows run from the top, as the region's y does.
            float tw = Math.Max(1, source.Texture.Width), th = Math.Max(1, source.Texture.Height);
            float u0 = rect.X / tw, u1 = (rect.X + rect.Width) / tw, vTop = rect.Y / th, vBottom = (rect.Y + rect.Height) / th;
            return new Mesh("Sprite/" + source.Texture.Name, positions, normals, new ushort[] { 0, 1, 2, 0, 2, 3 })
            {
                UV = new[] { new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom) },
                UV2 = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
            };
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            m_Mesh?.Destroy();
            m_Mesh = null;
        }
    }
}
