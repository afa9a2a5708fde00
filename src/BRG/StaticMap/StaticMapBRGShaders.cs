using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// GLSL of the static map: per-instance "_ObjectToWorld" and "_WorldToObject" (three float4 each) and, for
    /// UV-and-colour groups, "_StaticMap2DUVRect" and "_StaticMap2DColor" (one float4 each; a block of 0 or less means the
    /// batch has none and the material's "_BaseColor" is used). The geometry is lifted by "_GlobalTerrainOffsetY".
    /// Lighting: the main light with its shadow map ("_ShadowMap" through "_ShadowMatrix"), and with
    /// STATIC_MAP_BRG_LIGHTS up to 8 extra lights from "_BRGMapLight*". Without a main light and extra lights the
    /// colour is drawn as it is. A "ShadowCaster" pass draws depth for light views.
    /// </summary>
    public static class StaticMapBRGShaders
    {
        public const string Vertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
uniform int _ObjectToWorld_Block;
uniform int _WorldToObject_Block;
uniform int _StaticMap2DUVRect_Block;
uniform int _StaticMap2DColor_Block;
uniform float _GlobalTerrainOffsetY;
uniform vec4 _BaseColor;
out vec3 v_world;
out vec3 v_normal;
out vec4 v_color;
out vec4 v_uvRect;
void main()
{
    mat4 objectToWorld = fetchMatrix(_ObjectToWorld_Block);
    mat4 worldToObject = fetchMatrix(_WorldToObject_Block);
    vec4 world = objectToWorld * vec4(a_position, 1.0);
    world.y += _GlobalTerrainOffsetY;
    v_world = world.xyz;
    v_normal = normalize(transpose(mat3(worldToObject)) * a_normal);
    v_color = _StaticMap2DColor_Block > 0 ? fetchProperty(_StaticMap2DColor_Block, 1, 0) : _BaseColor;
    v_uvRect = _StaticMap2DUVRect_Block > 0 ? fetchProperty(_StaticMap2DUVRect_Block, 1, 0) : vec4(1.0, 1.0, 0.0, 0.0);
    gl_Position = toClip(world.xyz);
}
";

        public const string Fragment = @"#version 330
in vec3 v_world;
in vec3 v_normal;
in vec4 v_color;
in vec4 v_uvRect;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform int _ShadowEnabled;
uniform sampler2D _ShadowMap;
uniform vec4 _ShadowMatrix[4];
#ifdef STATIC_MAP_BRG_LIGHTS
uniform int _BRGMapLightCount;
uniform vec4 _BRGMapLightPosRange[8];
uniform vec4 _BRGMapLightColor[8];
uniform vec4 _BRGMapLightDirSpot[8];
#endif
out vec4 fragColor;

float mainShadow()
{
    if (_ShadowEnabled == 0) return 1.0;
    vec4 p = vec4(v_world, 1.0);
    vec4 clip = vec4(dot(p, _ShadowMatrix[0]), dot(p, _ShadowMatrix[1]), dot(p, _ShadowMatrix[2]), dot(p, _ShadowMatrix[3]));
    vec3 ndc = clip.xyz / clip.w;
    vec3 uvz = ndc * 0.5 + 0.5;
    if (uvz.x < 0.0 || uvz.x > 1.0 || uvz.y < 0.0 || uvz.y > 1.0 || uvz.z > 1.0) return 1.0;
    float stored = texture(_ShadowMap, uvz.xy).r;
    return uvz.z - 0.003 > stored ? 0.0 : 1.0;
}

void main()
{
    vec3 n = normalize(v_normal);
    bool lit = _MainLightDirection.w > 0.0;
    vec3 light = vec3(lit ? 0.4 : 1.0);
    if (lit) light += _MainLightColor.rgb * max(dot(n, normalize(_MainLightDirection.xyz)), 0.0) * mainShadow() * 0.6;
#ifdef STATIC_MAP_BRG_LIGHTS
    for (int i = 0; i < 8; i++)
    {
        if (i >= _BRGMapLightCount) break;
        vec4 posRange = _BRGMapLightPosRange[i];
        vec4 dirSpot = _BRGMapLightDirSpot[i];
        vec3 toLight;
        float attenuation = 1.0;
        if (posRange.w < 0.0)
        {
            toLight = normalize(dirSpot.xyz);
        }
        else
        {
            vec3 d = posRange.xyz - v_world;
            float distance = length(d);
            toLight = distance > 1e-4 ? d / distance : vec3(0.0, 1.0, 0.0);
            float f = clamp(1.0 - (distance * distance) / (posRange.w * posRange.w), 0.0, 1.0);
            attenuation = f * f;
            if (dirSpot.w > -1.0) attenuation *= smoothstep(dirSpot.w, dirSpot.w + 0.05, dot(toLight, dirSpot.xyz));
        }
        light += _BRGMapLightColor[i].rgb * max(dot(n, toLight), 0.0) * attenuation;
    }
#endif
    fragColor = vec4(v_color.rgb * light, v_color.a);
}
";

        public const string ShadowCasterFragment = @"#version 330
out vec4 fragColor;
void main()
{
    fragColor = vec4(1.0);
}
";

        /// <summary>
        /// The shadow-caster pass the map uses. Other batch shaders that should cast shadows add a pass tagged
        /// "ShadowCaster" with their own vertex stage and this fragment stage.
        /// </summary>
        public static ShaderPass CreateShadowCasterPass(string vertex) => new ShaderPass("ShadowCaster", "ShadowCaster", vertex, ShadowCasterFragment);

        /// <summary>The map shader: "Forward" and "ShadowCaster" passes.</summary>
        public static Shader Create(string name = "StaticMapBRG/Map") =>
            new Shader(name, new[] { new ShaderPass("Forward", Shader.ForwardTag, Vertex, Fragment), CreateShadowCasterPass(Vertex) });
    }
}
