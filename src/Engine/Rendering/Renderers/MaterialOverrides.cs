using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Values one renderer draws with on top of its shared material (floats, ints, vectors, textures by property id),
    /// so that many renderers share one material and still differ. Set on a <see cref="MeshRenderer"/>; main thread.
    /// </summary>
    public sealed class MaterialOverrides
    {
        private readonly Dictionary<int, float> m_Floats = new Dictionary<int, float>();
        private readonly Dictionary<int, int> m_Ints = new Dictionary<int, int>();
        private readonly Dictionary<int, Vector4> m_Vectors = new Dictionary<int, Vector4>();
        private readonly Dictionary<int, Texture2D?> m_Textures = new Dictionary<int, Texture2D?>();

        public bool IsEmpty => m_Floats.Count == 0 && m_Ints.Count == 0 && m_Vectors.Count == 0 && m_Textures.Count == 0;

        public void SetFloat(int nameID, float value) => m_Floats[nameID] = value;

        public void SetInt(int nameID, int value) => m_Ints[nameID] = value;

        public void SetVector(int nameID, Vector4 value) => m_Vectors[nameID] = value;

        public void SetTexture(int nameID, Texture2D? value) => m_Textures[nameID] = value;

        public bool TryGetFloat(int nameID, out float value) => m_Floats.TryGetValue(nameID, out value);

        public bool TryGetInt(int nameID, out int value) => m_Ints.TryGetValue(nameID, out value);

        public bool TryGetVector(int nameID, out Vector4 value) => m_Vectors.TryGetValue(nameID, out value);

        public Texture2D? GetTexture(int nameID) => m_Textures.TryGetValue(nameID, out Texture2D? texture) && EngineObject.IsAlive(texture) ? texture : null;

        public void Clear()
        {
            m_Floats.Clear();
            m_Ints.Clear();
            m_Vectors.Clear();
            m_Textures.Clear();
        }

        /// <summary>
        /// A skinned renderer's bone matrices for the skinning shader: three float4 per bone (rows 0 to 2 of the
        /// column-vector matrix), <see cref="BoneCount"/> bones; null for other renderers.
        /// </summary>
        internal Vector4[]? BonePalette { get; set; }

        internal int BoneCount { get; set; }

        /// <summary>Every value of <paramref name="source"/> set here too.</summary>
        internal void CopyFrom(MaterialOverrides source)
        {
            foreach (KeyValuePair<int, float> pair in source.m_Floats) m_Floats[pair.Key] = pair.Value;
            foreach (KeyValuePair<int, int> pair in source.m_Ints) m_Ints[pair.Key] = pair.Value;
            foreach (KeyValuePair<int, Vector4> pair in source.m_Vectors) m_Vectors[pair.Key] = pair.Value;
            foreach (KeyValuePair<int, Texture2D?> pair in source.m_Textures) m_Textures[pair.Key] = pair.Value;
        }

        internal Dictionary<int, float> Floats => m_Floats;

        internal Dictionary<int, int> Ints => m_Ints;

        internal Dictionary<int, Vector4> Vectors => m_Vectors;

        internal Dictionary<int, Texture2D?> Textures => m_Textures;
    }
}
