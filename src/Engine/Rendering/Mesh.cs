using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>A run of a mesh's index list drawn as one sub-mesh.</summary>
    public readonly record struct SubMesh(int IndexStart, int IndexCount);

    /// <summary>One entry of <see cref="Mesh.Combine"/>: a mesh's sub-mesh and the matrix it would be moved by.</summary>
    public struct CombineInstance
    {
        public Mesh? mesh;
        public int subMeshIndex;
        public Matrix4x4 transform;
    }

    /// <summary>
    /// Triangle mesh: positions, normals, 16-bit indices cut into sub-meshes. Front faces are wound clockwise as seen
    /// from the front, as in any left-handed world. Uploaded to the GPU by the window's backend the first time it
    /// is drawn.
    /// </summary>
    public sealed class Mesh : EngineAsset
    {
        public Mesh(string name, Vector3[] positions, Vector3[] normals, ushort[] indices, SubMesh[]? subMeshes = null)
            : this(name, positions, normals, Widen(indices ?? throw new ArgumentNullException(nameof(indices))), subMeshes)
        {
        }

        /// <summary>A mesh of any size: indices past 65,535 make it a 32-bit mesh on the GPU.</summary>
        public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, SubMesh[]? subMeshes = null) : base(name)
        {
            ArgumentNullException.ThrowIfNull(positions);
            ArgumentNullException.ThrowIfNull(normals);
            ArgumentNullException.ThrowIfNull(indices);
            if (normals.Length != positions.Length) ThrowHelper.ThrowArgument(ThrowHelper.OneNormalPerPosition, nameof(normals));
            if (indices.Length % 3 != 0) ThrowHelper.ThrowArgument(ThrowHelper.IndicesNotTriangles, nameof(indices));
            foreach (int index in indices)
            {
                if ((uint)index >= (uint)positions.Length) ThrowHelper.ThrowIndexPastVertices(index, positions.Length, nameof(indices));
            }
            subMeshes ??= new[] { new SubMesh(0, indices.Length) };
            foreach (SubMesh sub in subMeshes)
            {
                if (sub.IndexStart < 0 || sub.IndexCount < 0 || sub.IndexStart + sub.IndexCount > indices.Length) ThrowHelper.ThrowArgument(ThrowHelper.SubMeshPastIndices, nameof(subMeshes));
            }
            Positions = positions;
            Normals = normals;
            Indices = indices;
            SubMeshes = subMeshes;
            RecalculateBounds();
        }

        private static int[] Widen(ushort[] indices)
        {
            var wide = new int[indices.Length];
            for (int i = 0; i < indices.Length; i++) wide[i] = indices[i];
            return wide;
        }

        /// <summary>Most vertices a mesh drawn with 16-bit indices can have.</summary>
        public const int MaxVertices16 = 65536;

        /// <summary>Whether the GPU draws this mesh with 32-bit indices (it has more than 65,536 vertices).</summary>
        public bool Uses32BitIndices => Positions.Length > MaxVertices16;

        public Vector3[] Positions { get; }

        public Vector3[] Normals { get; }

        public int[] Indices { get; }

        public SubMesh[] SubMeshes { get; }

        private Vector2[]? m_UV;
        private Vector2[]? m_UV2;

        /// <summary>Texture coordinates, one per position, or null.</summary>
        public Vector2[]? UV
        {
            get => m_UV;
            set => m_UV = CheckChannel(value, nameof(UV));
        }

        /// <summary>A second coordinate set (baked meshes keep bone index and weight here), one per position, or null.</summary>
        public Vector2[]? UV2
        {
            get => m_UV2;
            set => m_UV2 = CheckChannel(value, nameof(UV2));
        }

        private Vector2[]? CheckChannel(Vector2[]? value, string name)
        {
            if (value != null && value.Length != Positions.Length) ThrowHelper.ThrowArgument(ThrowHelper.OneCoordinatePerPosition, name);
            if (Vao != 0) ThrowHelper.ThrowMeshCoordinatesOnGpu(Name);
            return value;
        }

        private Vector4[]? m_BoneIndices;
        private Vector4[]? m_BoneWeights;

        /// <summary>
        /// Up to four bones per vertex (indices into the skinned renderer's bones, as whole numbers), one per position,
        /// or null; read with <see cref="BoneWeights"/> by the skinning shader.
        /// </summary>
        public Vector4[]? BoneIndices
        {
            get => m_BoneIndices;
            set => m_BoneIndices = CheckStream(value, nameof(BoneIndices));
        }

        /// <summary>The weights of the four bones of <see cref="BoneIndices"/>, one per position, or null.</summary>
        public Vector4[]? BoneWeights
        {
            get => m_BoneWeights;
            set => m_BoneWeights = CheckStream(value, nameof(BoneWeights));
        }

        /// <summary>
        /// For each bone, the matrix from the mesh's space to the bone's space at the pose the mesh was made in (row
        /// vectors, as every matrix here); null: identity for every bone.
        /// </summary>
        public Matrix4x4[]? BindPoses { get; set; }

        /// <summary>Whether the mesh carries both bone streams.</summary>
        public bool IsSkinned => m_BoneIndices != null && m_BoneWeights != null;

        private Vector4[]? CheckStream(Vector4[]? value, string name)
        {
            if (value != null && value.Length != Positions.Length) ThrowHelper.ThrowArgument(ThrowHelper.OneEntryPerPosition, name);
            if (Vao != 0) ThrowHelper.ThrowMeshBoneStreamsOnGpu(Name);
            return value;
        }

        private Color[]? m_Colors;

        /// <summary>Vertex colours, one per position, or null (a shader reading them then gets GL's default attribute).</summary>
        public Color[]? Colors
        {
            get => m_Colors;
            set
            {
                if (value != null && value.Length != Positions.Length) ThrowHelper.ThrowArgument(ThrowHelper.OneColourPerPosition, nameof(Colors));
                if (Vao != 0) ThrowHelper.ThrowMeshColoursOnGpu(Name);
                m_Colors = value;
            }
        }

        /// <summary>The box around the positions, as of the last <see cref="RecalculateBounds"/> (made with the mesh).</summary>
        public Bounds Bounds { get; private set; }

        /// <summary>Recomputes <see cref="Bounds"/> from the positions.</summary>
        public void RecalculateBounds()
        {
            if (Positions.Length == 0)
            {
                Bounds = new Bounds(Vector3.Zero, Vector3.Zero);
                return;
            }
            Vector3 min = Positions[0], max = Positions[0];
            foreach (Vector3 p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Bounds = new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
        }

        public int SubMeshCount => SubMeshes.Length;

        /// <summary>GL objects of the context they were made in (see <see cref="GlGraphicsBackend"/>).</summary>
        internal uint Vao;
        internal uint PositionVbo;
        internal uint NormalVbo;
        internal uint IndexVbo;
        internal uint UvVbo;
        internal uint Uv2Vbo;
        internal uint ColorVbo;
        internal uint BoneIndexVbo;
        internal uint BoneWeightVbo;
        internal int GpuContext;

        protected override void OnDestroy()
        {
            // GL objects go only into the context that made them, while it lives (as textures do).
            if (Vao != 0 && GpuContext == WindowRunner.ContextGeneration && WindowRunner.HasContext && Application.IsMainThread)
            {
                Raylib_cs.Rlgl.UnloadVertexArray(Vao);
                Raylib_cs.Rlgl.UnloadVertexBuffer(PositionVbo);
                Raylib_cs.Rlgl.UnloadVertexBuffer(NormalVbo);
                Raylib_cs.Rlgl.UnloadVertexBuffer(IndexVbo);
                if (UvVbo != 0) Raylib_cs.Rlgl.UnloadVertexBuffer(UvVbo);
                if (Uv2Vbo != 0) Raylib_cs.Rlgl.UnloadVertexBuffer(Uv2Vbo);
                if (ColorVbo != 0) Raylib_cs.Rlgl.UnloadVertexBuffer(ColorVbo);
                if (BoneIndexVbo != 0) Raylib_cs.Rlgl.UnloadVertexBuffer(BoneIndexVbo);
                if (BoneWeightVbo != 0) Raylib_cs.Rlgl.UnloadVertexBuffer(BoneWeightVbo);
            }
            Vao = 0;
        }

        /// <summary>Face normals averaged at each vertex (area-weighted), written into <see cref="Normals"/>.</summary>
        public void RecalculateNormals()
        {
            Array.Clear(Normals);
            for (int i = 0; i + 2 < Indices.Length; i += 3)
            {
                Vector3 a = Positions[Indices[i]], b = Positions[Indices[i + 1]], c = Positions[Indices[i + 2]];
                // Clockwise front faces in a left-handed world: (b − a) × (c − a) points out of the front.
                Vector3 n = Vector3.Cross(b - a, c - a);
                Normals[Indices[i]] += n;
                Normals[Indices[i + 1]] += n;
                Normals[Indices[i + 2]] += n;
            }
            for (int i = 0; i < Normals.Length; i++)
            {
                float l = Normals[i].Length();
                Normals[i] = l > 1e-12f ? Normals[i] / l : Vector3.UnitY;
            }
        }

        /// <summary>
        /// A new mesh of the entries' sub-meshes, each entry one sub-mesh of the result (or all in one with
        /// <paramref name="mergeSubMeshes"/>), positions moved by the entries' matrices only with <paramref name="useMatrices"/>.
        /// </summary>
        public static Mesh Combine(string name, System.Collections.Generic.IReadOnlyList<CombineInstance> entries, bool mergeSubMeshes = false, bool useMatrices = false)
        {
            ArgumentNullException.ThrowIfNull(entries);
            var positions = new System.Collections.Generic.List<Vector3>();
            var normals = new System.Collections.Generic.List<Vector3>();
            var uvs = new System.Collections.Generic.List<Vector2>();
            var indices = new System.Collections.Generic.List<int>();
            var subs = new System.Collections.Generic.List<SubMesh>();
            bool allUv = true;
            foreach (CombineInstance entry in entries)
            {
                Mesh mesh = entry.mesh ?? throw new ArgumentException(ThrowHelper.CombineEntryHasNoMesh, nameof(entries));
                if ((uint)entry.subMeshIndex >= (uint)mesh.SubMeshCount) ThrowHelper.ThrowNoSuchSubMesh(mesh.Name, entry.subMeshIndex, nameof(entries));
                SubMesh sub = mesh.SubMeshes[entry.subMeshIndex];
                int baseVertex = positions.Count;
                for (int v = 0; v < mesh.Positions.Length; v++)
                {
                    positions.Add(useMatrices ? Vector3.Transform(mesh.Positions[v], entry.transform) : mesh.Positions[v]);
                    normals.Add(useMatrices ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], entry.transform)) : mesh.Normals[v]);
                    uvs.Add(mesh.UV != null ? mesh.UV[v] : Vector2.Zero);
                }
                allUv &= mesh.UV != null;
                int start = indices.Count;
                for (int k = 0; k < sub.IndexCount; k++) indices.Add(mesh.Indices[sub.IndexStart + k] + baseVertex);
                subs.Add(new SubMesh(start, sub.IndexCount));
            }
            SubMesh[]? subMeshes = mergeSubMeshes || subs.Count == 0 ? null : subs.ToArray();
            var result = new Mesh(name, positions.ToArray(), normals.ToArray(), indices.ToArray(), subMeshes);
            if (allUv && positions.Count > 0) result.UV = uvs.ToArray();
            return result;
        }

        /// <summary>
        /// A flat unit square on the ground plane (x and z from −0.5 to 0.5, facing +Y), its texture coordinates running
        /// 0 to 1 along +X and +Z: ground markers draw on it from the coordinates.
        /// </summary>
        public static Mesh CreateGroundQuad(string name = "GroundQuad")
        {
            var positions = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f) };
            var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            // Clockwise seen from above, as the cube's top face.
            var mesh = new Mesh(name, positions, normals, new ushort[] { 0, 1, 2, 0, 2, 3 });
            mesh.UV = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
            return mesh;
        }

        /// <summary>A unit cube centred on the origin.</summary>
        public static Mesh CreateCube(string name = "Cube") => CreateBox(name, new Vector3(-0.5f), new Vector3(0.5f));

        /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, 24 vertices with flat normals.</summary>
        public static Mesh CreateBox(string name, Vector3 min, Vector3 max) => CreateBoxes(name, new[] { (min, max) });

        /// <summary>Several boxes in one mesh (one sub-mesh).</summary>
        public static Mesh CreateBoxes(string name, (Vector3 Min, Vector3 Max)[] boxes)
        {
            var positions = new Vector3[boxes.Length * 24];
            var normals = new Vector3[positions.Length];
            var indices = new ushort[boxes.Length * 36];
            int v = 0, k = 0;
            foreach ((Vector3 min, Vector3 max) in boxes)
            {
                Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
                Face(-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
                Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
                Face(-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
                Face(Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
                Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);

                // One face: normal n, with u up and w to the right as seen from outside (left-handed: w = n × u).
                void Face(Vector3 n, Vector3 u, Vector3 w)
                {
                    Vector3 centre = (min + max) * 0.5f;
                    Vector3 half = (max - min) * 0.5f;
                    Vector3 c = centre + n * half;
                    Vector3 du = u * half;
                    Vector3 dw = w * half;
                    int start = v;
                    positions[v] = c - du - dw;
                    positions[v + 1] = c + du - dw;
                    positions[v + 2] = c + du + dw;
                    positions[v + 3] = c - du + dw;
                    for (int i = 0; i < 4; i++) normals[v + i] = n;
                    v += 4;
                    // Clockwise seen from outside: bottom-left, top-left, top-right, then bottom-right.
                    indices[k++] = (ushort)start;
                    indices[k++] = (ushort)(start + 1);
                    indices[k++] = (ushort)(start + 2);
                    indices[k++] = (ushort)start;
                    indices[k++] = (ushort)(start + 2);
                    indices[k++] = (ushort)(start + 3);
                }
            }
            return new Mesh(name, positions, normals, indices);
        }
    }
}
