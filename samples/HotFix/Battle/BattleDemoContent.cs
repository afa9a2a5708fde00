/*
 * Loads the battle's figure, sword mesh and HUD atlas from one folder and owns them until Destroy.
 * Load reads each file through a local helper and turns a missing required file into a
 * FileNotFoundException, which BattleDemo.Create catches as an IOException and logs. The atlas
 * description is parsed from JSON separately from its texture. BattleDemo calls Destroy last,
 * after the scene objects and materials that use this content.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using BRG;
using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace HotFix.Game.Battle
{
    /// <summary>The battle's unit kinds and HUD atlas: the game's generated demo content (figure bake, sword mesh, atlas).</summary>
    public sealed class BattleDemoContent
    {
        public GPUAnimationData Figure = null!;
        public Mesh Sword = null!;
        public Texture2D AtlasTexture = null!;
        public AtlasInfo Atlas = null!;

        public static BattleDemoContent Load(string folder)
        {
            // Returns null for a missing file, leaving the caller to decide: the required files
            // below throw, and the figure loader also receives this function to fetch further
            // files by name from the same folder.
            byte[]? Read(string name)
            {
                string path = Path.Combine(folder, name);
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }

            var content = new BattleDemoContent
            {
                Figure = GPUAnimationBake.Load("box-figure", Read("box-figure.json") ?? throw new FileNotFoundException("The battle's unit content is missing: " + folder), Read),
                Sword = GPUAnimationBake.ReadMesh("sword", "sword.mesh", Read("sword.mesh") ?? throw new FileNotFoundException("sword.mesh"), EGPUAnimationMode._ANIM_PREFAB, 0),
                AtlasTexture = Texture2D.Decode("hud-atlas", Read("hud-atlas.png") ?? throw new FileNotFoundException("hud-atlas.png")),
            };
            content.AtlasTexture.PointFilter = true;
            content.Atlas = ParseAtlas(Read("hud-atlas.json") ?? throw new FileNotFoundException("hud-atlas.json"));
            return content;
        }

        /// <summary>spriteCount and uvData ([w, h, x, y] each); offsets follow from the counts.</summary>
        private static AtlasInfo ParseAtlas(byte[] json)
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            var atlas = new AtlasInfo();
            int g = 0;
            foreach (JsonElement count in root.GetProperty("spriteCount").EnumerateArray())
            {
                // The target array has a fixed length: counts beyond it are ignored, and with
                // fewer counts the remaining slots keep their initial values.
                if (g < atlas.spriteCount.Length) atlas.spriteCount[g++] = count.GetInt32();
            }

            var uv = new List<Vector4>();
            // Element order is kept, so [w, h, x, y] becomes X = w, Y = h, Z = x, W = y.
            foreach (JsonElement e in root.GetProperty("uvData").EnumerateArray()) uv.Add(new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
            atlas.uvData = uv.ToArray();
            // Has to follow the loop above, because the offsets are computed from the counts.
            atlas.UpdateOffsets();
            atlas.Enable();
            return atlas;
        }

        public void Destroy()
        {
            // The baked meshes and texture are reached through Figure, so they are released before
            // Figure itself; those a bake does not have are null and skipped.
            Figure.m_BakedMesh?.Destroy();
            if (Figure.m_BakedMeshs != null) foreach (Mesh mesh in Figure.m_BakedMeshs) mesh.Destroy();
            Figure.m_BakeTexture?.Destroy();
            Figure.Destroy();
            Sword.Destroy();
            AtlasTexture.Destroy();
            Atlas.Destroy();
        }
    }
}
