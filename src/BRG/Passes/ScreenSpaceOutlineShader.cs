using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Our outline shader for <see cref="ScreenSpaceOutlineRendererFeature"/>: four passes over one full-screen
    /// triangle, 0 high quality (eight neighbours), 1 fast (four), 2 and 3 the same for cameras that clear with the sky
    /// (sky texels never make an edge). It samples "_CameraDepthTexture" and blends "_OutlineColor" over the target by
    /// edge strength, the threshold moving from near to far over the start and end distances, faded by fog.
    /// </summary>
    public static class ScreenSpaceOutlineShader
    {
        public const string Vertex = @"#version 330
uniform vec4 _BlitScaleBias;
out vec2 v_uv;
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_uv = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
";

        private const string FragmentBody = @"
in vec2 v_uv;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _OutlineColor;
uniform vec4 _OutlineTexelSize;
uniform float _DepthSensitivity;
uniform float _Threshold;
uniform float _NearThreshold;
uniform float _MinEdgeThreshold;
uniform float _ThresholdStartDistance;
uniform float _InvThresholdDistanceRange;
uniform float _FogInfluence;
uniform float _FogMinVisibility;
uniform vec4 _ProjectionParams;
out vec4 fragColor;
float eyeDepth(vec2 uv)
{
    float d = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
    float n = _ProjectionParams.y;
    float f = _ProjectionParams.z;
    return 2.0 * n * f / (f + n - d * (f - n));
}
void main()
{
    float raw = texture(_CameraDepthTexture, v_uv).r;
#ifdef SKY
    if (raw >= 0.99999) discard;
#endif
    float centre = eyeDepth(v_uv);
    vec2 t = _OutlineTexelSize.xy;
    float diff = 0.0;
#ifdef FAST
    diff = max(max(abs(eyeDepth(v_uv + vec2(t.x, 0.0)) - centre), abs(eyeDepth(v_uv - vec2(t.x, 0.0)) - centre)),
               max(abs(eyeDepth(v_uv + vec2(0.0, t.y)) - centre), abs(eyeDepth(v_uv - vec2(0.0, t.y)) - centre)));
#else
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            diff = max(diff, abs(eyeDepth(v_uv + vec2(float(x), float(y)) * t) - centre));
#endif
    float k = clamp((centre - _ThresholdStartDistance) * _InvThresholdDistanceRange, 0.0, 1.0);
    float threshold = max(mix(_NearThreshold, _Threshold, k), _MinEdgeThreshold);
    float edge = step(threshold, diff / max(centre, 1e-4) * _DepthSensitivity);
    if (edge <= 0.0) discard;
    float fog = clamp(1.0 - centre * _ProjectionParams.w, 0.0, 1.0);
    float visibility = mix(1.0, max(fog, _FogMinVisibility), _FogInfluence);
    fragColor = vec4(_OutlineColor.rgb, _OutlineColor.a * visibility);
}
";

        private static string Fragment(bool fast, bool sky) =>
            "#version 330\n" + (fast ? "#define FAST\n" : string.Empty) + (sky ? "#define SKY\n" : string.Empty) + FragmentBody;

        public static Shader Create(string name = "BRG/ScreenSpaceOutline") => new Shader(name, new[]
        {
            new ShaderPass("High", "ScreenSpaceOutline", Vertex, Fragment(false, false)),
            new ShaderPass("Fast", "ScreenSpaceOutline", Vertex, Fragment(true, false)),
            new ShaderPass("HighSky", "ScreenSpaceOutline", Vertex, Fragment(false, true)),
            new ShaderPass("FastSky", "ScreenSpaceOutline", Vertex, Fragment(true, true)),
        });
    }
}
