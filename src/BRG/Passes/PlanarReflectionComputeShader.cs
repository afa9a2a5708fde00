using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Our built-in "PlanarReflectionComputeShader" in GL 3.3 form (no compute stage). The direct-resolve kernel
    /// draws one small triangle per thread: its vertex shader rebuilds the world position of the thread's screen
    /// texel from "_CameraDepthTexture" (through "_VPMatrixInverse", which the GL form derives from "_VPMatrix"),
    /// mirrors it in the plane, projects it with "_VPMatrix" and writes the camera
    /// colour to "ColorRT" and the world height to "PosWSyRT"; the kernel's depth keeps the point nearest to the plane.
    /// "FillHoles" covers "ColorRT" and fills empty texels from their nearest written neighbour; it is bound to
    /// "PackedDataRT" too but reads only "ColorRT", since the single-pass form never allocates that target.
    /// </summary>
    public static class PlanarReflectionComputeShader
    {
        public const string DirectResolveVertex = @"#version 330
uniform vec2 u_threadCount;
uniform vec4 _RTSize;
uniform float _HorizontalPlaneHeightWS;
uniform float _FadeOutScreenBorderWidthVerticle;
uniform float _FadeOutScreenBorderWidthHorizontal;
uniform vec4 _FinalTintColor;
uniform vec4 _VPMatrix[4];
uniform vec4 _VPMatrixInverse[4];
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraOpaqueTexture;
flat out vec4 v_color;
flat out float v_height;
void main()
{
    int thread = gl_VertexID / 3;
    int cornerIndex = gl_VertexID - thread * 3;
    ivec2 id = ivec2(thread % int(u_threadCount.x), thread / int(u_threadCount.x));
    vec2 uv = (vec2(id) + 0.5) / _RTSize.xy;
    float depth = texture(_CameraDepthTexture, uv).r;
    mat4 vp = transpose(mat4(_VPMatrix[0], _VPMatrix[1], _VPMatrix[2], _VPMatrix[3]));
    mat4 inverseVp = transpose(mat4(_VPMatrixInverse[0], _VPMatrixInverse[1], _VPMatrixInverse[2], _VPMatrixInverse[3]));
    vec4 world = inverseVp * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    world /= world.w;
    float above = world.y - _HorizontalPlaneHeightWS;
    // The sky and everything below the plane reflect nothing: the triangle goes outside the clip volume.
    if (id.x >= int(_RTSize.x) || id.y >= int(_RTSize.y) || depth >= 0.99999 || above <= 0.0)
    {
        gl_Position = vec4(4.0, 4.0, 4.0, 1.0);
        return;
    }
    vec4 mirrored = vec4(world.x, _HorizontalPlaneHeightWS - above, world.z, 1.0);
    vec4 clip = vp * mirrored;
    vec2 ndc = clip.xy / clip.w;
    vec2 target = ndc * 0.5 + 0.5;
    if (clip.w <= 0.0 || any(lessThan(target, vec2(0.0))) || any(greaterThanEqual(target, vec2(1.0))))
    {
        gl_Position = vec4(4.0, 4.0, 4.0, 1.0);
        return;
    }
    vec2 texel = floor(target * _RTSize.xy);
    vec2 centre = (texel + 0.5) / _RTSize.xy * 2.0 - 1.0;
    vec2 halfTexel = 0.9 / _RTSize.xy;
    vec2 corner = cornerIndex == 0 ? vec2(-1.0, -1.0) : (cornerIndex == 1 ? vec2(3.0, -1.0) : vec2(-1.0, 3.0));
    gl_Position = vec4(centre + corner * halfTexel, clamp(above / 200.0, 0.0, 1.0) * 2.0 - 1.0, 1.0);
    float fadeV = smoothstep(0.0, max(_FadeOutScreenBorderWidthVerticle, 1e-4), min(target.y, 1.0 - target.y));
    float fadeH = smoothstep(0.0, max(_FadeOutScreenBorderWidthHorizontal, 1e-4), min(target.x, 1.0 - target.x));
    vec3 color = texture(_CameraOpaqueTexture, uv).rgb * _FinalTintColor.rgb;
    v_color = vec4(color, max(fadeV * fadeH, 0.004));
    v_height = world.y;
}
";

        public const string DirectResolveFragment = @"#version 330
flat in vec4 v_color;
flat in float v_height;
layout(location = 0) out vec4 ColorRT;
layout(location = 1) out vec4 PosWSyRT;
void main()
{
    ColorRT = v_color;
    PosWSyRT = vec4(v_height, 0.0, 0.0, 1.0);
}
";

        public const string FullScreenVertex = @"#version 330
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
";

        public const string FillHolesFragment = @"#version 330
uniform sampler2D ColorRT;
layout(location = 0) out vec4 result;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 size = textureSize(ColorRT, 0);
    vec4 own = texelFetch(ColorRT, p, 0);
    if (own.a > 0.0) { result = own; return; }
    // Nearest written neighbour first: the four sides, then the corners, then two texels out.
    ivec2 offsets[12] = ivec2[12](ivec2(0, 1), ivec2(0, -1), ivec2(1, 0), ivec2(-1, 0), ivec2(1, 1), ivec2(-1, 1), ivec2(1, -1), ivec2(-1, -1),
        ivec2(0, 2), ivec2(0, -2), ivec2(2, 0), ivec2(-2, 0));
    for (int i = 0; i < 12; i++)
    {
        ivec2 q = clamp(p + offsets[i], ivec2(0), size - 1);
        vec4 c = texelFetch(ColorRT, q, 0);
        if (c.a > 0.0) { result = c; return; }
    }
    result = own;
}
";

        /// <summary>The registered shader of that name, registering our built-in one first when there is none.</summary>
        public static ComputeShader Load()
        {
            ComputeShader? shader = ComputeShader.Find(PlanarReflectionRendererFeature.CustomRenderPass.ComputeShaderName);
            if (shader != null) return shader;
            shader = Create();
            ComputeShader.Register(shader);
            return shader;
        }

        public static ComputeShader Create() => new ComputeShader(PlanarReflectionRendererFeature.CustomRenderPass.ComputeShaderName, new[]
        {
            new ComputeKernel(PlanarReflectionRendererFeature.CustomRenderPass.SinglePassKernel, 8, 8, ComputeKernelForm.PrimitivePerThread,
                new ShaderPass(PlanarReflectionRendererFeature.CustomRenderPass.SinglePassKernel, "Kernel", DirectResolveVertex, DirectResolveFragment), "ColorRT", "PosWSyRT"),
            new ComputeKernel(PlanarReflectionRendererFeature.CustomRenderPass.FillHolesKernel, 8, 8, ComputeKernelForm.FullScreen,
                new ShaderPass(PlanarReflectionRendererFeature.CustomRenderPass.FillHolesKernel, "Kernel", FullScreenVertex, FillHolesFragment), "ColorRT"),
        });
    }
}
