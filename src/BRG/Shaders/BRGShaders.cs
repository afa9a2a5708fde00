using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// GLSL of the batch shader contract: per-instance "_ObjectToWorld" and "_WorldToObject" as packed matrices
    /// (three float4 each) and an optional per-instance "_BaseColor" (one float4; the material's value when the
    /// batch has no such block, i.e. its block uniform is -1). Each block uniform NAME_Block holds the block's
    /// start in float4 from the window start.
    /// </summary>
    public static class BRGShaders
    {
        /// <summary>Keyword that draws the colour without lighting.</summary>
        public const string UnlitKeyword = "BRG_UNLIT";

        public const string LitVertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
uniform int _ObjectToWorld_Block;
uniform int _WorldToObject_Block;
uniform int _BaseColor_Block;
uniform vec4 _BaseColor;
out vec3 v_normal;
out vec4 v_color;
void main()
{
    mat4 objectToWorld = fetchMatrix(_ObjectToWorld_Block);
    mat4 worldToObject = fetchMatrix(_WorldToObject_Block);
    vec4 world = objectToWorld * vec4(a_position, 1.0);
    v_normal = normalize(transpose(mat3(worldToObject)) * a_normal);
    v_color = _BaseColor_Block >= 0 ? fetchProperty(_BaseColor_Block, 1, 0) : _BaseColor;
    gl_Position = toClip(world.xyz);
}
";

        public const string LitFragment = @"#version 330
in vec3 v_normal;
in vec4 v_color;
out vec4 fragColor;
void main()
{
#ifdef BRG_UNLIT
    fragColor = v_color;
#else
    vec3 toLight = normalize(vec3(0.35, 1.0, -0.45));
    float diffuse = max(dot(normalize(v_normal), toLight), 0.0);
    fragColor = vec4(v_color.rgb * (0.45 + 0.55 * diffuse), v_color.a);
#endif
}
";

        /// <summary>The contract shader: one "Forward" pass.</summary>
        public static Shader CreateLit(string name = "BRG/Lit") => new Shader(name, new[] { new ShaderPass("Forward", Shader.ForwardTag, LitVertex, LitFragment) });
    }
}
