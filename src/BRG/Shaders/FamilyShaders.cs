using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// GLSL of the four families' instance layouts. Each reads its per-instance blocks when the batch has them (block
    /// uniform ≥ 0) and otherwise the material's or the renderer's own values, so the unit and mesh shaders also
    /// draw on ordinary mesh renderers.
    /// </summary>
    public static class FamilyShaders
    {
        /// <summary>Keyword of the unit shader for bakes of vertex positions and normals (bone matrices otherwise).</summary>
        public const string VertexModeKeyword = "_ANIM_VERTEX";

        /// <summary>Keyword of the mesh shader that samples "_BaseMap" at uv × _UV.xy + _UV.zw.</summary>
        public const string BaseMapKeyword = "_BASEMAP";

        /// <summary>
        /// Keyword of the mesh shader for circle regions: a ground disc on a unit quad (texture coordinates 0 to 1) whose
        /// rim fills clockwise from +Z and whose inside grows outwards as _UV.x (the progress, 0 to 1) rises, blended in
        /// the colour. Its material belongs in the transparent queue.
        /// </summary>
        public const string RegionKeyword = "_REGION";

        /// <summary>
        /// Keyword of the mesh shader for fading meshes: _UV.y is the fade amount the mesh writer's timed fade writes
        /// (0 shown, 1 gone), so the colour's alpha is multiplied by 1 − _UV.y. Its material belongs in the transparent queue.
        /// </summary>
        public const string FadeKeyword = "_FADE";

        /// <summary>
        /// "_GroupInfo_1".x of a HUD item drawn as a health bar: its cells show background, the trailing part up to
        /// "_GroupInfo_1".z and the fill up to "_GroupInfo_1".y, from the left.
        /// </summary>
        public const float HealthBarMode = -1f;

        /// <summary>"_GroupInfo_1".x of a HUD item drawn as a mana bar: filled up to "_GroupInfo_1".w.</summary>
        public const float ManaBarMode = -2f;

        private const string LitFragment = @"#version 330
in vec3 v_normal;
in vec4 v_color;
in vec2 v_uv;
in vec2 v_data;
in vec3 v_object;
uniform sampler2D _BaseMap;
out vec4 fragColor;
float hash(vec3 p) { return fract(sin(dot(floor(p * 9.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
void main()
{
    // Dissolve: fragments whose noise lies below the amount are gone (all of them at 1).
    if (v_data.x > 0.0 && hash(v_object) < v_data.x) discard;
    vec4 color = v_color;
#ifdef _BASEMAP
    color *= texture(_BaseMap, v_uv);
#endif
    vec3 toLight = normalize(vec3(0.35, 1.0, -0.45));
    float diffuse = max(dot(normalize(v_normal), toLight), 0.0);
    fragColor = vec4(color.rgb * (0.45 + 0.55 * diffuse), color.a);
}
";

        private const string MeshFragment = @"#version 330
in vec3 v_normal;
in vec4 v_color;
in vec2 v_uv;
in vec2 v_data;
in vec3 v_object;
in vec4 v_params;
uniform sampler2D _BaseMap;
out vec4 fragColor;
void main()
{
#ifdef _REGION
    vec2 p = v_uv * 2.0 - 1.0;
    float r = length(p);
    if (r > 1.0) discard;
    float progress = clamp(v_params.x, 0.0, 1.0);
    // Clockwise from +Z seen from above: 0 at +Z, a quarter at +X.
    float turn = atan(p.x, p.y) / 6.2831853;
    if (turn < 0.0) turn += 1.0;
    float alpha;
    if (r > 0.8) alpha = turn <= progress ? 0.9 : 0.2;
    else alpha = r <= progress * 0.8 ? 0.3 : 0.08;
    fragColor = vec4(v_color.rgb, v_color.a * alpha);
#else
    vec4 color = v_color;
#ifdef _BASEMAP
    color *= texture(_BaseMap, v_uv);
#endif
#ifdef _FADE
    color.a *= 1.0 - clamp(v_params.y, 0.0, 1.0);
#endif
    vec3 toLight = normalize(vec3(0.35, 1.0, -0.45));
    float diffuse = max(dot(normalize(v_normal), toLight), 0.0);
    fragColor = vec4(color.rgb * (0.45 + 0.55 * diffuse), color.a);
#endif
}
";

        public const string UnitVertex = @"#version 330
#include ""NimboInstancing.glsl""
// The outline mask pass draws the same positions and must hit the same depths.
invariant gl_Position;
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
layout(location = 2) in vec2 a_uv;
layout(location = 3) in vec2 a_uv2;
uniform int _ObjectToWorld_Block;
uniform int _WorldToObject_Block;
uniform int _BaseColor_Block;
uniform int _AnimFrame_Block;
uniform int _AnimFrameBegin_Block;
uniform int _AnimFrameEnd_Block;
uniform int _AnimFrameInterpolate_Block;
uniform int _Data_Block;
uniform vec4 _BaseColor;
uniform vec4 _Data;
uniform int _AnimFrameBegin;
uniform int _AnimFrameEnd;
uniform float _AnimFrameInterpolate;
uniform sampler2D _AnimTex;
out vec3 v_normal;
out vec4 v_color;
out vec2 v_uv;
out vec2 v_data;
out vec3 v_object;
mat4 bone(int b, int row)
{
    vec4 r0 = texelFetch(_AnimTex, ivec2(3 * b, row), 0);
    vec4 r1 = texelFetch(_AnimTex, ivec2(3 * b + 1, row), 0);
    vec4 r2 = texelFetch(_AnimTex, ivec2(3 * b + 2, row), 0);
    return transpose(mat4(r0, r1, r2, vec4(0.0, 0.0, 0.0, 1.0)));
}
void main()
{
    // x, y: the two rows; z: the blend; w: the outline value, kept for the outline passes.
    // The family packs the frame in one float4; the demonstration grid passes three arrays; a renderer, uniforms.
    vec4 frame = vec4(float(_AnimFrameBegin), float(_AnimFrameEnd), _AnimFrameInterpolate, 0.0);
    if (_AnimFrame_Block >= 0) frame = fetchProperty(_AnimFrame_Block, 1, 0);
    else if (_AnimFrameBegin_Block >= 0) frame = vec4(fetchProperty(_AnimFrameBegin_Block, 1, 0).x, fetchProperty(_AnimFrameEnd_Block, 1, 0).x, fetchProperty(_AnimFrameInterpolate_Block, 1, 0).x, 0.0);
    int cur = int(frame.x + 0.5);
    int next = int(frame.y + 0.5);
    float t = clamp(frame.z, 0.0, 1.0);
#ifdef _ANIM_VERTEX
    vec3 position = mix(texelFetch(_AnimTex, ivec2(2 * gl_VertexID, cur), 0).xyz, texelFetch(_AnimTex, ivec2(2 * gl_VertexID, next), 0).xyz, t);
    vec3 normal = mix(texelFetch(_AnimTex, ivec2(2 * gl_VertexID + 1, cur), 0).xyz, texelFetch(_AnimTex, ivec2(2 * gl_VertexID + 1, next), 0).xyz, t);
#else
    int b = int(a_uv2.x + 0.5);
    float weight = a_uv2.y;
    mat4 m = bone(b, cur) * (1.0 - t) + bone(b, next) * t;
    vec3 position = mix(a_position, (m * vec4(a_position, 1.0)).xyz, weight);
    vec3 normal = mix(a_normal, mat3(m) * a_normal, weight);
#endif
    mat4 objectToWorld = fetchMatrix(_ObjectToWorld_Block);
    mat4 worldToObject = fetchMatrix(_WorldToObject_Block);
    vec4 world = objectToWorld * vec4(position, 1.0);
    v_normal = normalize(transpose(mat3(worldToObject)) * normal);
    v_color = _BaseColor_Block >= 0 ? fetchProperty(_BaseColor_Block, 1, 0) : _BaseColor;
    v_data = (_Data_Block >= 0 ? fetchProperty(_Data_Block, 1, 0) : _Data).xy;
    v_uv = a_uv;
    v_object = position;
    gl_Position = toClip(world.xyz);
}
";

        public const string MeshVertex = @"#version 330
#include ""NimboInstancing.glsl""
#include ""NimboSkinning.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
layout(location = 2) in vec2 a_uv;
uniform int _ObjectToWorld_Block;
uniform int _WorldToObject_Block;
uniform int _BaseColor_Block;
uniform int _UV_Block;
uniform vec4 _BaseColor;
uniform vec4 _UV;
out vec3 v_normal;
out vec4 v_color;
out vec2 v_uv;
out vec2 v_data;
out vec3 v_object;
out vec4 v_params;
void main()
{
    // A skinned renderer's mesh takes its bones' pose first; every other mesh keeps its own.
    vec3 position = a_position;
    vec3 normal = a_normal;
    skin(position, normal);
    mat4 objectToWorld = fetchMatrix(_ObjectToWorld_Block);
    mat4 worldToObject = fetchMatrix(_WorldToObject_Block);
    vec4 world = objectToWorld * vec4(position, 1.0);
    v_normal = normalize(transpose(mat3(worldToObject)) * normal);
    v_color = _BaseColor_Block >= 0 ? fetchProperty(_BaseColor_Block, 1, 0) : _BaseColor;
    vec4 uvParams = _UV_Block >= 0 ? fetchProperty(_UV_Block, 1, 0) : _UV;
    v_params = uvParams;
#if defined(_REGION) || defined(_FADE)
    // Here _UV holds the effect's values, not a texture transform.
    v_uv = a_uv;
#else
    // An all-zero _UV means the plain coordinates.
    v_uv = uvParams.xy == vec2(0.0) ? a_uv : a_uv * uvParams.xy + uvParams.zw;
#endif
    v_data = vec2(0.0);
    v_object = position;
    gl_Position = toClip(world.xyz);
}
";

        public const string HudVertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 2) in vec2 a_uv;
uniform int _WorldPos_Block;
uniform int _BaseColor_Block;
uniform int _GroupInfo_0_Block;
uniform int _GroupInfo_1_Block;
uniform int _Offset_0_Block;
uniform int _Offset_1_Block;
uniform sampler2D _HUDUVAtlas;
uniform sampler2D _MainTex;
uniform vec4 _HUDCameraRight;
uniform vec4 _HUDCameraUp;
uniform float _HUDScale;
out vec4 v_color;
out vec2 v_uv;
out vec4 v_bar;
out vec2 v_cell;
void main()
{
    vec4 worldPos = fetchProperty(_WorldPos_Block, 1, 0);
    int cell = gl_VertexID / 4;
    vec4 groups = cell < 4 ? fetchProperty(_GroupInfo_0_Block, 1, 0) : fetchProperty(_GroupInfo_1_Block, 1, 0);
    vec4 offsets = cell < 4 ? fetchProperty(_Offset_0_Block, 1, 0) : fetchProperty(_Offset_1_Block, 1, 0);
    int k = cell - (cell < 4 ? 0 : 4);
    // (width, height, offsetX, offsetY) of the sprite, in atlas coordinates with y down.
    vec4 rect = texelFetch(_HUDUVAtlas, ivec2(int(groups[k] + 0.5), 0), 0);
    // Sizes in atlas pixels, times world units per pixel (_HUDScale) and the item's scale.
    vec2 atlasPixels = vec2(textureSize(_MainTex, 0));
    float size = _HUDScale * worldPos.w;
    vec2 local = vec2(offsets[k] + (a_position.x + 0.5) * rect.x, a_position.y * rect.y) * atlasPixels * size;
    vec3 world = worldPos.xyz + _HUDCameraRight.xyz * local.x + _HUDCameraUp.xyz * local.y;
    v_uv = rect.zw + vec2(a_uv.x, 1.0 - a_uv.y) * rect.xy;
    v_color = fetchProperty(_BaseColor_Block, 1, 0);
    // Bars: x the mode (1 health, 2 mana, 0 a sprite), y the fill, z the trailing part's end.
    vec4 bar = fetchProperty(_GroupInfo_1_Block, 1, 0);
    if (bar.x < -1.5) v_bar = vec4(2.0, bar.w, bar.w, 0.0);
    else if (bar.x < -0.5) v_bar = vec4(1.0, bar.y, max(bar.y, bar.z), 0.0);
    else v_bar = vec4(0.0);
    v_cell = a_position.xy + 0.5;
    gl_Position = toClip(world);
}
";

        public const string HudFragment = @"#version 330
in vec4 v_color;
in vec2 v_uv;
in vec4 v_bar;
in vec2 v_cell;
uniform sampler2D _MainTex;
out vec4 fragColor;
void main()
{
    if (v_bar.x > 0.5)
    {
        // A dark frame around background, the pale trailing part (recent damage) and the fill in the item's colour.
        float u = v_cell.x;
        vec3 c = u <= v_bar.y ? v_color.rgb : u <= v_bar.z ? vec3(1.0, 0.93, 0.75) : vec3(0.12, 0.12, 0.14);
        vec2 edge = min(v_cell, 1.0 - v_cell);
        if (edge.x < 0.02 || edge.y < 0.14) c = vec3(0.0);
        fragColor = vec4(c, 1.0);
        return;
    }
    vec4 texel = texture(_MainTex, v_uv);
    if (texel.a < 0.5) discard;
    fragColor = vec4(texel.rgb * v_color.rgb, 1.0);
}
";

        public const string TrailVertex = @"#version 330
#include ""NimboInstancing.glsl""
layout(location = 0) in vec3 a_position;
layout(location = 2) in vec2 a_uv;
uniform int _BaseColor_Block;
uniform int _trailParam_Block;
uniform int _Offset0_Block; uniform int _Offset1_Block; uniform int _Offset2_Block; uniform int _Offset3_Block;
uniform int _Offset4_Block; uniform int _Offset5_Block; uniform int _Offset6_Block; uniform int _Offset7_Block;
uniform int _Offset8_Block; uniform int _Offset9_Block; uniform int _Offset10_Block; uniform int _Offset11_Block;
uniform int _Offset12_Block; uniform int _Offset13_Block; uniform int _Offset14_Block; uniform int _Offset15_Block;
out vec4 v_color;
out vec2 v_uv;
vec4 point(int i)
{
    int blocks[16] = int[16](_Offset0_Block, _Offset1_Block, _Offset2_Block, _Offset3_Block, _Offset4_Block, _Offset5_Block, _Offset6_Block, _Offset7_Block,
        _Offset8_Block, _Offset9_Block, _Offset10_Block, _Offset11_Block, _Offset12_Block, _Offset13_Block, _Offset14_Block, _Offset15_Block);
    return fetchProperty(blocks[clamp(i, 0, 15)], 1, 0);
}
void main()
{
    // x runs 0..8 along the strip and maps onto the 16 points; y (-1, 1) goes across.
    vec4 param = fetchProperty(_trailParam_Block, 1, 0);
    float s = a_position.x / 8.0 * 15.0;
    int i0 = min(int(floor(s)), 14);
    float f = s - float(i0);
    vec4 p0 = point(i0);
    vec4 p1 = point(i0 + 1);
    vec3 along = p1.xyz - p0.xyz;
    vec3 side = cross(vec3(0.0, 1.0, 0.0), along);
    side = dot(side, side) > 1e-10 ? normalize(side) : vec3(1.0, 0.0, 0.0);
    // The trail record's parameters: x the follow rate, y the width (written as 0 while the ribbon is hidden).
    float width = param.y * mix(p0.w, p1.w, f);
    vec3 world = mix(p0.xyz, p1.xyz, f) + side * a_position.y * width * 0.5;
    v_color = fetchProperty(_BaseColor_Block, 1, 0);
    v_uv = vec2(a_position.x / 8.0, a_uv.y);
    gl_Position = toClip(world);
}
";

        public const string TrailFragment = @"#version 330
in vec4 v_color;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    fragColor = vec4(v_color.rgb, v_color.a);
}
";

        /// <summary>
        /// The outline form of the unit vertex shader: only units whose frame value w (the outline category) matches
        /// "_CharOutlineActiveCategory" reach the clip volume; with OUTLINE_EXPAND the silhouette grows along the
        /// screen-space normal by "_CharOutlineWidth" pixels.
        /// </summary>
        private static string OutlineVertex(bool expand)
        {
            string head = "#version 330\n" + (expand ? "#define OUTLINE_EXPAND\n" : string.Empty) + "uniform float _CharOutlineActiveCategory;\nuniform float _CharOutlineWidth;\nuniform vec4 _ScreenParams;\n";
            return UnitVertex.Replace("#version 330\n", head, System.StringComparison.Ordinal).Replace("    gl_Position = toClip(world.xyz);\n", @"    vec4 clip = toClip(world.xyz);
    if (abs(frame.w - _CharOutlineActiveCategory) > 0.25 || _CharOutlineActiveCategory < 0.5)
    {
        gl_Position = vec4(4.0, 4.0, 4.0, 1.0);
        return;
    }
#ifdef OUTLINE_EXPAND
    vec4 along = toClip(world.xyz + v_normal * 0.05);
    vec2 dir = along.xy / along.w - clip.xy / clip.w;
    dir = dot(dir, dir) > 1e-12 ? normalize(dir) : vec2(0.0);
    clip.xy += dir * _CharOutlineWidth * 2.0 / max(_ScreenParams.xy, vec2(1.0)) * clip.w;
#endif
    gl_Position = clip;
", System.StringComparison.Ordinal);
        }

        /// <summary>Mask pass: writes the stencil emulation's bit value.</summary>
        public const string OutlineMaskFragment = @"#version 330
uniform float u_stencilValue;
out vec4 fragColor;
void main() { fragColor = vec4(u_stencilValue); }
";

        /// <summary>Outline pass: the category colour wherever the mask's bit differs from the reference.</summary>
        public const string OutlineFragment = @"#version 330
uniform vec4 _CharOutlineColor;
uniform int u_stencilTest;
uniform sampler2D u_stencilMask;
uniform int u_stencilChannel;
uniform float u_stencilRef;
out vec4 fragColor;
void main()
{
    if (u_stencilTest == 1)
    {
        float marked = texelFetch(u_stencilMask, ivec2(gl_FragCoord.xy), 0)[u_stencilChannel] > 0.5 ? 1.0 : 0.0;
        if (marked == u_stencilRef) discard;
    }
    fragColor = _CharOutlineColor;
}
";

        /// <summary>
        /// The unit shader: "Forward", "ShadowCaster" for the main light's shadow map (posed by the same bake rows), and
        /// the two character-outline passes "CharacterOutlineMask" and "CharacterOutline".
        /// </summary>
        public static Shader CreateUnit(string name = "BRG/Unit") =>
            new Shader(name, new[]
            {
                new ShaderPass("Forward", Shader.ForwardTag, UnitVertex, LitFragment),
                StaticMapBRGShaders.CreateShadowCasterPass(UnitVertex),
                new ShaderPass("CharacterOutlineMask", CharacterOutlineRendererFeature.CharacterOutlinePass.MaskTag, OutlineVertex(false), OutlineMaskFragment),
                new ShaderPass("CharacterOutline", CharacterOutlineRendererFeature.CharacterOutlinePass.OutlineTag, OutlineVertex(true), OutlineFragment),
            });

        /// <summary>The mesh shader: "Forward" and "ShadowCaster".</summary>
        public static Shader CreateMesh(string name = "BRG/Mesh") =>
            new Shader(name, new[] { new ShaderPass("Forward", Shader.ForwardTag, MeshVertex, MeshFragment), StaticMapBRGShaders.CreateShadowCasterPass(MeshShadowVertex) });

        /// <summary>The mesh vertex shader of the shadow map: a region marks the ground and casts nothing.</summary>
        private static readonly string MeshShadowVertex = MeshVertex.Replace("    gl_Position = toClip(world.xyz);\n", @"    gl_Position = toClip(world.xyz);
#ifdef _REGION
    gl_Position = vec4(4.0, 4.0, 4.0, 1.0);
#endif
", System.StringComparison.Ordinal);

        public static Shader CreateHud(string name = "BRG/HUD") => new Shader(name, new[] { new ShaderPass("Forward", Shader.ForwardTag, HudVertex, HudFragment) });

        public static Shader CreateTrail(string name = "BRG/Trail") => new Shader(name, new[] { new ShaderPass("Forward", Shader.ForwardTag, TrailVertex, TrailFragment) });
    }
}
