/*
 * Mirrors the opaque picture in a horizontal plane with compute kernels and publishes the result
 * as a global texture. Create builds the pass around the current Settings object, and
 * AddRenderPasses enqueues it without testing camera or settings. In the pass, Configure sizes and
 * requests the colour and height targets, Execute dispatches the resolve kernel and, if wanted,
 * the hole filling for the main camera, and FrameCleanup releases both targets. Configure and
 * Execute must arrive at the same size, which both derive from the viewport and RT_height.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A screen-space planar reflection of the opaque scene in a horizontal plane, computed for the main camera
    /// before the transparents and published as the global texture "_PlanarReflection_ColorRT" for reflective
    /// materials. Single-pass form: one kernel writes the reflected colour straight into the colour target while
    /// keeping the reflected height per texel; a second kernel fills holes.
    /// </summary>
    public sealed class PlanarReflectionRendererFeature : RendererFeature
    {
        /// <summary>Asset values of the feature.</summary>
        [Serializable]
        public sealed class PassSettings
        {
            /// <summary>
            /// When false, Execute records no dispatch and leaves the global texture alone, but the
            /// pass is still enqueued and Configure still requests its targets.
            /// </summary>
            public bool ShouldRenderSSPR = true;
            /// <summary>
            /// World height Y of the mirror. A point 2 above a plane at 0.01 (Y 2.01) is mirrored
            /// to Y -1.99; points on or below the plane are dropped by the kernel.
            /// </summary>
            public float HorizontalReflectionPlaneHeightWS = 0.01f;
            /// <summary>
            /// Width of the top and bottom fade as a fraction of the screen height. The kernel
            /// applies smoothstep to the distance from the nearer border, so at 0.25 a reflection
            /// landing at height 0.125 gets half strength and one from 0.25 to 0.75 gets full.
            /// </summary>
            public float FadeOutScreenBorderWidthVerticle = 0.25f;
            /// <summary>
            /// The same fade for left and right. Both factors are multiplied into the alpha, which
            /// the kernel keeps at 0.004 or more because FillHoles takes alpha 0 as an empty texel.
            /// </summary>
            public float FadeOutScreenBorderWidthHorizontal = 0.35f;
            public float ScreenLRStretchIntensity = 4f;
            public float ScreenLRStretchThreshold = 0.7f;
            public Color TintColor = new Color(1f, 1f, 1f, 1f);
            public int RT_height = 512;
            public bool UseHDR = true;
            public bool ApplyFillHoleFix = true;
        }

        /// <summary>The feature created last.</summary>
        public static PlanarReflectionRendererFeature? instance { get; private set; }

        public PassSettings Settings = new PassSettings();

        internal CustomRenderPass? m_ScriptablePass;

        public override void Create()
        {
            instance = this;
            m_ScriptablePass = new CustomRenderPass(Settings) { renderPassEvent = RenderPassEvent.BeforeTransparents };
        }

        public override void AddRenderPasses(RenderPipeline renderer, Camera camera)
        {
            if (m_ScriptablePass != null) renderer.EnqueuePass(m_ScriptablePass);
        }

        internal static void ResetForTests() => instance = null;

        /// <summary>The reflection pass: targets, kernel parameters and the two dispatches.</summary>
        public sealed class CustomRenderPass : RenderPass
        {
            /// <summary>
            /// Must equal the group size given to the kernels in
            /// PlanarReflectionComputeShader.Create (8 by 8), since the target size is rounded to
            /// it and the dispatch divides by it.
            /// </summary>
            public const int SHADER_NUMTHREAD_X = 8;
            public const int SHADER_NUMTHREAD_Y = 8;

            /// <summary>Name of the built-in compute shader the pass loads.</summary>
            public const string ComputeShaderName = "PlanarReflectionComputeShader";

            public const string ColorRTName = "_PlanarReflection_ColorRT";
            public const string PackedDataRTName = "_PlanarReflection_PackedDataRT";
            public const string PosWSyRTName = "_PlanarReflection_PosWSyRT";
            public const string SinglePassKernel = "MobilePathSinglePassColorRTDirectResolve";
            public const string FillHolesKernel = "FillHoles";

            /// <summary>The pass's shader tag.</summary>
            public const string PassTag = "PlanarReflection";

            private static readonly int _SSPR_ColorRT_pid = ShaderProps.PropertyToId(ColorRTName);
            private static readonly int _SSPR_PackedDataRT_pid = ShaderProps.PropertyToId(PackedDataRTName);
            private static readonly int _SSPR_PosWSyRT_pid = ShaderProps.PropertyToId(PosWSyRTName);
            private static readonly int RTSizeId = ShaderProps.PropertyToId("_RTSize");
            private static readonly int PlaneHeightId = ShaderProps.PropertyToId("_HorizontalPlaneHeightWS");
            private static readonly int FadeVerticalId = ShaderProps.PropertyToId("_FadeOutScreenBorderWidthVerticle");
            private static readonly int FadeHorizontalId = ShaderProps.PropertyToId("_FadeOutScreenBorderWidthHorizontal");
            private static readonly int CameraDirectionId = ShaderProps.PropertyToId("_CameraDirection");
            private static readonly int StretchIntensityId = ShaderProps.PropertyToId("_ScreenLRStretchIntensity");
            private static readonly int StretchThresholdId = ShaderProps.PropertyToId("_ScreenLRStretchThreshold");
            private static readonly int TintColorId = ShaderProps.PropertyToId("_FinalTintColor");
            private static readonly int VPMatrixId = ShaderProps.PropertyToId("_VPMatrix");

            /// <summary>
            /// The feature's own object, not a copy: edits to its fields take effect at the next
            /// use, while a new Settings object is seen only after Create runs again.
            /// </summary>
            private readonly PassSettings settings;
            private readonly ComputeShader? cs;
            private int _viewportWidth = 1;
            private int _viewportHeight = 1;

            public CustomRenderPass(PassSettings settings)
            {
                this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
                cs = PlanarReflectionComputeShader.Load();
            }

            internal ComputeShader? Compute => cs;

            /// <summary>The pass's tag; it carries no renderer draw of its own.</summary>
            public static string ShaderTag => PassTag;

            /// <summary>
            /// Rounds up to a whole number of thread groups: 512 stays 512, while 500 gives 62.5,
            /// then 63 groups and 504. The cast to float keeps the division from dropping the
            /// remainder before the rounding.
            /// </summary>
            public int GetRTHeight() => (int)MathF.Ceiling(settings.RT_height / (float)SHADER_NUMTHREAD_Y) * SHADER_NUMTHREAD_Y;

            /// <summary>
            /// Follows the viewport's aspect ratio at the rounded height, then rounds up to whole
            /// groups: 1920 by 1080 with height 512 gives 910.2, then 114 groups and 912.
            /// </summary>
            public int GetRTWidth()
            {
                float aspect = Math.Max(_viewportWidth, 1) / (float)Math.Max(_viewportHeight, 1);
                return (int)MathF.Ceiling(aspect * GetRTHeight() / SHADER_NUMTHREAD_X) * SHADER_NUMTHREAD_X;
            }

            public void SetViewportSize(int width, int height)
            {
                _viewportWidth = Math.Max(1, width);
                _viewportHeight = Math.Max(1, height);
            }

            public bool ShouldUseSinglePassUnsafeAllowFlickeringDirectResolve() => true;

            public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
            {
                ArgumentNullException.ThrowIfNull(cmd);
                SetViewportSize(cameraTextureDescriptor.width, cameraTextureDescriptor.height);
                // Half-float colour needs both UseHDR and a camera target that is not ARGB32; an
                // ARGB32 camera target gives an ARGB32 reflection whatever UseHDR says.
                RenderTextureFormat format = cameraTextureDescriptor.colorFormat != RenderTextureFormat.ARGB32 && settings.UseHDR
                    ? RenderTextureFormat.ARGBHalf
                    : RenderTextureFormat.ARGB32;
                var color = new RenderTextureDescriptor(GetRTWidth(), GetRTHeight(), format, 0) { useMipMap = false, sRGB = false, enableRandomWrite = true };
                cmd.GetTemporaryRT(_SSPR_ColorRT_pid, color);
                // Same size as the colour target, because the resolve kernel writes colour and
                // world height for the same texel in one draw.
                cmd.GetTemporaryRT(_SSPR_PosWSyRT_pid, color with { colorFormat = RenderTextureFormat.RFloat });
            }

            public override void Execute(RenderContext context)
            {
                ArgumentNullException.ThrowIfNull(context);
                Camera? camera = context.Camera;
                // The tag is compared with exact case. Configure has no such test, so the targets
                // are requested whatever the camera's tag is.
                if (camera == null || !string.Equals(camera.Tag, "MainCamera", StringComparison.Ordinal)) return;
                // Repeats Configure's sizing so that _RTSize and the group counts match the
                // allocated targets; the two descriptors have to agree in size.
                SetViewportSize(context.CameraTargetDescriptor.width, context.CameraTargetDescriptor.height);
                CommandBuffer cmd = CommandBufferPool.Get("SSPR");
                try
                {
                    if (settings.ShouldRenderSSPR && cs != null)
                    {
                        int width = GetRTWidth();
                        int height = GetRTHeight();
                        cmd.SetComputeVectorParam(cs, RTSizeId, new Vector4(width, height, 0f, 0f));
                        cmd.SetComputeFloatParam(cs, PlaneHeightId, settings.HorizontalReflectionPlaneHeightWS);
                        cmd.SetComputeFloatParam(cs, FadeVerticalId, settings.FadeOutScreenBorderWidthVerticle);
                        cmd.SetComputeFloatParam(cs, FadeHorizontalId, settings.FadeOutScreenBorderWidthHorizontal);
                        Vector3 forward = camera.Forward;
                        cmd.SetComputeVectorParam(cs, CameraDirectionId, new Vector4(forward, 0f));
                        cmd.SetComputeFloatParam(cs, StretchIntensityId, settings.ScreenLRStretchIntensity);
                        cmd.SetComputeFloatParam(cs, StretchThresholdId, settings.ScreenLRStretchThreshold);
                        Color tint = settings.TintColor;
                        cmd.SetComputeVectorParam(cs, TintColorId, new Vector4(tint.R, tint.G, tint.B, tint.A));
                        // World to the clip space the GPU uses when drawing into a texture (GL depth -1..1).
                        cmd.SetComputeMatrixParam(cs, VPMatrixId, Camera.ToGlClip(camera.WorldToCameraMatrix * camera.ProjectionMatrix));

                        int kernel = cs.FindKernel(SinglePassKernel);
                        cmd.SetComputeTextureParam(cs, kernel, "ColorRT", _SSPR_ColorRT_pid);
                        cmd.SetComputeTextureParam(cs, kernel, "PosWSyRT", _SSPR_PosWSyRT_pid);
                        // The live camera target is bound as the opaque texture, which works
                        // because at BeforeTransparents no transparents have been drawn into it
                        // yet.
                        cmd.SetComputeTextureParam(cs, kernel, "_CameraOpaqueTexture", RenderTargetIdentifier.CameraTarget);
                        cmd.SetComputeTextureParam(cs, kernel, "_CameraDepthTexture", RenderTargetIdentifier.CameraDepth);
                        // The division is exact because both sizes are multiples of 8: 912 by 512
                        // gives 114 by 64 groups, thus one thread for each texel.
                        cmd.DispatchCompute(cs, kernel, width / SHADER_NUMTHREAD_X, height / SHADER_NUMTHREAD_Y, 1);

                        if (settings.ApplyFillHoleFix)
                        {
                            int fill = cs.FindKernel(FillHolesKernel);
                            cmd.SetComputeTextureParam(cs, fill, "ColorRT", _SSPR_ColorRT_pid);
                            // Configure requests no texture under this id, so a fill kernel that
                            // starts to read PackedDataRT also needs the target requested and
                            // released.
                            cmd.SetComputeTextureParam(cs, fill, "PackedDataRT", _SSPR_PackedDataRT_pid);
                            // Half the group counts of the resolve, rounded up: 114 by 64 becomes
                            // 57 by 32, and an odd 63 becomes 32.
                            cmd.DispatchCompute(cs, fill, (int)MathF.Ceiling(width / SHADER_NUMTHREAD_X * 0.5f), (int)MathF.Ceiling(height / SHADER_NUMTHREAD_Y * 0.5f), 1);
                        }
                        // Published after the fill so that materials sample the finished picture;
                        // the same id names the temporary target and the global.
                        cmd.SetGlobalTexture(_SSPR_ColorRT_pid, _SSPR_ColorRT_pid);
                    }
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
            }

            public override void FrameCleanup(CommandBuffer cmd)
            {
                ArgumentNullException.ThrowIfNull(cmd);
                cmd.ReleaseTemporaryRT(_SSPR_ColorRT_pid);
                cmd.ReleaseTemporaryRT(_SSPR_PosWSyRT_pid);
            }
        }
    }
}
