/*
 * Describes a 64 × 64 tile map with a few pillars as a MapDescription, and bakes the matching
 * height grid. CreateMapDemo lists the chunk boxes first, then the tile groups, then the pillars
 * twice: once to be drawn and once as the shadow group. Instances point at chunks by number, so
 * the order in which chunks are listed and the numbers given to tiles and pillars must follow the
 * same formula, row by row. TileCenter places everything, which keeps tiles, pillars, chunk boxes
 * and height cells aligned.
 */
using System;
using System.Numerics;
using BRG;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>The maps the demos and tests draw.</summary>
    public static class DemoMaps
    {
        public const int Side = 64;
        public const int ChunkSide = 8;
        public const string TileMesh = "MapDemo/Tile";
        public const string PillarMesh = "MapDemo/Pillar";
        public const string TileMaterial = "MapDemo/Tiles";
        public const string PillarMaterial = "MapDemo/Pillars";

        /// <summary>Centre of tile (x, z) in the world: the map is centred on the origin, one unit per tile.</summary>
        public static Vector3 TileCenter(int x, int z) => new Vector3(x - (Side - 1) * 0.5f, 0f, z - (Side - 1) * 0.5f);

        /// <summary>The colour of tile (x, z): a checker of hues.</summary>
        public static Vector4 TileColor(int x, int z)
        {
            // Integer division gives each 4 × 4 block of tiles one of twelve hues; r, g and b are
            // then the usual hue ramps, and odd tiles are darkened. Tile (4, 0) has h = 7/12, so r
            // = 0, g = 0.5, b = 1 and, being even, a colour of (0.3, 0.6, 0.9).
            float h = ((x / 4) * 7 + (z / 4) * 3) % 12 / 12f;
            float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
            float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
            float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
            float shade = ((x + z) & 1) == 0 ? 1f : 0.85f;
            return new Vector4((0.3f + 0.6f * r) * shade, (0.3f + 0.6f * g) * shade, (0.3f + 0.6f * b) * shade, 1f);
        }

        /// <summary>Height of the tiles' top faces, where units stand.</summary>
        public const float TileTop = 0.1f;

        /// <summary>File name of the map demo's height grid, beside its map data.</summary>
        public const string HeightGridFileName = "TerrainHeight.bytes";

        /// <summary>The map demo's height grid: one cell per tile, centred on the tile, at the tiles' top face.</summary>
        public static byte[] CreateMapDemoHeightGrid()
        {
            // The grid starts at the centre of tile (0, 0), which is (-31.5, -31.5), not at the
            // map's corner at -32.
            Vector3 first = TileCenter(0, 0);
            return TerrainHeightGridWriter.Write(Side, Side, first.X, first.Z, 1f, (_, _) => TileTop);
        }

        /// <summary>Tile (x, z) of the pillars.</summary>
        public static readonly (int X, int Z)[] Pillars = { (12, 12), (20, 40), (36, 22), (50, 50), (44, 8), (8, 52), (30, 31), (58, 28) };

        /// <summary>
        /// 64 × 64 UV-and-colour tiles in 8 × 8 chunks, over four render groups (two chunk rows each), with pillars
        /// drawn by a fifth render group and casting shadows through one shadow group; render-chunk culling on.
        /// </summary>
        public static MapDescription CreateMapDemo(Func<int, int, Vector4>? color = null)
        {
            color ??= TileColor;
            var map = new MapDescription { SceneName = "map-demo", UseRenderChunkCulling = true };
            map.MeshRefs.Add(TileMesh);
            map.MeshRefs.Add(PillarMesh);
            map.MaterialRefs.Add(TileMaterial);
            map.MaterialRefs.Add(PillarMaterial);
            int chunks = Side / ChunkSide;
            // Chunks are listed row by row, so chunk (cx, cz) sits at index cz * chunks + cx in
            // both lists, the number that instances store.
            for (int cz = 0; cz < chunks; cz++)
            {
                for (int cx = 0; cx < chunks; cx++)
                {
                    // The box runs from the outer edges of the chunk's corner tiles, and from the
                    // tiles' underside at -0.1 up to the pillars' top at 3. Chunk (0, 0) spans
                    // (-32, -0.1, -32) to (-24, 3, -24). Taller pillars need a taller box, or they
                    // would stick out of the bounds of their chunk.
                    Vector3 min = TileCenter(cx * ChunkSide, cz * ChunkSide) - new Vector3(0.5f, 0.1f, 0.5f);
                    Vector3 max = TileCenter(cx * ChunkSide + ChunkSide - 1, cz * ChunkSide + ChunkSide - 1) + new Vector3(0.5f, 3f, 0.5f);
                    map.Chunks.Add((cx, cz, (min + max) * 0.5f, (max - min) * 0.5f));
                    map.ShadowChunks.Add(((min + max) * 0.5f, (max - min) * 0.5f, true));
                }
            }
            for (int g = 0; g < 4; g++)
            {
                var group = new MapGroup { MeshIndex = 0, MaterialIndex = 0, PayloadMode = StaticMapBRGInstancePayloadMode.StaticMap2DUvColor, ShadowCastingMode = 0 };
                // Tiles are added one whole chunk at a time, not in plain rows across the map, so
                // each chunk is a single run. Each group thus gets 16 segments of 64 tiles; plain
                // rows would split every chunk into eight.
                for (int cz = 2 * g; cz < 2 * g + 2; cz++)
                {
                    for (int cx = 0; cx < chunks; cx++)
                    {
                        for (int z = cz * ChunkSide; z < cz * ChunkSide + ChunkSide; z++)
                        {
                            for (int x = cx * ChunkSide; x < cx * ChunkSide + ChunkSide; x++)
                            {
                                Vector3 c = TileCenter(x, z);
                                group.Instances.Add(new MapInstance
                                {
                                    ObjectToWorld = Matrix4x4.CreateScale(0.96f, 0.2f, 0.96f) * Matrix4x4.CreateTranslation(c),
                                    Center = c,
                                    Extents = new Vector3(0.48f, 0.1f, 0.48f),
                                    Color = color(x, z),
                                    UvRect = new Vector4(1f, 1f, 0f, 0f),
                                    Chunk = cz * chunks + cx,
                                });
                            }
                        }
                    }
                }
                map.RenderGroups.Add(group);
            }
            MapGroup pillars = PillarGroup(chunks, 1, StaticMapBRGInstancePayloadMode.MatrixOnly);
            // Replaces the mode passed to PillarGroup, so the drawn pillars carry 0 and only the
            // copy in the shadow group carries a nonzero mode.
            pillars.ShadowCastingMode = 0;
            map.RenderGroups.Add(pillars);
            map.ShadowGroups.Add(PillarGroup(chunks, 3, StaticMapBRGInstancePayloadMode.MatrixOnly));
            return map;
        }

        private static MapGroup PillarGroup(int chunks, int shadowMode, StaticMapBRGInstancePayloadMode mode)
        {
            var group = new MapGroup { MeshIndex = 1, MaterialIndex = 1, PayloadMode = mode, ShadowCastingMode = shadowMode };
            // Sorts a copy, since Pillars is shared and its order is visible to other code.
            // Sorting by chunk keeps pillars of one chunk adjacent, so they would share a segment;
            // the present eight lie in eight different chunks.
            var sorted = (ValueTuple<int, int>[])Pillars.Clone();
            Array.Sort(sorted, (a, b) => ChunkOf(a.Item1, a.Item2, chunks).CompareTo(ChunkOf(b.Item1, b.Item2, chunks)));
            foreach ((int x, int z) in sorted)
            {
                // Raised by half the height of 3, so the pillar stands on y = 0 and its top
                // reaches 3.
                Vector3 c = TileCenter(x, z) + new Vector3(0f, 1.5f, 0f);
                group.Instances.Add(new MapInstance
                {
                    ObjectToWorld = Matrix4x4.CreateScale(0.8f, 3f, 0.8f) * Matrix4x4.CreateTranslation(c),
                    Center = c,
                    Extents = new Vector3(0.4f, 1.5f, 0.4f),
                    Chunk = ChunkOf(x, z, chunks),
                });
            }
            return group;
        }

        /// <summary>
        /// Evaluated left to right with integer division: tile (20, 40) gives 5 * 8 + 2 = 42.
        /// </summary>
        private static int ChunkOf(int x, int z, int chunks) => z / ChunkSide * chunks + x / ChunkSide;
    }
}
