/*
 * Chooses a camera's strongest non-main lights and hands them to shaders as fixed-size global
 * arrays. The feature decides per camera whether to enqueue its single pass; the pass then scores
 * the visible lights, keeps the best in a sorted list, encodes them, zeroes the remaining slots
 * and records the globals in a command buffer. The selection, encoding and clearing steps share
 * the pass's arrays and must run in that order. Create has to run before anything can be enqueued.
 */
using System;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Publishes up to 8 of each camera's additional lights (by brightness over distance) as global arrays for the
    /// static map shaders, before the opaques. Gated by <see cref="RuntimeEnableOverride"/>, which the static map
    /// renderer opens while it is live, so maps without one publish nothing.
    /// </summary>
    public sealed class StaticMapBRGLightRendererFeature : RendererFeature
    {
        public const int MaxSupportedLights = 8;

        /// <summary>
        /// Volatile so that a change made on one thread is seen by a reader on another.
        /// </summary>
        private static volatile bool s_RuntimeEnableOverride;

        /// <summary>Asset values of the feature.</summary>
        [Serializable]
        public sealed class SettingsData
        {
            public bool Enabled = true;
            public int MaxLights = 8;
            public RenderPassEvent PassEvent = RenderPassEvent.BeforeOpaques;
            public bool EnableSceneView = true;
            public bool WarnWhenOverflow = true;
        }

        public SettingsData Settings = new SettingsData();

        internal StaticMapBRGLightPass? _pass;

        /// <summary>Gate of the whole feature (false at start).</summary>
        public static bool RuntimeEnableOverride
        {
            get => s_RuntimeEnableOverride;
            set => s_RuntimeEnableOverride = value;
        }

        public override void Create()
        {
            // The pass holds the same settings object, so later edits to MaxLights or
            // WarnWhenOverflow take effect without another Create.
            _pass = new StaticMapBRGLightPass(Settings) { renderPassEvent = Settings.PassEvent };
        }

        public override void AddRenderPasses(RenderPipeline renderer, Camera camera)
        {
            if (_pass == null || !Settings.Enabled || !RuntimeEnableOverride || camera == null || camera.Kind == CameraKind.Preview) return;
            if (camera.Kind == CameraKind.SceneView && !Settings.EnableSceneView) return;
            // The event was copied by value in Create, so it is copied again here to pick up an
            // edited setting.
            _pass.renderPassEvent = Settings.PassEvent;
            renderer.EnqueuePass(_pass);
        }
    }

    /// <summary>Selects and publishes one camera's map lights.</summary>
    public sealed class StaticMapBRGLightPass : RenderPass
    {
        public const string StaticMapBRGLightsKeyword = "STATIC_MAP_BRG_LIGHTS";

        internal static readonly int LightCountId = ShaderProps.PropertyToId("_BRGMapLightCount");
        internal static readonly int LightPosRangeId = ShaderProps.PropertyToId("_BRGMapLightPosRange");
        internal static readonly int LightColorId = ShaderProps.PropertyToId("_BRGMapLightColor");
        internal static readonly int LightDirSpotId = ShaderProps.PropertyToId("_BRGMapLightDirSpot");

        private readonly StaticMapBRGLightRendererFeature.SettingsData _settings;
        /// <summary>
        /// The three vector arrays are parallel: slot i of each describes the same light. They are
        /// allocated once and overwritten on each Execute.
        /// </summary>
        private readonly Vector4[] _posRange = new Vector4[StaticMapBRGLightRendererFeature.MaxSupportedLights];
        private readonly Vector4[] _color = new Vector4[StaticMapBRGLightRendererFeature.MaxSupportedLights];
        private readonly Vector4[] _dirSpot = new Vector4[StaticMapBRGLightRendererFeature.MaxSupportedLights];
        private readonly int[] _selectedIndices = new int[StaticMapBRGLightRendererFeature.MaxSupportedLights];
        /// <summary>
        /// Scores of the chosen lights in descending order, parallel to the indices. During
        /// selection only entries below the current count are meaningful.
        /// </summary>
        private readonly float[] _selectedScores = new float[StaticMapBRGLightRendererFeature.MaxSupportedLights];
        private int _lastOverflowWarningSceneHandle;
        /// <summary>
        /// Needed beside the handle because 0 is also the value used when no scene is active;
        /// without the flag that case would never warn.
        /// </summary>
        private bool _hasOverflowWarningSceneHandle;

        public StaticMapBRGLightPass(StaticMapBRGLightRendererFeature.SettingsData settings)
        {
            _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        }

        internal ReadOnlySpan<int> SelectedIndices(int count) => _selectedIndices.AsSpan(0, count);

        public override void Execute(RenderContext context)
        {
            Camera? camera = context?.Camera;
            if (camera == null) return;
            // At least 1, because insertion reads slot maxLights - 1, and at most 8, the length of
            // the arrays: a setting of 0 gives 1, and 20 gives 8.
            int maxLights = Math.Clamp(_settings.MaxLights, 1, StaticMapBRGLightRendererFeature.MaxSupportedLights);
            int selected = SelectAdditionalLights(camera.VisibleLights, camera.MainLightIndex, camera.Position, maxLights);
            WriteSelectedLights(camera.VisibleLights, selected);
            ClearUnusedSlots(selected);
            CommandBuffer buffer = CommandBufferPool.Get("Static Map BRG Lights");
            try
            {
                buffer.EnableKeyword(StaticMapBRGLightsKeyword);
                buffer.SetGlobalInt(LightCountId, selected);
                // The arrays go out at full length whatever the count, which is why the unused
                // slots were zeroed first.
                buffer.SetGlobalVectorArray(LightPosRangeId, _posRange);
                buffer.SetGlobalVectorArray(LightColorId, _color);
                buffer.SetGlobalVectorArray(LightDirSpotId, _dirSpot);
                context!.ExecuteCommandBuffer(buffer);
            }
            finally
            {
                // In a finally block so the pooled buffer is returned even if recording or
                // execution throws.
                CommandBufferPool.Release(buffer);
            }
        }

        /// <summary>
        /// Makes one pass over the visible lights and returns how many were kept, at most
        /// maxLights. The indices kept refer to this same list, so the encoding step must receive
        /// it unchanged.
        /// </summary>
        internal int SelectAdditionalLights(System.Collections.Generic.IReadOnlyList<VisibleLight> lights, int mainLightIndex, Vector3 cameraPosition, int maxLights)
        {
            int selected = 0;
            int candidates = 0;
            for (int i = 0; i < lights.Count; i++)
            {
                if (i == mainLightIndex) continue;
                VisibleLight light = lights[i];
                if (light.lightType != LightType.Spot && light.lightType != LightType.Directional && light.lightType != LightType.Point) continue;
                // Counts the eligible lights, including those that find no slot, so the total can
                // be compared with the limit.
                candidates++;
                selected = InsertSelectedLight(i, CalculateLightScore(light, cameraPosition), selected, maxLights);
            }
            if (candidates > maxLights && _settings.WarnWhenOverflow)
            {
                int scene = Scenes.Active?.Handle ?? 0;
                // Warns once while the scene stays the same. Only the last handle is remembered,
                // so going back to an earlier scene can warn again.
                if (!_hasOverflowWarningSceneHandle || _lastOverflowWarningSceneHandle != scene)
                {
                    _hasOverflowWarningSceneHandle = true;
                    _lastOverflowWarningSceneHandle = scene;
                    EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] 当前相机 visible additional lights={0} 超过 BRG 灯光槽位 {1}，已按优先级截断。", candidates, maxLights));
                }
            }
            return selected;
        }

        /// <summary>
        /// Brightest colour channel times range squared over distance squared. Channel 2, range 10
        /// and distance 5 give 2 * 100 / 25 = 8.
        /// </summary>
        internal static float CalculateLightScore(in VisibleLight light, Vector3 cameraPosition)
        {
            float c = MathF.Max(light.finalColor.X, MathF.Max(light.finalColor.Y, light.finalColor.Z));
            // Directional lights have no distance falloff, so a large factor puts them ahead of
            // ordinary local lights.
            if (light.lightType == LightType.Directional) return c * 1_000_000f;
            float r = MathF.Max(light.range, 0.001f);
            float d2 = Vector3.DistanceSquared(cameraPosition, light.Position);
            // The floor of 1 avoids dividing by zero and stops the score growing once the camera
            // is within one unit of the light.
            return r * (c * r) / MathF.Max(d2, 1f);
        }

        /// <summary>
        /// One insertion-sort step that keeps the scores descending and returns the new count. With
        /// a limit of 3 and scores 9, 5, 2, a new 6 drops the 2, moves the 5 to the last slot and
        /// leaves 9, 6, 5.
        /// </summary>
        private int InsertSelectedLight(int index, float score, int selected, int maxLights)
        {
            if (selected >= maxLights)
            {
                // The last slot holds the weakest light, so a full list needs only this
                // comparison; on a tie the light already held stays.
                if (score <= _selectedScores[maxLights - 1]) return selected;
                selected = maxLights - 1;
            }
            int at = selected;
            while (at > 0 && _selectedScores[at - 1] < score) at--;
            // Runs from the end down so that each entry is copied before its slot is overwritten.
            for (int k = selected; k > at; k--)
            {
                _selectedScores[k] = _selectedScores[k - 1];
                _selectedIndices[k] = _selectedIndices[k - 1];
            }
            _selectedScores[at] = score;
            _selectedIndices[at] = index;
            return selected + 1;
        }

        private void WriteSelectedLights(System.Collections.Generic.IReadOnlyList<VisibleLight> lights, int selected)
        {
            for (int i = 0; i < selected; i++)
            {
                VisibleLight light = lights[_selectedIndices[i]];
                Vector3 position = light.Position;
                Vector3 forward = light.Forward;
                // Normalising a near-zero vector would yield NaN or an unstable direction, so such
                // a light gets a zero direction instead.
                forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
                Vector3 toLight = -forward;
                _color[i] = light.finalColor;
                switch (light.lightType)
                {
                    case LightType.Directional:
                        // The -1 marks a light without position or range; the other types store a
                        // range of at least 0.001 here, so the sign tells them apart.
                        _posRange[i] = new Vector4(0f, 0f, 0f, -1f);
                        // No cosine can be -2, so this value cannot be confused with a spot's cone
                        // or with the -1 of a point light.
                        _dirSpot[i] = new Vector4(toLight, -2f);
                        break;
                    case LightType.Spot:
                        _posRange[i] = new Vector4(position, MathF.Max(light.range, 0.001f));
                        // Cosine of half the full cone angle, converted from degrees: a 60 degree
                        // spot stores cos 30, about 0.866.
                        _dirSpot[i] = new Vector4(toLight, MathF.Cos(light.spotAngle * 0.5f * MathF.PI / 180f));
                        break;
                    // Only point lights get here, since selection lets through just three types.
                    // Their -1 equals the cosine of a 180 degree half angle, a cone covering all
                    // directions.
                    default:
                        _posRange[i] = new Vector4(position, MathF.Max(light.range, 0.001f));
                        _dirSpot[i] = new Vector4(0f, 0f, 0f, -1f);
                        break;
                }
            }
        }

        /// <summary>
        /// Wipes what an earlier camera or frame left beyond the current count; with nothing
        /// selected it clears all eight slots.
        /// </summary>
        private void ClearUnusedSlots(int selected)
        {
            for (int i = selected; i < StaticMapBRGLightRendererFeature.MaxSupportedLights; i++)
            {
                _posRange[i] = Vector4.Zero;
                _color[i] = Vector4.Zero;
                _dirSpot[i] = Vector4.Zero;
                _selectedIndices[i] = 0;
                _selectedScores[i] = 0f;
            }
        }
    }
}
