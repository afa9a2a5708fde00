/*
 * Builds two shaders whose single forward pass shares one vertex stage and differs only in the
 * fragment stage, so a change to the vertex source alters both. Each factory call constructs a new
 * Shader object.
 */
using Nimbo.Engine.Rendering;

namespace Game.Demo
{
    /// <summary>The passes demo's own content: water that shows the planar reflection, and a vertex-coloured strip.</summary>
    public static class PassesDemoShaders
    {
        /// <summary>
        /// The water fragment stage does not read v_color, but the strip stage takes its colour
        /// from it, so name and type must match there.
        /// </summary>
        private const string PlainVertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 4) in vec4 a_color;
uniform int _ObjectToWorld_Block;
out vec4 v_color;
void main()
{
    vec4 world = fetchMatrix(_ObjectToWorld_Block) * vec4(a_position, 1.0);
    v_color = a_color;
    gl_Position = toClip(world.xyz);
}
";

        /// <summary>
        /// With reflection alpha 1 and weight 1 the mix is 85% reflection and 15% base colour. The
        /// max keeps the division defined when the screen size is zero.
        /// </summary>
        private const string WaterFragment = @"#version 330
uniform sampler2D _PlanarReflection_ColorRT;
uniform vec4 _ScreenParams;
uniform vec4 _BaseColor;
uniform float _ReflectionWeight;
out vec4 fragColor;
void main()
{
    // Without the reflection pass the texture holds nothing of this frame: the weight is then 0 and the water its own colour.
    vec4 reflection = texture(_PlanarReflection_ColorRT, gl_FragCoord.xy / max(_ScreenParams.xy, vec2(1.0)));
    vec3 water = _BaseColor.rgb;
    fragColor = vec4(mix(water, reflection.rgb, clamp(reflection.a, 0.0, 1.0) * 0.85 * clamp(_ReflectionWeight, 0.0, 1.0)), 0.9);
}
";

        /// <summary>
        /// Vertex alpha is dropped, so the strip writes alpha 1.
        /// </summary>
        private const string StripFragment = @"#version 330
in vec4 v_color;
out vec4 fragColor;
void main() { fragColor = vec4(v_color.rgb, 1.0); }
";

        /// <summary>Transparent water: its colour mixed with "_PlanarReflection_ColorRT" at the fragment's screen position, by "_ReflectionWeight" (0: its own colour).</summary>
        public static Shader CreateWater() => new Shader("PassesDemo/Water", new[] { new ShaderPass("Forward", Shader.ForwardTag, PlainVertex, WaterFragment) });

        /// <summary>Unlit vertex colours.</summary>
        public static Shader CreateStrip() => new Shader("PassesDemo/Strip", new[] { new ShaderPass("Forward", Shader.ForwardTag, PlainVertex, StripFragment) });
    }
}
