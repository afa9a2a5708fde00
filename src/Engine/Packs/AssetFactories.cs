using System;
using System.Collections.Generic;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine
{
    /// <summary>What a factory gets to make one asset.</summary>
    public readonly struct AssetCreateContext
    {
        internal AssetCreateContext(AssetPack pack, string name, string typeTag, byte[] payload)
        {
            Pack = pack;
            Name = name;
            TypeTag = typeTag;
            Payload = payload;
        }

        public AssetPack Pack { get; }

        public string Name { get; }

        public string TypeTag { get; }

        public byte[] Payload { get; }

        /// <summary>Another asset by name: from the same pack first, then from any loaded pack; null when none has it.</summary>
        public EngineAsset? Resolve(string assetName) => Pack.Contains(assetName) ? Pack.LoadAsset(assetName) : AssetPack.FindLoadedAsset(assetName);
    }

    /// <summary>
    /// Makes assets from pack payloads, keyed by the entry's type tag. The engine registers "text" and "bytes"
    /// (<see cref="TextAsset"/>), "texture" (<see cref="Texture2D"/>, PNG or JPEG), "shader", "material", "scene", "template" (<see cref="SceneTemplate"/>), "font" (<see cref="Font"/>, TTF or OTF) and "audio" (<see cref="Audio.AudioClip"/>, WAV, OGG or MP3);
    /// later subsystems add their own kinds. Main thread only.
    /// </summary>
    public static class AssetFactories
    {
        private static readonly Dictionary<string, Func<AssetCreateContext, EngineAsset>> s_Factories = CreateBuiltIn();

        /// <summary>Adds or replaces the factory of <paramref name="typeTag"/>.</summary>
        public static void Register(string typeTag, Func<AssetCreateContext, EngineAsset> factory)
        {
            ArgumentException.ThrowIfNullOrEmpty(typeTag);
            ArgumentNullException.ThrowIfNull(factory);
            s_Factories[typeTag] = factory;
        }

        public static bool IsRegistered(string typeTag) => s_Factories.ContainsKey(typeTag);

        internal static EngineAsset Create(AssetCreateContext context)
        {
            if (!s_Factories.TryGetValue(context.TypeTag, out Func<AssetCreateContext, EngineAsset>? factory))
            {
                ThrowHelper.ThrowUnknownTypeTag(context.Name, context.Pack.Name, context.TypeTag);
            }
            return factory(context) ?? throw ThrowHelper.FactoryMadeNothingException(context.TypeTag, context.Name);
        }

        private static Dictionary<string, Func<AssetCreateContext, EngineAsset>> CreateBuiltIn()
        {
            return new Dictionary<string, Func<AssetCreateContext, EngineAsset>>(StringComparer.Ordinal)
            {
                ["text"] = c => new TextAsset(c.Name, c.Payload),
                ["bytes"] = c => new TextAsset(c.Name, c.Payload),
                ["texture"] = c => Texture2D.Decode(c.Name, c.Payload),
                ["shader"] = c => Shader.Parse(c.Name, c.Payload),
                ["material"] = c => Material.Parse(c.Name, c.Payload, c.Resolve),
                ["scene"] = c => new SceneAsset(c.Name, c.Payload),
                ["template"] = c => new SceneTemplate(c.Name, c.Payload),
                ["font"] = c => new Font(c.Name, c.Payload),
                ["audio"] = c => Audio.AudioClip.Decode(c.Name, c.Payload),
            };
        }
    }
}
