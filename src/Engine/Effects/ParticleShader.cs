namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// GLSL of the particle quads: each instance reads "_ParticlePosition" (world position, size) and "_ParticleColor"
    /// and spreads the quad along the camera's right and up ("_CameraRight", "_CameraUp"), so it faces the camera.
    /// </summary>
    public static class ParticleShader
    {
        public const string Vertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 2) in vec2 a_uv;
uniform int _ParticlePosition_Block;
uniform int _ParticleColor_Block;
uniform vec4 _CameraRight;
uniform vec4 _CameraUp;
out vec4 v_color;
out vec2 v_uv;
void main()
{
    vec4 p = fetchProperty(_ParticlePosition_Block, 1, 0);
    vec3 world = p.xyz + (_CameraRight.xyz * a_position.x + _CameraUp.xyz * a_position.y) * p.w;
    v_color = fetchProperty(_ParticleColor_Block, 1, 0);
    v_uv = a_uv;
    gl_Position = toClip(world);
}
";

        /// <summary>A soft round spot: full colour at the middle, fading to nothing at the quad's inscribed circle.</summary>
        public const string Fragment = @"#version 330
in vec4 v_color;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    float d = length(v_uv * 2.0 - 1.0);
    if (d > 1.0) discard;
    fragColor = vec4(v_color.rgb, v_color.a * (1.0 - smoothstep(0.5, 1.0, d)));
}
";
    }
}
