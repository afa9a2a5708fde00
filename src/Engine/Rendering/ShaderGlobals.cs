using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Global shader values every draw sees: floats, ints, float4 arrays and keywords (enabled keywords become
    /// <c>#define</c>s of the program variant). Set directly or through a <see cref="CommandBuffer"/>. Main thread only.
    /// </summary>
    public static class ShaderGlobals
    {
        private static readonly Dictionary<int, float> s_Floats = new Dictionary<int, float>();
        private static readonly Dictionary<int, int> s_Ints = new Dictionary<int, int>();
        private static readonly Dictionary<int, Vector4[]> s_Vectors = new Dictionary<int, Vector4[]>();
        private static readonly Dictionary<int, uint> s_Textures = new Dictionary<int, uint>();
        private static readonly SortedSet<string> s_Keywords = new SortedSet<string>(System.StringComparer.Ordinal);

        /// <summary>Changes whenever a keyword is enabled or disabled (variant caches key on it).</summary>
        internal static int KeywordVersion { get; private set; }

        internal static string KeywordKey { get; private set; } = string.Empty;

        internal static IEnumerable<string> Keywords => s_Keywords;

        internal static Dictionary<int, float> Floats => s_Floats;

        internal static Dictionary<int, int> Ints => s_Ints;

        internal static Dictionary<int, Vector4[]> Vectors => s_Vectors;

        /// <summary>Global textures by property id: GL texture ids of the current context (0 unbinds).</summary>
        internal static Dictionary<int, uint> Textures => s_Textures;

        /// <summary>Binds the render host's own texture <paramref name="textureId"/> (e.g. a shadow map's depth) to the global <paramref name="nameID"/>.</summary>
        internal static void SetTextureId(int nameID, uint textureId)
        {
            if (textureId == 0) s_Textures.Remove(nameID);
            else s_Textures[nameID] = textureId;
        }

        public static void SetFloat(int nameID, float value) => s_Floats[nameID] = value;

        public static float GetFloat(int nameID) => s_Floats.TryGetValue(nameID, out float value) ? value : 0f;

        public static void SetInt(int nameID, int value) => s_Ints[nameID] = value;

        public static int GetInt(int nameID) => s_Ints.TryGetValue(nameID, out int value) ? value : 0;

        /// <summary>Stores a copy of <paramref name="values"/>; the array is reused while its length stays.</summary>
        public static void SetVectorArray(int nameID, System.ReadOnlySpan<Vector4> values)
        {
            if (!s_Vectors.TryGetValue(nameID, out Vector4[]? array) || array.Length != values.Length)
            {
                array = values.ToArray();
                s_Vectors[nameID] = array;
                return;
            }
            values.CopyTo(array);
        }

        /// <summary>The stored array, or empty.</summary>
        public static System.ReadOnlySpan<Vector4> GetVectorArray(int nameID) => s_Vectors.TryGetValue(nameID, out Vector4[]? array) ? array : default;

        public static void EnableKeyword(string keyword)
        {
            if (s_Keywords.Add(keyword)) KeywordsChanged();
        }

        public static void DisableKeyword(string keyword)
        {
            if (s_Keywords.Remove(keyword)) KeywordsChanged();
        }

        public static bool IsKeywordEnabled(string keyword) => s_Keywords.Contains(keyword);

        private static void KeywordsChanged()
        {
            KeywordVersion++;
            KeywordKey = string.Join(" ", s_Keywords);
        }

        internal static void ResetForTests()
        {
            s_Floats.Clear();
            s_Ints.Clear();
            s_Vectors.Clear();
            s_Textures.Clear();
            s_Keywords.Clear();
            KeywordsChanged();
        }
    }
}
