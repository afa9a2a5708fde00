using System;
using System.Collections.Generic;
using System.Text;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    public sealed partial class Shader
    {
        /// <summary>The tag of the pass camera views draw.</summary>
        public const string ForwardTag = "Forward";

        private ShaderPass[]? m_Passes;
        private readonly Dictionary<(int Pass, string Keywords), Variant> m_Variants = new Dictionary<(int, string), Variant>();

        /// <summary>A compiled program variant and its uniform locations.</summary>
        internal sealed class Variant
        {
            public Raylib_cs.Shader Program;
            public bool Valid;
            public int Context;
            public readonly Dictionary<string, int> Locations = new Dictionary<string, int>(StringComparer.Ordinal);

            /// <summary>Block uniforms the last draw with this variant set.</summary>
            public readonly List<string> BlockNames = new List<string>(4);

            public int Location(string name)
            {
                if (!Locations.TryGetValue(name, out int location))
                {
                    location = Raylib.GetShaderLocation(Program, name);
                    Locations.Add(name, location);
                }
                return location;
            }
        }

        /// <summary>A shader of several passes; the first pass's sources are also <see cref="VertexSource"/> and <see cref="FragmentSource"/>.</summary>
        public Shader(string name, IReadOnlyList<ShaderPass> passes) : this(name, First(passes).VertexSource, First(passes).FragmentSource)
        {
            m_Passes = new ShaderPass[passes.Count];
            for (int i = 0; i < passes.Count; i++) m_Passes[i] = passes[i] ?? throw new ArgumentException(ThrowHelper.PassNull, nameof(passes));
        }

        /// <summary>The passes; a shader made from two sources has one pass tagged <see cref="ForwardTag"/>.</summary>
        public IReadOnlyList<ShaderPass> Passes => m_Passes ??= new[] { new ShaderPass("Default", ForwardTag, VertexSource, FragmentSource) };

        public int PassCount => Passes.Count;

        /// <summary>The index of the first pass tagged <paramref name="tag"/>, or -1.</summary>
        public int FindPass(string tag)
        {
            IReadOnlyList<ShaderPass> passes = Passes;
            for (int i = 0; i < passes.Count; i++)
            {
                if (string.Equals(passes[i].Tag, tag, StringComparison.Ordinal)) return i;
            }
            return -1;
        }

        /// <summary>
        /// The source of one stage as compiled: <c>#define</c> lines for <paramref name="keywords"/> right after the
        /// <c>#version</c> line, and registered includes expanded.
        /// </summary>
        public static string Preprocess(string source, IEnumerable<string> keywords)
        {
            ArgumentNullException.ThrowIfNull(source);
            var text = new StringBuilder(source.Length + 256);
            string[] lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            int i = 0;
            if (lines.Length > 0 && lines[0].TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                text.Append(lines[0]).Append('\n');
                i = 1;
            }
            else
            {
                text.Append("#version 330\n");
            }
            foreach (string keyword in keywords)
            {
                if (keyword.Length > 0) text.Append("#define ").Append(keyword).Append('\n');
            }
            for (; i < lines.Length; i++)
            {
                string trimmed = lines[i].Trim();
                if (trimmed.StartsWith("#include", StringComparison.Ordinal))
                {
                    string name = trimmed.Substring("#include".Length).Trim().Trim('"', '<', '>');
                    text.Append(ShaderIncludes.Get(name) ?? throw ThrowHelper.ShaderIncludeMissingException(name)).Append('\n');
                    continue;
                }
                text.Append(lines[i]).Append('\n');
            }
            return text.ToString();
        }

        /// <summary>The compiled variant of pass <paramref name="pass"/> for the keyword set (window, main thread); null when it does not compile.</summary>
        internal Variant? GetVariant(int pass, string keywordKey, IEnumerable<string> keywords)
        {
            if (IsDestroyed || !WindowRunner.HasContext || (uint)pass >= (uint)Passes.Count) return null;
            if (m_Variants.TryGetValue((pass, keywordKey), out Variant? variant) && variant.Context == WindowRunner.ContextGeneration) return variant.Valid ? variant : null;
            ShaderPass source = Passes[pass];
            variant = new Variant { Context = WindowRunner.ContextGeneration };
            variant.Program = Raylib.LoadShaderFromMemory(Preprocess(source.VertexSource, keywords), Preprocess(source.FragmentSource, keywords));
            variant.Valid = Raylib.IsShaderValid(variant.Program);
            if (!variant.Valid) EngineLog.Error("Shader '" + Name + "' pass '" + source.Name + "' [" + keywordKey + "] does not compile.");
            m_Variants[(pass, keywordKey)] = variant;
            return variant.Valid ? variant : null;
        }

        private void ReleaseVariants()
        {
            foreach (Variant variant in m_Variants.Values)
            {
                if (variant.Valid && variant.Context == WindowRunner.ContextGeneration && WindowRunner.HasContext) Raylib.UnloadShader(variant.Program);
            }
            m_Variants.Clear();
        }

        private static ShaderPass First(IReadOnlyList<ShaderPass> passes)
        {
            ArgumentNullException.ThrowIfNull(passes);
            if (passes.Count == 0) ThrowHelper.ThrowArgument(ThrowHelper.ShaderNeedsPass, nameof(passes));
            return passes[0] ?? throw new ArgumentException(ThrowHelper.PassNull, nameof(passes));
        }
    }
}
