namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The skinning include "NimboSkinning.glsl": a vertex shader that includes it and calls
    /// <c>skin(position, normal)</c> before its object-to-world step draws skinned meshes skinned (four bone indices
    /// and weights per vertex at locations 5 and 6, against the renderer's bone palette) and every other mesh as it is.
    /// </summary>
    public static class SkinningShader
    {
        public const string IncludeName = "NimboSkinning.glsl";

        /// <summary>Most bones one skinned renderer draws with; bones past it are left out.</summary>
        public const int MaxBones = 64;

        internal const string BoneCountName = "u_boneCount";
        internal const string BonesName = "u_bones";

        public const string Include = @"layout(location = 5) in vec4 a_boneIndices;
layout(location = 6) in vec4 a_boneWeights;
uniform int u_boneCount;
uniform vec4 u_bones[192];

mat4 skinBone(int b) { return transpose(mat4(u_bones[3 * b], u_bones[3 * b + 1], u_bones[3 * b + 2], vec4(0.0, 0.0, 0.0, 1.0))); }

// Blends the weighted bones' matrices; weights are taken as they are (the mesh's author keeps their sum at 1).
void skin(inout vec3 position, inout vec3 normal)
{
    if (u_boneCount <= 0) return;
    mat4 m = mat4(0.0);
    float total = 0.0;
    for (int k = 0; k < 4; k++)
    {
        float w = a_boneWeights[k];
        int b = int(a_boneIndices[k] + 0.5);
        if (w <= 0.0 || b < 0 || b >= u_boneCount) continue;
        m += skinBone(b) * w;
        total += w;
    }
    if (total <= 0.0) return;
    position = (m * vec4(position, 1.0)).xyz;
    normal = mat3(m) * normal;
}
";
    }
}
