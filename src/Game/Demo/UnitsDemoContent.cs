/*
 * Builds the units demo's figure bake, sword mesh and HUD atlas from files with fixed names in one
 * folder. Load does the file work and throws FileNotFoundException at the first file it requires
 * and cannot find, so a caller gets complete content or none. ParseAtlas needs only the JSON
 * bytes, and its sprite rectangles go with the texture that Load decodes beside it.
 */
using System.IO;
using System.Numerics;
using System.Text.Json;
using BRG;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace Game.Demo
{
    /// <summary>The units demo's generated content (the figure bake, the sword, the HUD atlas), read from a folder.</summary>
    public sealed class UnitsDemoContent
    {
        public GPUAnimationData Figure = null!;
        public Mesh Sword = null!;
        public Texture2D AtlasTexture = null!;
        public AtlasInfo Atlas = null!;

        public static UnitsDemoContent Load(string folder)
        {
            // Gives null for an absent file instead of throwing. Load turns that null into an
            // exception, while the bake loader receives this reader itself to fetch files by name.
            byte[]? Read(string name)
            {
                string path = Path.Combine(folder, name);
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            var content = new UnitsDemoContent
            {
                Figure = GPUAnimationBake.Load("box-figure", Read("box-figure.json") ?? throw new FileNotFoundException("The units demo's content is missing: " + folder), Read),
                Sword = GPUAnimationBake.ReadMesh("sword", "sword.mesh", Read("sword.mesh") ?? throw new FileNotFoundException("sword.mesh"), EGPUAnimationMode._ANIM_PREFAB, 0),
                AtlasTexture = Texture2D.Decode("hud-atlas", Read("hud-atlas.png") ?? throw new FileNotFoundException("hud-atlas.png")),
            };
            content.AtlasTexture.PointFilter = true;
            content.Atlas = ParseAtlas(Read("hud-atlas.json") ?? throw new FileNotFoundException("hud-atlas.json"));
            return content;
        }

        /// <summary>spriteCount and uvData ([w, h, x, y] each); offsets follow from the counts.</summary>
        public static AtlasInfo ParseAtlas(byte[] json)
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            var atlas = new AtlasInfo();
            int g = 0;
            foreach (JsonElement count in root.GetProperty("spriteCount").EnumerateArray())
            {
                // Counts beyond the array's fixed length are dropped, and groups the JSON leaves
                // out keep their initial value.
                if (g < atlas.spriteCount.Length) atlas.spriteCount[g++] = count.GetInt32();
            }
            var uv = new System.Collections.Generic.List<Vector4>();
            foreach (JsonElement e in root.GetProperty("uvData").EnumerateArray()) uv.Add(new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
            atlas.uvData = uv.ToArray();
            // Must follow the loop that stores the counts, because the offsets are computed from
            // them.
            atlas.UpdateOffsets();
            atlas.Enable();
            return atlas;
        }
    }
}
