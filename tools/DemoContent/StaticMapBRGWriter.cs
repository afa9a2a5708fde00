/*
 * Turns a MapDescription into a binary map file and a JSON companion, and offers helpers that
 * alter such a binary. Write first derives segments, ranges, totals and shadow references from the
 * groups, then emits the header and the sections in a fixed order, ending with bounds and payload.
 * The JSON repeats totals that the binary also holds, so both must be made from the same unchanged
 * description. StaticMapBRGMutator has the header order and record sizes written in as numbers, so
 * a change to what Write emits must be carried over there.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using BRG;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>One baked instance: its transform, UV rectangle and colour, its box and the chunks it lies in (-1: none).</summary>
    public sealed class MapInstance
    {
        public Matrix4x4 ObjectToWorld = Matrix4x4.Identity;
        public Vector4 UvRect = new Vector4(1f, 1f, 0f, 0f);
        public Vector4 Color = Vector4.One;
        public Vector3 Center;
        /// <summary>
        /// Centre and extents are not worked out from ObjectToWorld; whoever fills the instance
        /// must keep them in step, as all segment and group boxes are built from them.
        /// </summary>
        public Vector3 Extents = new Vector3(0.5f);
        /// <summary>
        /// In a shadow group this is an index into ShadowChunks, and a negative value marks an
        /// instance tied to no chunk.
        /// </summary>
        public int Chunk = -1;
    }

    /// <summary>One draw group; its instances should come grouped by chunk, as each run of one chunk becomes a segment.</summary>
    public sealed class MapGroup
    {
        public int MeshIndex;
        public int MaterialIndex;
        public int SubMeshIndex;
        public int Layer;
        public uint RenderingLayerMask = 1;
        public int ShadowCastingMode = 1;
        public bool ReceiveShadows = true;
        public int MotionVectorMode;
        public bool FlipWinding;
        /// <summary>
        /// Decides how much each instance writes to the payload: UvRect and Color are written only
        /// for StaticMap2DUvColor and are ignored otherwise.
        /// </summary>
        public StaticMapBRGInstancePayloadMode PayloadMode;
        public List<MapInstance> Instances = new List<MapInstance>();
    }

    /// <summary>A whole map as the writer takes it.</summary>
    public sealed class MapDescription
    {
        public string SceneName = "map";
        public bool UseRenderChunkCulling = true;
        public List<string> MeshRefs = new List<string>();
        public List<string> MaterialRefs = new List<string>();
        public List<MapGroup> RenderGroups = new List<MapGroup>();
        public List<MapGroup> ShadowGroups = new List<MapGroup>();

        /// <summary>Render chunks: grid coordinate and box (centre, extents).</summary>
        public List<(int X, int Y, Vector3 Center, Vector3 Extents)> Chunks = new List<(int, int, Vector3, Vector3)>();

        /// <summary>Shadow chunks: box (centre, extents) and whether it has one.</summary>
        public List<(Vector3 Center, Vector3 Extents, bool HasBounds)> ShadowChunks = new List<(Vector3, Vector3, bool)>();
    }

    /// <summary>
    /// Writes a map as "BRG8" binary plus its blob JSON, keeping header, blob fields, payload totals and file
    /// length consistent: segments are the runs of one chunk in each group, the shadow masks and the per-chunk
    /// references follow from the shadow groups' segments.
    /// </summary>
    public static class StaticMapBRGWriter
    {
        /// <summary>
        /// LocalStart counts from the first instance of the segment's own group, not from the start
        /// of the file's instances. Min and Max are corners, which WriteSegments turns into a
        /// centre and size.
        /// </summary>
        public readonly record struct Segment(int Chunk, int LocalStart, int Count, Vector3 Min, Vector3 Max);

        public static byte[] Write(MapDescription map)
        {
            ArgumentNullException.ThrowIfNull(map);
            List<Segment> renderSegments = new List<Segment>();
            // Each range tells which part of the flat segment list belongs to the group of the
            // same index, so lists and ranges must be used together.
            List<(int Start, int Count)> renderRanges = Segments(map.RenderGroups, renderSegments);
            List<Segment> shadowSegments = new List<Segment>();
            List<(int Start, int Count)> shadowRanges = Segments(map.ShadowGroups, shadowSegments);
            int renderInstances = Count(map.RenderGroups), shadowInstances = Count(map.ShadowGroups);
            int renderFloat4 = Float4(map.RenderGroups), shadowFloat4 = Float4(map.ShadowGroups);

            // Shadow references per chunk, in chunk order.
            var perChunk = new List<(int Group, int Start, int Count)>[map.ShadowChunks.Count];
            for (int i = 0; i < perChunk.Length; i++) perChunk[i] = new List<(int, int, int)>();
            var masks = new (ulong Mask, bool Large, bool Overflow)[map.ShadowGroups.Count];
            for (int g = 0; g < map.ShadowGroups.Count; g++)
            {
                (int start, int count) = shadowRanges[g];
                for (int s = start; s < start + count; s++)
                {
                    Segment seg = shadowSegments[s];
                    // Chunks 0 to 63 each set one bit, so pillars in chunks 9 and 13 set bits 9
                    // and 13. A negative chunk sets Large instead, and one from 64 up sets
                    // Overflow because the 64-bit mask has no room for it.
                    if (seg.Chunk < 0) masks[g].Large = true;
                    else if (seg.Chunk < 64) masks[g].Mask |= 1UL << seg.Chunk;
                    else masks[g].Overflow = true;
                    // The overflow flag does not stop a reference: chunk 70 still gets one if the
                    // map has that many shadow chunks. Chunks outside the list have no slot and
                    // are skipped.
                    if (seg.Chunk >= 0 && seg.Chunk < perChunk.Length) perChunk[seg.Chunk].Add((g, seg.LocalStart, seg.Count));
                }
            }
            int refCount = 0;
            foreach (var list in perChunk) refCount += list.Count;

            using var stream = new MemoryStream();
            using var w = new BinaryWriter(stream);
            // Fifteen ints, 60 bytes, whose positions the mutator's offsets rely on: entry 5, the
            // render instance count, lies at byte 20. The shadow group and shadow chunk counts
            // appear twice because the masks and the reference ranges are tables with lengths of
            // their own.
            int[] header =
            {
                StaticMapBRGLayout.BinaryMagic, StaticMapBRGLayout.BinaryVersion, map.RenderGroups.Count, map.Chunks.Count, renderSegments.Count,
                renderInstances, renderFloat4, map.ShadowGroups.Count, shadowSegments.Count, map.ShadowChunks.Count, map.ShadowGroups.Count,
                map.ShadowChunks.Count, refCount, shadowInstances, shadowFloat4,
            };
            foreach (int v in header) w.Write(v);
            WriteGroups(w, map.RenderGroups, renderRanges);
            foreach (var c in map.Chunks)
            {
                w.Write(c.X);
                w.Write(c.Y);
                Box(w, c.Center, c.Extents);
                // This last int brings the record to 36 bytes, the size Section9Start counts for a
                // render chunk.
                w.Write(0);
            }
            WriteSegments(w, renderSegments);
            WriteGroups(w, map.ShadowGroups, shadowRanges);
            WriteSegments(w, shadowSegments);
            foreach (var c in map.ShadowChunks)
            {
                Box(w, c.Center, c.Extents);
                w.Write(c.HasBounds);
            }
            foreach (var m in masks)
            {
                w.Write(m.Mask);
                w.Write(m.Large);
                w.Write(m.Overflow);
            }
            // Each shadow chunk gets a start and count into the flat reference table that follows.
            // Lists of 2, 0 and 1 references give (0, 2), (2, 0) and (2, 1). The next loop must
            // walk the lists in the same order for these starts to hold.
            int next = 0;
            foreach (var list in perChunk)
            {
                w.Write(next);
                w.Write(list.Count);
                next += list.Count;
            }
            foreach (var list in perChunk)
            {
                foreach ((int group, int start, int count) in list)
                {
                    w.Write(group);
                    w.Write(start);
                    w.Write(count);
                }
            }
            // Bounds and payload follow the order of groups and instances, which is what makes the
            // running starts stored by WriteGroups point at the right entries.
            InstanceBounds(w, map.RenderGroups);
            Payload(w, map.RenderGroups);
            InstanceBounds(w, map.ShadowGroups);
            Payload(w, map.ShadowGroups);
            w.Flush();
            return stream.ToArray();
        }

        /// <summary>The blob JSON for <paramref name="map"/>, referencing the binary by <paramref name="binaryName"/>.</summary>
        public static string WriteBlobJson(MapDescription map, string binaryName)
        {
            // The totals come from the same Count and Float4 calls as the header, so they agree
            // with the binary as long as the map is not changed between the two calls.
            var blob = new Dictionary<string, object>
            {
                ["Version"] = 8,
                ["SceneName"] = map.SceneName,
                ["UseRenderChunkCulling"] = map.UseRenderChunkCulling,
                ["MeshRefs"] = map.MeshRefs,
                ["MaterialRefs"] = map.MaterialRefs,
                ["InstanceCount"] = Count(map.RenderGroups),
                ["PackedFloat4Count"] = Float4(map.RenderGroups),
                ["ShadowInstanceCount"] = Count(map.ShadowGroups),
                ["ShadowPackedFloat4Count"] = Float4(map.ShadowGroups),
                ["BinaryData"] = binaryName,
                ["ExcludedRendererCount"] = 0,
            };
            return JsonSerializer.Serialize(blob, new JsonSerializerOptions { WriteIndented = true });
        }

        private static int Count(List<MapGroup> groups)
        {
            int n = 0;
            foreach (MapGroup g in groups) n += g.Instances.Count;
            return n;
        }

        private static int Float4(List<MapGroup> groups)
        {
            int n = 0;
            // The stride must equal what Payload writes per instance: two packed matrices make 6
            // four-float vectors, and UV rectangle and colour make 8. Otherwise the totals and the
            // group starts would not match the data.
            foreach (MapGroup g in groups) n += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count;
            return n;
        }

        /// <summary>
        /// Appends the segments of all groups to output and returns one (first segment, count) pair
        /// per group. Chunks 3, 3, 5, 3 give three segments, (3, start 0, count 2), (5, 2, 1) and
        /// (3, 3, 1), since a chunk that comes back later opens a new one. A group without
        /// instances gets a count of 0.
        /// </summary>
        private static List<(int, int)> Segments(List<MapGroup> groups, List<Segment> output)
        {
            var ranges = new List<(int, int)>();
            foreach (MapGroup g in groups)
            {
                int first = output.Count;
                int i = 0;
                while (i < g.Instances.Count)
                {
                    int chunk = g.Instances[i].Chunk;
                    int start = i;
                    // The extreme starting corners are always replaced, because the inner loop
                    // takes at least the instance whose chunk was just read.
                    Vector3 min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue);
                    while (i < g.Instances.Count && g.Instances[i].Chunk == chunk)
                    {
                        min = Vector3.Min(min, g.Instances[i].Center - g.Instances[i].Extents);
                        max = Vector3.Max(max, g.Instances[i].Center + g.Instances[i].Extents);
                        i++;
                    }
                    output.Add(new Segment(chunk, start, i - start, min, max));
                }
                ranges.Add((first, output.Count - first));
            }
            return ranges;
        }

        private static void WriteGroups(BinaryWriter w, List<MapGroup> groups, List<(int Start, int Count)> ranges)
        {
            // Running totals over the groups before this one, counted from zero separately for
            // render and shadow groups.
            int instanceStart = 0, float4Start = 0;
            for (int gi = 0; gi < groups.Count; gi++)
            {
                MapGroup g = groups[gi];
                // BinaryWriter picks the width from each value's type, so changing a field from
                // bool to int shifts all that follows. One group takes 78 bytes: eight 4-byte
                // values, two bools, a 24-byte box and five ints.
                w.Write(g.MeshIndex);
                w.Write(g.MaterialIndex);
                w.Write(g.SubMeshIndex);
                w.Write(g.Layer);
                w.Write(g.RenderingLayerMask);
                w.Write(g.ShadowCastingMode);
                w.Write(g.ReceiveShadows);
                w.Write(g.MotionVectorMode);
                w.Write(g.FlipWinding);
                w.Write((int)g.PayloadMode);
                Vector3 min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue);
                foreach (MapInstance i in g.Instances)
                {
                    min = Vector3.Min(min, i.Center - i.Extents);
                    max = Vector3.Max(max, i.Center + i.Extents);
                }
                // Without instances the corners would still hold the extreme starting values, and
                // their difference would overflow to negative infinity; a zero box is written
                // instead.
                if (g.Instances.Count == 0) min = max = Vector3.Zero;
                Box(w, (min + max) * 0.5f, (max - min) * 0.5f);
                w.Write(instanceStart);
                w.Write(g.Instances.Count);
                w.Write(float4Start);
                w.Write(ranges[gi].Start);
                w.Write(ranges[gi].Count);
                instanceStart += g.Instances.Count;
                float4Start += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count;
            }
        }

        private static void WriteSegments(BinaryWriter w, List<Segment> segments)
        {
            foreach (Segment s in segments)
            {
                w.Write(s.Chunk);
                w.Write(s.LocalStart);
                w.Write(s.Count);
                Box(w, (s.Min + s.Max) * 0.5f, (s.Max - s.Min) * 0.5f);
            }
        }

        /// <summary>A file box: centre then full size.</summary>
        private static void Box(BinaryWriter w, Vector3 center, Vector3 extents)
        {
            w.Write(center.X); w.Write(center.Y); w.Write(center.Z);
            w.Write(extents.X * 2f); w.Write(extents.Y * 2f); w.Write(extents.Z * 2f);
        }

        private static void InstanceBounds(BinaryWriter w, List<MapGroup> groups)
        {
            foreach (MapGroup g in groups)
            {
                foreach (MapInstance i in g.Instances)
                {
                    // Unlike Box, this writes half sizes: a tile's 0.48 stays 0.48 here but
                    // becomes 0.96 in a box.
                    w.Write(i.Center.X); w.Write(i.Center.Y); w.Write(i.Center.Z);
                    w.Write(i.Extents.X); w.Write(i.Extents.Y); w.Write(i.Extents.Z);
                }
            }
        }

        private static void Payload(BinaryWriter w, List<MapGroup> groups)
        {
            foreach (MapGroup g in groups)
            {
                foreach (MapInstance i in g.Instances)
                {
                    Pack(w, i.ObjectToWorld);
                    // A matrix that cannot be inverted, such as one with a zero scale, gets the
                    // identity as its inverse, so the entry keeps its size.
                    Pack(w, Matrix4x4.Invert(i.ObjectToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity);
                    if (g.PayloadMode != StaticMapBRGInstancePayloadMode.StaticMap2DUvColor) continue;
                    Vec(w, i.UvRect);
                    Vec(w, i.Color);
                }
            }
        }

        /// <summary>The upper three rows of the four columns, column by column (row-vector rows are the columns).</summary>
        private static void Pack(BinaryWriter w, Matrix4x4 m)
        {
            // The fourth column, M14 to M44, is dropped, being (0, 0, 0, 1) for an affine
            // transform. The translation M41 to M43 ends up in the last three floats.
            Vec(w, new Vector4(m.M11, m.M12, m.M13, m.M21));
            Vec(w, new Vector4(m.M22, m.M23, m.M31, m.M32));
            Vec(w, new Vector4(m.M33, m.M41, m.M42, m.M43));
        }

        private static void Vec(BinaryWriter w, Vector4 v)
        {
            w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W);
        }
    }

    /// <summary>Targeted damage to a written map binary, for the loader's table of failures.</summary>
    public static class StaticMapBRGMutator
    {
        /// <summary>Header field offsets (bytes).</summary>
        public const int RenderGroupCount = 8, InstanceCount = 20, PackedFloat4Count = 24, ShadowGroupCount = 28, ShadowChunkCount = 36, ShadowGroupChunkMaskCount = 40, ShadowChunkSegmentRefCount = 48;

        public static byte[] SetInt(byte[] bytes, int offset, int value)
        {
            // Works on a copy, so one written binary can serve for several altered versions. An
            // offset with fewer than four bytes left throws.
            byte[] copy = (byte[])bytes.Clone();
            BitConverter.TryWriteBytes(copy.AsSpan(offset, 4), value);
            return copy;
        }

        public static int GetInt(byte[] bytes, int offset) => BitConverter.ToInt32(bytes, offset);

        /// <summary>
        /// A length beyond the array throws, so this can only shorten.
        /// </summary>
        public static byte[] Truncate(byte[] bytes, int length) => bytes.AsSpan(0, length).ToArray();

        /// <summary>
        /// The added bytes are zeros, and the header is left as it was.
        /// </summary>
        public static byte[] Append(byte[] bytes, int extra) => [.. bytes, .. new byte[extra]];

        /// <summary>Offset of field <paramref name="field"/> (0 mesh index, 4 material index, …) of render group <paramref name="group"/>.</summary>
        public static int RenderGroupField(int group, int field) => StaticMapBRGLayout.BinaryHeaderBytes + 78 * group + field;

        /// <summary>Byte offset where section 9 (shadow chunk references) starts.</summary>
        public static int Section9Start(byte[] bytes)
        {
            int[] h = new int[15];
            for (int i = 0; i < 15; i++) h[i] = GetInt(bytes, 4 * i);
            // Adds the header and the eight sections before the references, each as record size
            // times its header count. The map demo has 5 render groups, 64 chunks, 72 render
            // segments, 1 shadow group, 8 shadow segments and 64 shadow chunks: 60 + 390 + 2304 +
            // 2592 + 78 + 288 + 1600 + 10 + 512 = 7834.
            return 60 + 78 * h[2] + 36 * h[3] + 36 * h[4] + 78 * h[7] + 36 * h[8] + 25 * h[9] + 10 * h[10] + 8 * h[11];
        }
    }
}
