using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    /// <summary>GLSL snippets that shader sources pull in with <c>#include "NAME"</c>.</summary>
    public static class ShaderIncludes
    {
        /// <summary>
        /// Instance data access for batch shaders. <c>fetch(i)</c> reads float4 i of the batch's buffer texture;
        /// <c>instanceSlot()</c> is this instance's position in its window (from the view's visible indices);
        /// <c>fetchProperty(block, size, k)</c> reads float4 k of a per-instance property whose block starts at float4
        /// <c>block</c> of the window; <c>unpackMatrix</c> rebuilds an affine matrix packed into three float4
        /// (the upper three rows of the four columns, column order; last row 0, 0, 0, 1).
        /// </summary>
        public const string InstancingName = "NimboInstancing.glsl";

        public const string Instancing = @"uniform sampler2D u_instanceData;
uniform sampler2D u_visibleIndices;
uniform int u_windowBase;
uniform int u_visibleOffset;
uniform vec4 u_viewProjection[4];

vec4 fetch(int i) { return texelFetch(u_instanceData, ivec2(i % 1024, i / 1024), 0); }

int instanceSlot()
{
    int v = u_visibleOffset + gl_InstanceID;
    return int(texelFetch(u_visibleIndices, ivec2(v % 1024, v / 1024), 0).r + 0.5);
}

vec4 fetchProperty(int block, int size, int k) { return fetch(u_windowBase + block + instanceSlot() * size + k); }

mat4 unpackMatrix(vec4 p0, vec4 p1, vec4 p2)
{
    return mat4(vec4(p0.xyz, 0.0), vec4(p0.w, p1.xy, 0.0), vec4(p1.zw, p2.x, 0.0), vec4(p2.yzw, 1.0));
}

mat4 fetchMatrix(int block) { return unpackMatrix(fetchProperty(block, 3, 0), fetchProperty(block, 3, 1), fetchProperty(block, 3, 2)); }

vec4 toClip(vec3 world)
{
    vec4 p = vec4(world, 1.0);
    return vec4(dot(p, u_viewProjection[0]), dot(p, u_viewProjection[1]), dot(p, u_viewProjection[2]), dot(p, u_viewProjection[3]));
}
";

        private static readonly object s_Lock = new object();
        private static readonly Dictionary<string, string> s_Includes = new Dictionary<string, string>(System.StringComparer.Ordinal) { [InstancingName] = Instancing, [SkinningShader.IncludeName] = SkinningShader.Include };

        public static void Register(string name, string source)
        {
            System.ArgumentNullException.ThrowIfNull(name);
            System.ArgumentNullException.ThrowIfNull(source);
            lock (s_Lock) s_Includes[name] = source;
        }

        public static string? Get(string name)
        {
            lock (s_Lock) return s_Includes.TryGetValue(name, out string? source) ? source : null;
        }
    }
}
