/*
 * Draws outlines over a game camera's picture with one full-screen triangle. AddRenderPasses
 * checks the switches, builds the material and the pass when either is missing, tests the camera
 * and enqueues the pass. Execute then sends changed settings to the material and picks the shader
 * pass by quality and sky. The feature owns the material, while the pass borrows it and remembers
 * the values last sent, so the two are made and dropped together. The static shader, switch and
 * overrides are shared by all instances.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Edges over the scene from the camera's depth: one full-screen triangle drawn with the outline shader into the
    /// camera colour target before the sky. The game logic supplies the shader (<see cref="OutlineShader"/>) and turns
    /// the feature on; it may force quality and thickness. The material and pass are made lazily on the first enabled
    /// frame with a shader and destroyed on <see cref="Create"/> and <see cref="Dispose()"/>.
    /// </summary>
    public sealed class ScreenSpaceOutlineRendererFeature : RendererFeature, IDisposable
    {
        /// <summary>
        /// Only Fast is tested for when the shader pass is chosen; any other value draws as High.
        /// </summary>
        public enum OutlineQuality
        {
            High = 0,
            Fast = 1,
        }

        /// <summary>Asset values of the feature.</summary>
        [Serializable]
        public sealed class OutlineSettings
        {
            public bool Enabled = true;
            public Color OutlineColor = new Color(0f, 0f, 0f, 1f);
            public float Thickness = 1f;
            public float DepthSensitivity = 2f;
            public float Threshold = 0.08f;
            public float NearThreshold = 0.01f;
            public float ThresholdStartDistance = 8f;
            public float ThresholdEndDistance = 35f;
            public float FogInfluence = 0.75f;
            public float FogMinVisibility = 0.2f;
            public OutlineQuality Quality = OutlineQuality.High;

            /// <summary>Thickness shown in settings screens; the pass does not read it.</summary>
            public float ThicknessUI = 1f;
        }

        /// <summary>
        /// The pass keeps the object it was built with, so field edits reach it at its next
        /// Execute, but a replaced object does so only after the resources are rebuilt. Enabled is
        /// read from the current object.
        /// </summary>
        public OutlineSettings Settings = new OutlineSettings();

        internal Material? _material;
        internal ScreenSpaceOutlinePass? _pass;

        /// <summary>The outline shader, set by the game logic.</summary>
        public static Shader? OutlineShader { get; set; }

        public static bool RuntimeEnableOverride { get; set; }

        public static OutlineQuality? RuntimeQualityOverride { get; set; }

        /// <summary>
        /// Null means the asset value; 0 counts as a real thickness and makes the sampling step
        /// zero.
        /// </summary>
        public static float? RuntimeThicknessOverride { get; set; }

        public static ScreenSpaceOutlineRendererFeature? Instance { get; private set; }

        public override void Create()
        {
            Instance = this;
            DisposePassResources();
        }

        public override void AddRenderPasses(RenderPipeline renderer, Camera camera)
        {
            if (!Settings.Enabled || !RuntimeEnableOverride) return;
            if (_pass == null || _material == null)
            {
                Shader? shader = OutlineShader;
                // Without a usable shader the camera is skipped and the next call tries again.
                // Once built, the material keeps its shader: a new OutlineShader is picked up only
                // after DisposePassResources.
                if (shader == null || shader.IsDestroyed) return;
                _material = new Material("ScreenSpaceOutline", shader);
                _pass = new ScreenSpaceOutlinePass(Settings, _material) { renderPassEvent = RenderPassEvent.BeforeSky };
                _pass.ConfigureInput(RenderPassInput.Depth);
            }
            // Also rejects a null camera, which the next line relies on. It comes after the build,
            // so a rejected camera can still cause the material to be made.
            if (!CharacterOutlineRendererFeature.IsGameCameraToFinalTarget(camera)) return;
            if (camera.TargetTexture != null && !camera.Enabled) return;
            _pass.renderPassEvent = RenderPassEvent.BeforeSky;
            renderer.EnqueuePass(_pass);
        }

        public void Dispose()
        {
            Dispose(true);
        }

        private void Dispose(bool disposing)
        {
            if (disposing) DisposePassResources();
        }

        /// <summary>Forgets the pass and destroys the material.</summary>
        public void DisposePassResources()
        {
            _pass = null;
            // A pass that is already enqueued still holds this material; its Execute tests
            // IsDestroyed and draws nothing.
            _material?.Destroy();
            _material = null;
        }

        internal static void ResetForTests()
        {
            OutlineShader = null;
            RuntimeEnableOverride = false;
            RuntimeQualityOverride = null;
            RuntimeThicknessOverride = null;
            Instance = null;
        }

        /// <summary>Sends the settings to the material (each only when changed) and draws the full-screen triangle.</summary>
        public sealed class ScreenSpaceOutlinePass : RenderPass
        {
            private static readonly int BlitScaleBiasId = ShaderProps.PropertyToId("_BlitScaleBias");

            private const string OutlineColorName = "_OutlineColor";
            private const string TexelSizeName = "_OutlineTexelSize";
            private const string DepthSensitivityName = "_DepthSensitivity";
            private const string ThresholdName = "_Threshold";
            private const string NearThresholdName = "_NearThreshold";
            private const string MinEdgeThresholdName = "_MinEdgeThreshold";
            private const string StartDistanceName = "_ThresholdStartDistance";
            private const string InvRangeName = "_InvThresholdDistanceRange";
            private const string FogInfluenceName = "_FogInfluence";
            private const string FogMinVisibilityName = "_FogMinVisibility";

            private readonly OutlineSettings _settings;
            private readonly Material _material;
            /// <summary>
            /// Until the first full send, every value goes out whatever the remembered fields hold.
            /// Otherwise a setting of 0 would equal the field's initial 0 and never reach the
            /// material.
            /// </summary>
            private bool _initialized;
            /// <summary>
            /// Changed only on a send, so slow drift adds up against the last sent value until it
            /// passes the tolerance.
            /// </summary>
            private Vector4 _lastColor, _lastTexelSize;
            private float _lastDepthSensitivity, _lastThreshold, _lastNearThreshold, _lastMinEdge, _lastStart, _lastInvRange, _lastFogInfluence, _lastFogMin;

            public ScreenSpaceOutlinePass(OutlineSettings settings, Material material)
            {
                _settings = settings ?? throw new ArgumentNullException(nameof(settings));
                _material = material ?? throw new ArgumentNullException(nameof(material));
            }

            /// <summary>Material properties set so far (a test hook for the change rule).</summary>
            internal int SendCount { get; private set; }

            public OutlineQuality GetOutlineQuality() => RuntimeQualityOverride ?? _settings.Quality;

            public float GetOutlineThickness() => RuntimeThicknessOverride ?? _settings.Thickness;

            public override void Execute(RenderContext context)
            {
                ArgumentNullException.ThrowIfNull(context);
                Camera? camera = context.Camera;
                if (_material.IsDestroyed || camera == null || camera.IsDestroyed || camera.Kind != CameraKind.Game) return;
                CommandBuffer cmd = CommandBufferPool.Get("Screen Space Outline");
                try
                {
                    bool sky = camera.ClearsWithSky;
                    Vector2 scale = context.CameraTargetScale ?? Vector2.One;
                    int w = context.CameraTargetDescriptor.width;
                    int h = context.CameraTargetDescriptor.height;
                    // A size of 0 or less becomes 1, which keeps the divisions by width and height
                    // from dividing by zero.
                    if (w < 2) w = 1;
                    if (h < 2) h = 1;
                    float thickness = GetOutlineThickness();
                    Color c = _settings.OutlineColor;
                    SetColorIfChanged(OutlineColorName, ref _lastColor, new Vector4(c.R, c.G, c.B, c.A));
                    // The thickness in texels turned into texture coordinates and multiplied by
                    // the target scale: at 1920 by 1080 with scale 1 and thickness 1 it is about
                    // 0.00052 by 0.00093.
                    SetVectorIfChanged(TexelSizeName, ref _lastTexelSize, new Vector4(scale.X * thickness / w, scale.Y * thickness / h, 0f, 0f));
                    SetFloatIfChanged(DepthSensitivityName, ref _lastDepthSensitivity, _settings.DepthSensitivity);
                    SetFloatIfChanged(ThresholdName, ref _lastThreshold, _settings.Threshold);
                    SetFloatIfChanged(NearThresholdName, ref _lastNearThreshold, _settings.NearThreshold);
                    SetFloatIfChanged(MinEdgeThresholdName, ref _lastMinEdge, MathF.Min(_settings.NearThreshold, _settings.Threshold));
                    SetFloatIfChanged(StartDistanceName, ref _lastStart, _settings.ThresholdStartDistance);
                    // Sent as a reciprocal: 8 to 35 gives 1/27, about 0.037. The floor of 0.0001
                    // caps it at about 10000 when the end equals or lies before the start.
                    SetFloatIfChanged(InvRangeName, ref _lastInvRange, 1f / MathF.Max(_settings.ThresholdEndDistance - _settings.ThresholdStartDistance, 0.0001f));
                    SetFloatIfChanged(FogInfluenceName, ref _lastFogInfluence, _settings.FogInfluence);
                    SetFloatIfChanged(FogMinVisibilityName, ref _lastFogMin, _settings.FogMinVisibility);
                    // Set only after all ten sends, so if one throws, the next Execute sends
                    // everything again.
                    _initialized = true;

                    cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
                    cmd.SetGlobalVector(BlitScaleBiasId, new Vector4(scale.X, scale.Y, 0f, 0f));
                    // The shader's passes must be in this order: 0 High, 1 Fast, 2 High with sky,
                    // 3 Fast with sky.
                    int pass = (GetOutlineQuality() == OutlineQuality.Fast ? 1 : 0) + (sky ? 2 : 0);
                    // Three vertices, one instance and no mesh, so the vertex shader has to build
                    // the triangle from the vertex index.
                    cmd.DrawProcedural(Matrix4x4.Identity, _material, pass, 3, 1);
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
            }

            /// <summary>Sends a colour unless its squared distance to the last one sent is below 9.9999994e-11.</summary>
            public void SetColorIfChanged(string name, ref Vector4 last, Vector4 value)
            {
                // The limit is about 0.00001 in plain distance. One 8-bit colour step, 1/255, has
                // a squared distance of about 0.000015 and is sent; a NaN fails the comparison and
                // is sent each time.
                if (_initialized && Vector4.DistanceSquared(value, last) < 9.9999994e-11f) return;
                _material.SetVector(name, value);
                last = value;
                SendCount++;
            }

            /// <summary>The same rule as colours.</summary>
            public void SetVectorIfChanged(string name, ref Vector4 last, Vector4 value) => SetColorIfChanged(name, ref last, value);

            /// <summary>Sends a float unless it is approximately the last one sent (relative 1e-6, absolute 8 × the smallest float).</summary>
            public void SetFloatIfChanged(string name, ref float last, float value)
            {
                if (_initialized && Approximately(value, last)) return;
                _material.SetFloat(name, value);
                last = value;
                SendCount++;
            }

            /// <summary>
            /// The tolerance grows with the larger magnitude: 35 allows about 0.000035, while 0.08
            /// against 0.081 counts as changed. The absolute term is needed at zero, where the
            /// relative one is 0 and a strict less-than would call two zeros different. NaN is
            /// never approximately equal, even to itself.
            /// </summary>
            internal static bool Approximately(float a, float b) =>
                MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
        }
    }
}
