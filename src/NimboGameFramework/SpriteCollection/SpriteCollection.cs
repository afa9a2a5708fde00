using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// A pack asset that cuts an atlas texture of the same pack into named sprites. Its payload is a JSON manifest:
    /// <c>{ "texture": "Assets/…", "sprites": [ { "path": "…", "rect": [x, y, width, height], "pivot": [x, y] } ] }</c>,
    /// rectangles in texture pixels from the top-left, pivots 0–1 over the rectangle (centre when left out).
    /// </summary>
    public sealed class SpriteCollection : EngineAsset
    {
        /// <summary>The type tag of sprite collections in pack manifests.</summary>
        public const string TypeTag = "spritecollection";

        private readonly Dictionary<string, Sprite> m_Sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);

        public SpriteCollection(string name) : base(name)
        {
        }

        /// <summary>The sprites by path.</summary>
        public IReadOnlyDictionary<string, Sprite> Sprites => m_Sprites;

        /// <summary>The sprite at <paramref name="path"/>, or null when the collection lacks it.</summary>
        public Sprite? GetSprite(string? path) => path != null && m_Sprites.TryGetValue(path, out Sprite? sprite) ? sprite : null;

        /// <summary>Registers the pack factory of <see cref="TypeTag"/> (idempotent).</summary>
        public static void RegisterFactory()
        {
            if (!AssetFactories.IsRegistered(TypeTag)) AssetFactories.Register(TypeTag, Create);
        }

        /// <summary>One sprite of a manifest.</summary>
        public readonly record struct SpriteEntry(string Path, Rect Rect, Vector2 Pivot);

        /// <summary>Reads and checks a manifest: the atlas name and the sprites; throws <see cref="InvalidDataException"/> naming the asset.</summary>
        public static (string Texture, List<SpriteEntry> Sprites) ReadManifest(string assetName, byte[] payload)
        {
            ArgumentNullException.ThrowIfNull(payload);
            try
            {
                using JsonDocument document = JsonDocument.Parse(payload);
                JsonElement root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out JsonElement texture) || texture.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(texture.GetString()))
                {
                    throw Bad(assetName, "it names no atlas texture (\"texture\")");
                }

                var sprites = new List<SpriteEntry>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array) throw Bad(assetName, "it has no sprite list (\"sprites\")");
                foreach (JsonElement item in list.EnumerateArray())
                {
                    string? path = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                    if (string.IsNullOrEmpty(path)) throw Bad(assetName, "a sprite has no path");
                    if (!seen.Add(path)) throw Bad(assetName, "sprite '" + path + "' is listed twice");
                    float[] rect = Numbers(assetName, item, "rect", 4, path) ?? throw Bad(assetName, "sprite '" + path + "' has no rectangle");
                    float[] pivot = Numbers(assetName, item, "pivot", 2, path) ?? new[] { 0.5f, 0.5f };
                    if (rect[2] <= 0f || rect[3] <= 0f) throw Bad(assetName, "sprite '" + path + "' has an empty rectangle");
                    sprites.Add(new SpriteEntry(path, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1])));
                }

                return (texture.GetString()!, sprites);
            }
            catch (JsonException exception)
            {
                throw Bad(assetName, "it is not JSON: " + exception.Message);
            }
            catch (InvalidOperationException exception)
            {
                // A string that is not valid UTF-8 or holds a lone surrogate escape fails only as it is read.
                throw Bad(assetName, "it holds text that is not valid Unicode: " + exception.Message);
            }
        }

        /// <summary>The pack factory: like every factory it reports bad data as <see cref="InvalidOperationException"/>, which the loader turns into a load failure.</summary>
        private static SpriteCollection Create(AssetCreateContext context)
        {
            try
            {
                return Build(context);
            }
            catch (InvalidDataException exception)
            {
                throw new InvalidOperationException(exception.Message, exception);
            }
        }

        private static SpriteCollection Build(AssetCreateContext context)
        {
            (string textureName, List<SpriteEntry> sprites) = ReadManifest(context.Name, context.Payload);
            if (!context.Pack.Contains(textureName)) throw Bad(context.Name, "its atlas '" + textureName + "' is not in pack '" + context.Pack.Name + "'");
            if (context.Resolve(textureName) is not Texture2D texture) throw Bad(context.Name, "its atlas '" + textureName + "' is not a texture");
            var collection = new SpriteCollection(context.Name);
            foreach (SpriteEntry entry in sprites)
            {
                Rect r = entry.Rect;
                if (r.X < 0f || r.Y < 0f || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height)
                {
                    throw Bad(context.Name, "sprite '" + entry.Path + "' (" + r.X + ", " + r.Y + ", " + r.Width + ", " + r.Height + ") leaves the " + texture.Width + "×" + texture.Height + " atlas");
                }

                collection.m_Sprites.Add(entry.Path, new Sprite(texture, r, entry.Pivot));
            }

            return collection;
        }

        private static float[]? Numbers(string assetName, JsonElement item, string property, int count, string path)
        {
            if (!item.TryGetProperty(property, out JsonElement value)) return null;
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count) throw Bad(assetName, "sprite '" + path + "': \"" + property + "\" must be " + count + " numbers");
            var numbers = new float[count];
            int i = 0;
            foreach (JsonElement n in value.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw Bad(assetName, "sprite '" + path + "': \"" + property + "\" must be " + count + " numbers");
                numbers[i++] = n.GetSingle();
            }

            return numbers;
        }

        private static InvalidDataException Bad(string assetName, string reason) => new InvalidDataException("Sprite collection '" + assetName + "' is not valid: " + reason + ".");
    }
}
