/*
 * Builds the units demo's files in memory as pairs of name and bytes, leaving the caller to write
 * them out. BuildAll takes the meshes and animation texture from BoxFigure and the sprite sheet
 * from HudAtlas, while Manifest writes the JSON that ties the figure's files together. The
 * manifest names the meshes and the texture by literal strings, so a file renamed in BuildAll must
 * be renamed there too.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Builds every file of the units demo's content, by file name.</summary>
    public static class DemoContentBuilder
    {
        public const string FigureManifest = "box-figure.json";
        public const string SwordMesh = "sword.mesh";
        public const string AtlasPng = "hud-atlas.png";
        public const string AtlasJson = "hud-atlas.json";

        public static List<(string Name, byte[] Bytes)> BuildAll()
        {
            // The bake runs first because the manifest records the width and height it hands back.
            byte[] texture = BoxFigure.BakeTexture(out int width, out int height);
            return new List<(string, byte[])>
            {
                (FigureManifest, Manifest(width, height)),
                ("box-figure.mesh", BoxFigure.Mesh(BoxFigure.Boxes)),
                ("box-figure-lod.mesh", BoxFigure.Mesh(BoxFigure.LodBoxes)),
                ("box-figure.anim", texture),
                (SwordMesh, BoxFigure.Mesh(new[] { (new Vector3(-0.06f, -0.02f, -0.1f), new Vector3(0.06f, 0.02f, 1.1f), 0) })),
                (AtlasPng, HudAtlas.Png()),
                (AtlasJson, HudAtlas.Json()),
            };
        }

        private static byte[] Manifest(int width, int height)
        {
            var text = new StringBuilder();
            text.Append("{\"mode\":\"bone\",\"slots\":{\"idle\":0,\"move\":1,\"attack\":2,\"death\":3},\"clips\":[");
            // First row of the next clip: clips of 30 and 20 frames would begin at 0 and 30. This
            // relies on the texture holding the clips back to back in the order of
            // BoxFigure.Clips.
            int row = 0;
            for (int c = 0; c < BoxFigure.Clips.Length; c++)
            {
                var clip = BoxFigure.Clips[c];
                if (c > 0) text.Append(',');
                // Invariant culture keeps the decimal separator a dot, as a comma from the
                // machine's locale would break the JSON. Clip names go in unescaped, so they must
                // hold no quotes or backslashes.
                text.Append(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"name\":\"{clip.Name}\",\"frameBegin\":{row},\"frameRate\":{BoxFigure.FrameRate},\"length\":{clip.Frames / BoxFigure.FrameRate},\"loop\":{(clip.Loop ? "true" : "false")},\"one\":{(clip.One ? "true" : "false")}}}"));
                row += clip.Frames;
            }
            Vector3 hand = BoxFigure.HandPosition;
            text.Append(string.Create(CultureInfo.InvariantCulture, $"],\"exposedBones\":[{{\"name\":\"Hand_R\",\"index\":{BoxFigure.HandBone},\"position\":[{hand.X},{hand.Y},{hand.Z}],\"direction\":[0,0,0,1]}}],"));
            text.Append("\"subMeshes\":[{\"name\":\"Body\",\"index\":0}],\"mesh\":\"box-figure.mesh\",\"lodMeshes\":[\"box-figure-lod.mesh\"],");
            text.Append(string.Create(CultureInfo.InvariantCulture, $"\"texture\":{{\"file\":\"box-figure.anim\",\"width\":{width},\"height\":{height}}}}}"));
            return Encoding.UTF8.GetBytes(text.ToString());
        }
    }
}
