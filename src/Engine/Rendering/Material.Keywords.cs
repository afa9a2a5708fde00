/*
 * Keeps a material's keywords and named ints, and works out which shader variant the keywords
 * select. Each real change to the set goes through KeywordsChanged, which rebuilds the local key
 * and raises a version. VariantKey compares that version and the global one with those it last
 * saw, and merges the two sets again only when either differs. Ints take no part in the key.
 */
using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    public sealed partial class Material
    {
        /// <summary>
        /// Ordinal sorting makes the joined key depend on the set alone, not on the order of
        /// enabling.
        /// </summary>
        private readonly SortedSet<string> m_Keywords = new SortedSet<string>(StringComparer.Ordinal);
        private readonly Dictionary<string, int> m_Ints = new Dictionary<string, int>(StringComparer.Ordinal);
        private string m_KeywordKey = string.Empty;
        private int m_KeywordVersion;
        /// <summary>
        /// Starts at -1 while m_KeywordVersion starts at 0, so the first VariantKey call always
        /// builds.
        /// </summary>
        private int m_VariantLocalVersion = -1;
        private string m_VariantKey = string.Empty;
        private int m_VariantGlobalVersion = -1;
        private readonly List<string> m_VariantKeywords = new List<string>();

        /// <summary>Enabled keywords: each becomes a <c>#define</c> of the shader variant the material draws with.</summary>
        public IReadOnlyCollection<string> ShaderKeywords => m_Keywords;

        /// <summary>
        /// Merges into what is already here: existing keywords stay, and ints of the same name are
        /// overwritten. The key is rebuilt once at the end, not per keyword.
        /// </summary>
        private void CopyKeywordsAndInts(Material source)
        {
            foreach (string keyword in source.m_Keywords) m_Keywords.Add(keyword);
            foreach (KeyValuePair<string, int> pair in source.m_Ints) m_Ints[pair.Key] = pair.Value;
            KeywordsChanged();
        }

        public void EnableKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            // Add returns false for a keyword already present, so enabling it again leaves the
            // cached variant valid.
            if (m_Keywords.Add(keyword)) KeywordsChanged();
        }

        public void DisableKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            if (m_Keywords.Remove(keyword)) KeywordsChanged();
        }

        public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

        public void SetInt(string name, int value) => m_Ints[name] = value;

        public bool TryGetInt(string name, out int value) => m_Ints.TryGetValue(name, out value);

        /// <summary>The int names (a concrete collection: the draw loop walks it every frame without allocating).</summary>
        public Dictionary<string, int>.KeyCollection IntNames => m_Ints.Keys;

        private void KeywordsChanged()
        {
            m_KeywordKey = string.Join(" ", m_Keywords);
            m_KeywordVersion++;
        }

        /// <summary>The index of the shader's first pass tagged <paramref name="tag"/>, or -1 (also without a shader).</summary>
        public int FindPass(string tag) => Shader?.FindPass(tag) ?? -1;

        /// <summary>The material's and the global keywords together, and their key; rebuilt only when either changed.</summary>
        internal string VariantKey(out List<string> keywords)
        {
            if (m_VariantGlobalVersion != ShaderGlobals.KeywordVersion || m_VariantLocalVersion != m_KeywordVersion)
            {
                // The bar keeps local and global keywords apart: local A and B with global C give
                // "A B|C". A keyword in both sets appears on both sides of the key but only once
                // in the merged list.
                string wanted = m_KeywordKey + "|" + ShaderGlobals.KeywordKey;
                m_VariantLocalVersion = m_KeywordVersion;
                m_VariantKeywords.Clear();
                var union = new SortedSet<string>(m_Keywords, StringComparer.Ordinal);
                union.UnionWith(ShaderGlobals.Keywords);
                m_VariantKeywords.AddRange(union);
                m_VariantKey = wanted;
                m_VariantGlobalVersion = ShaderGlobals.KeywordVersion;
            }
            // This is the cached list itself, refilled in place by a later rebuild, so callers
            // must not change it and should copy it to keep it.
            keywords = m_VariantKeywords;
            return m_VariantKey;
        }
    }
}
