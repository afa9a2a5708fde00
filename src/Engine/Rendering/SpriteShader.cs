namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// GLSL of world sprites on the ordinary renderers: "_MainTex" × "_BaseColor", and, below "Fill_Amount", the
    /// quad's height fraction (its second coordinate set) that shows.
    /// </summary>
    public static class SpriteShader
    {
        /// <summary>The material value of the shown fraction, from the bottom (the fill setter's value).</summary>
        public const string FillAmountName = "Fill_Amount";

        public const string Vertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 2) in vec2 a_uv;
layout(location = 3) in vec2 a_uv2;
uniform int _ObjectToWorld_Block;
out vec2 v_uv;
out vec2 v_local;
void main()
{
    vec4 world = fetchMatrix(_ObjectToWorld_Block) * vec4(a_position, 1.0);
    v_uv = a_uv;
    v_local = a_uv2;
    gl_Position = toClip(world.xyz);
}
";

        public const string Fragment = @"#version 330
in vec2 v_uv;
in vec2 v_local;
uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform float Fill_Amount;
out vec4 fragColor;
void main()
{
    if (v_local.y > Fill_Amount) discard;
    vec4 color = texture(_MainTex, v_uv) * _BaseColor;
    if (color.a <= 0.004) discard;
    fragColor = color;
}
";
    }
}
