using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Coloured rims around bosses and players, drawn after the transparents. Each category is drawn in two steps: its
    /// mask pass marks the characters' pixels with the category's stencil bit, then its outline pass draws the
    /// enlarged silhouette only where the bit is not set, so only the rim stays. The game logic switches it on and
    /// fades it through the static overrides, which survive pipeline rebuilds.
    /// </summary>
    public sealed class CharacterOutlineRendererFeature : RendererFeature
    {
        /// <summary>Asset values of the feature.</summary>
        [Serializable]
        public sealed class OutlineSettings
        {
            public bool Enabled = true;
            public Color OutlineColor = new Color(0f, 0f, 0f, 1f);
            public Color BossColor = new Color(1f, 0f, 0f, 1f);
            public float Thickness = 3f;
        }

        public OutlineSettings Settings = new OutlineSettings();

        internal CharacterOutlinePass? _pass;

        /// <summary>Gate set by the game logic (false at start).</summary>
        public static bool RuntimeEnableOverride { get; set; }

        /// <summary>Fade of the rims; at 0.001 or below nothing is drawn.</summary>
        public static float RuntimeOpacity { get; set; }

        /// <summary>Replaces <see cref="OutlineSettings.Thickness"/> when set.</summary>
        public static float? RuntimeThicknessOverride { get; set; }

        /// <summary>Replaces the player colour (not the boss colour) when set.</summary>
        public static Color? RuntimeColorOverride { get; set; }

        /// <summary>The feature created last.</summary>
        public static CharacterOutlineRendererFeature? Instance { get; private set; }

        public override void Create()
        {
            Instance = this;
            _pass = new CharacterOutlinePass(Settings) { renderPassEvent = RenderPassEvent.AfterTransparents };
        }

        public override void AddRenderPasses(RenderPipeline renderer, Camera camera)
        {
            if (_pass == null || !Settings.Enabled) return;
            if (!RuntimeEnableOverride || !(RuntimeOpacity > 0.001f)) return;
            if (!IsGameCameraToFinalTarget(camera)) return;
            if (camera.TargetTexture != null && !camera.Enabled) return;
            renderer.EnqueuePass(_pass);
        }

        internal static bool IsGameCameraToFinalTarget(Camera? camera) =>
            camera != null && !camera.IsDestroyed && camera.Kind == CameraKind.Game && camera.RendersToFinalTarget;

        internal static void ResetForTests()
        {
            RuntimeEnableOverride = false;
            RuntimeOpacity = 0f;
            RuntimeThicknessOverride = null;
            RuntimeColorOverride = null;
            Instance = null;
        }

        /// <summary>Draws the boss rims, then the player rims.</summary>
        public sealed class CharacterOutlinePass : RenderPass
        {
            public const float CategoryPlayer = 1.0f;
            public const float CategoryBoss = 2.0f;
            public const int StencilBitPlayer = 32;
            public const int StencilBitBoss = 64;

            /// <summary>Tag of the pass that draws the enlarged silhouette.</summary>
            public const string OutlineTag = "CharacterOutline";

            /// <summary>Tag of the pass that marks the characters' pixels.</summary>
            public const string MaskTag = "CharacterOutlineMask";

            internal static readonly int OutlineWidthId = ShaderProps.PropertyToId("_CharOutlineWidth");
            internal static readonly int OutlineColorId = ShaderProps.PropertyToId("_CharOutlineColor");
            internal static readonly int ActiveCategoryId = ShaderProps.PropertyToId("_CharOutlineActiveCategory");

            private readonly OutlineSettings _settings;

            public CharacterOutlinePass(OutlineSettings settings)
            {
                _settings = settings ?? throw new ArgumentNullException(nameof(settings));
            }

            public override void Execute(RenderContext context)
            {
                ArgumentNullException.ThrowIfNull(context);
                if (!IsGameCameraToFinalTarget(context.Camera)) return;
                (float width, Color boss, Color player) = Resolve(_settings);
                CommandBuffer cmd = CommandBufferPool.Get("CharacterOutline");
                try
                {
                    cmd.SetGlobalFloat(OutlineWidthId, width);
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
                FilteringSettings filter = FilteringSettings.Everything(RenderQueueRange.opaque);
                DrawOutlineCategory(context, filter, CategoryBoss, StencilBitBoss, boss);
                DrawOutlineCategory(context, filter, CategoryPlayer, StencilBitPlayer, player);
            }

            /// <summary>This frame's width and the two colours, their alpha multiplied by the clamped opacity.</summary>
            internal static (float Width, Color Boss, Color Player) Resolve(OutlineSettings settings)
            {
                float opacity = Math.Clamp(RuntimeOpacity, 0f, 1f);
                float thickness = RuntimeThicknessOverride ?? settings.Thickness;
                Color player = RuntimeColorOverride ?? settings.OutlineColor;
                Color boss = settings.BossColor;
                return (opacity * thickness, new Color(boss.R, boss.G, boss.B, boss.A * opacity), new Color(player.R, player.G, player.B, player.A * opacity));
            }

            /// <summary>The mask draw (always, replace) then the outline draw (not-equal, write mask 0) of one category.</summary>
            public void DrawOutlineCategory(RenderContext context, in FilteringSettings filteringSettings, float category, int stencilBit, Color color)
            {
                ArgumentNullException.ThrowIfNull(context);
                CommandBuffer cmd = CommandBufferPool.Get("CharacterOutline");
                try
                {
                    cmd.SetGlobalFloat(ActiveCategoryId, category);
                    cmd.SetGlobalVector(OutlineColorId, new Vector4(color.R, color.G, color.B, color.A));
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
                byte bit = (byte)stencilBit;
                var mask = new RenderStateBlock
                {
                    stencilState = new StencilState(true, bit, bit, bit, CompareFunction.Always, StencilOp.Replace, StencilOp.Keep, StencilOp.Keep),
                    stencilReference = stencilBit,
                };
                context.DrawRenderers(MaskTag, SortingCriteria.CommonOpaque, filteringSettings, mask);
                var outline = new RenderStateBlock
                {
                    stencilState = new StencilState(true, bit, bit, 0, CompareFunction.NotEqual, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep),
                    stencilReference = stencilBit,
                };
                context.DrawRenderers(OutlineTag, SortingCriteria.CommonOpaque, filteringSettings, outline);
            }
        }
    }
}
