using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Nimbo.Engine.Rendering
{
    /// <summary>A shader and the named values it is drawn with: floats, colours and textures.</summary>
    public sealed partial class Material : EngineAsset
    {
        private readonly Dictionary<string, float> m_Floats = new Dictionary<string, float>(StringComparer.Ordinal);
        private readonly Dictionary<string, Color> m_Colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        private readonly Dictionary<string, Texture2D?> m_Textures = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);

        public Material(string name, Shader? shader) : base(name)
        {
            Shader = shader;
        }

        /// <summary>A copy of <paramref name="source"/>: its shader, values, textures, queue and sides.</summary>
        public Material(Material source) : base((source ?? throw new ArgumentNullException(nameof(source))).Name)
        {
            Shader = source.Shader;
            DoubleSided = source.DoubleSided;
            RenderQueue = source.RenderQueue;
            foreach (KeyValuePair<string, float> pair in source.m_Floats) m_Floats[pair.Key] = pair.Value;
            foreach (KeyValuePair<string, Color> pair in source.m_Colors) m_Colors[pair.Key] = pair.Value;
            foreach (KeyValuePair<string, Texture2D?> pair in source.m_Textures) m_Textures[pair.Key] = pair.Value;
            CopyKeywordsAndInts(source);
        }

        /// <summary>Null when the material's shader was not found.</summary>
        public Shader? Shader { get; set; }

        /// <summary>Both faces are drawn (ribbons, quads seen from either side).</summary>
        public bool DoubleSided { get; set; }

        /// <summary>Render queue: up to 2500 the material draws with the opaques, above it after the passes before the transparents.</summary>
        public int RenderQueue { get; set; } = 2000;

        /// <summary>Transparent materials blend their colour over the target by its alpha.</summary>
        public bool IsTransparent => RenderQueue > 2500;

        public void SetFloat(string name, float value) => m_Floats[name] = value;

        public bool TryGetFloat(string name, out float value) => m_Floats.TryGetValue(name, out value);

        public void SetColor(string name, Color value) => m_Colors[name] = value;

        public bool TryGetColor(string name, out Color value) => m_Colors.TryGetValue(name, out value);

        /// <summary>A float4 value; kept with the colours, which the shaders see as the same vec4 uniforms.</summary>
        public void SetVector(string name, System.Numerics.Vector4 value) => m_Colors[name] = new Color(value.X, value.Y, value.Z, value.W);

        public bool TryGetVector(string name, out System.Numerics.Vector4 value)
        {
            bool found = m_Colors.TryGetValue(name, out Color color);
            value = new System.Numerics.Vector4(color.R, color.G, color.B, color.A);
            return found;
        }

        public void SetTexture(string name, Texture2D? value) => m_Textures[name] = value;

        /// <summary>The texture bound to <paramref name="name"/>; a destroyed one counts as absent.</summary>
        public Texture2D? GetTexture(string name) => m_Textures.TryGetValue(name, out Texture2D? texture) && IsAlive(texture) ? texture : null;

        // Concrete key collections: the draw loop walks them for every draw, and an interface enumerator would allocate.
        public Dictionary<string, float>.KeyCollection FloatNames => m_Floats.Keys;

        public Dictionary<string, Color>.KeyCollection ColorNames => m_Colors.Keys;

        public Dictionary<string, Texture2D?>.KeyCollection TextureNames => m_Textures.Keys;

        /// <summary>
        /// Reads the pack form: <c>{ "shader": "Assets/…", "floats": { "name": 1.0 }, "colors": { "name": [r, g, b, a] },
        /// "textures": { "name": "Assets/…" } }</c>; asset names go through <paramref name="resolve"/> (null when absent).
        /// </summary>
        public static Material Parse(string name, byte[] json, Func<string, EngineAsset?> resolve)
        {
            ArgumentNullException.ThrowIfNull(json);
            ArgumentNullException.ThrowIfNull(resolve);
            Material? material = null;
            try
            {
                using JsonDocument document = JsonDocument.Parse(json);
                JsonElement root = document.RootElement;
                Shader? shader = root.TryGetProperty("shader", out JsonElement shaderName) ? resolve(shaderName.GetString() ?? string.Empty) as Shader : null;
                material = new Material(name, shader);
                if (root.TryGetProperty("floats", out JsonElement floats))
                {
                    foreach (JsonProperty value in floats.EnumerateObject()) material.SetFloat(value.Name, value.Value.GetSingle());
                }
                if (root.TryGetProperty("colors", out JsonElement colors))
                {
                    foreach (JsonProperty value in colors.EnumerateObject())
                    {
                        if (value.Value.GetArrayLength() != 4) ThrowHelper.ThrowColourNeedsFourChannels(value.Name);
                        material.SetColor(value.Name, new Color(value.Value[0].GetSingle(), value.Value[1].GetSingle(), value.Value[2].GetSingle(), value.Value[3].GetSingle()));
                    }
                }
                if (root.TryGetProperty("textures", out JsonElement textures))
                {
                    foreach (JsonProperty value in textures.EnumerateObject()) material.SetTexture(value.Name, resolve(value.Value.GetString() ?? string.Empty) as Texture2D);
                }
                return material;
            }
            catch (Exception exception) when (exception is JsonException || exception is InvalidOperationException || exception is FormatException)
            {
                material?.Destroy();
                throw ThrowHelper.MaterialInvalidException(name, exception);
            }
        }
    }
}
