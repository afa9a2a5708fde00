/*
 * Turns a JSON manifest and the files it names into a filled GPUAnimationData, or throws. Load
 * parses the manifest and hands it to Read, which works in a fixed order: mode and texture size
 * come first, because clip rows, bone indices and mesh vertices are checked against them, and the
 * texture object is made last. ReadMesh decodes the binary meshes and can also be called alone.
 * The three share the list of made meshes: a mesh enters it once built, and Load destroys the
 * listed ones when a later step finds the bake damaged.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using BRG;
using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>
    /// Our bake format, shipped with downloadable content: a JSON manifest (mode, clip slots, named clips, exposed
    /// bones, sub-meshes, the mesh and reduced-detail mesh files, the texture file and size), binary meshes and a raw
    /// little-endian half texture. Everything is downloaded data, so every size and index is checked before use; a
    /// damaged bake throws <see cref="InvalidDataException"/> naming the bake and the fault, and nothing is made.
    /// </summary>
    public static class GPUAnimationBake
    {
        /// <summary>"NBMS": the first four bytes of a bake mesh.</summary>
        public const uint MeshMagic = 0x534D424E;
        public const int MeshVersion = 1;

        /// <summary>The version that adds the two bone streams after uv2; version 1 files load as before.</summary>
        public const int SkinnedMeshVersion = 2;

        /// <summary>Bytes of the bone streams per vertex: four bone indices (one byte each) and four float weights.</summary>
        private const int BoneStreamBytes = 20;
        /// <summary>
        /// Largest width or height accepted, in texels.
        /// </summary>
        public const int MaxTextureSize = 16384;
        /// <summary>
        /// Five 4-byte fields, so the vertex data starts at byte 20.
        /// </summary>
        private const int MeshHeader = 20;

        /// <summary>Reads a bake; <paramref name="readFile"/> gives the bytes of a file named in the manifest (null when missing).</summary>
        public static GPUAnimationData Load(string name, byte[] manifest, Func<string, byte[]?> readFile)
        {
            // Null arguments are the caller's mistake, so they are checked outside the try and not
            // reported as a damaged bake.
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(manifest);
            ArgumentNullException.ThrowIfNull(readFile);
            // Declared before the try so that the catch block can reach the meshes built up to the
            // failure.
            var made = new List<Mesh>();
            try
            {
                using JsonDocument document = JsonDocument.Parse(manifest);
                // The document is disposed on return, so Read copies strings and numbers out and
                // leaves no JsonElement in the result.
                return Read(name, document.RootElement, readFile, made);
            }
            catch (Exception exception) when (exception is JsonException || exception is InvalidOperationException || exception is FormatException || exception is KeyNotFoundException || exception is InvalidDataException)
            {
                // The filter lists how the JSON reader reports bad content: KeyNotFoundException
                // for a missing property, InvalidOperationException for a value of the wrong kind,
                // FormatException for a number that does not fit. The half-loaded data is dropped
                // here, so its meshes must be destroyed now; the caller never receives a reference
                // to them.
                foreach (Mesh mesh in made) mesh.Destroy();
                // An InvalidDataException passes through unchanged because Fault has already put
                // the bake's name in it; other kinds are wrapped and kept as the inner exception.
                throw exception as InvalidDataException ?? new InvalidDataException("Bake '" + name + "': the manifest is not valid: " + exception.Message, exception);
            }
        }

        /// <summary>
        /// Needs "mode", "texture", "clips" and "mesh"; "exposedBones", "slots", "lodMeshes" and
        /// "subMeshes" may be left out, and the matching fields then keep their empty or default
        /// values.
        /// </summary>
        private static GPUAnimationData Read(string name, JsonElement root, Func<string, byte[]?> readFile, List<Mesh> made)
        {
            string mode = root.GetProperty("mode").GetString() ?? string.Empty;
            // The match is exact and case-sensitive. _ANIM_PREFAB has no manifest word, so a
            // loaded bake is in bone or vertex mode.
            EGPUAnimationMode animationMode = mode switch
            {
                "bone" => EGPUAnimationMode._ANIM_BONE,
                "vertex" => EGPUAnimationMode._ANIM_VERTEX,
                _ => throw Fault(name, "unknown mode '" + mode + "'"),
            };
            JsonElement texture = root.GetProperty("texture");
            int width = texture.GetProperty("width").GetInt32();
            int height = texture.GetProperty("height").GetInt32();
            // Checked before the texture file is read, since the byte count below and the later
            // width and row checks build on these two numbers.
            if (width < 1 || height < 1 || width > MaxTextureSize || height > MaxTextureSize) throw Fault(name, "texture size " + width + "×" + height + " is outside 1.." + MaxTextureSize);
            byte[] texels = File(name, readFile, texture.GetProperty("file").GetString());
            // A texel is four 2-byte halves, 8 bytes: a 64×10 texture needs exactly 5120. A longer
            // file is refused as well as a shorter one.
            if (texels.Length != width * height * 8) throw Fault(name, "texture holds " + texels.Length + " bytes, " + width + "×" + height + " half texels need " + (width * height * 8));

            var clipNames = new List<string>();
            var clips = new List<AnimationTickerClip>();
            foreach (JsonElement clip in root.GetProperty("clips").EnumerateArray())
            {
                string clipName = clip.GetProperty("name").GetString() ?? string.Empty;
                // The constructor derives frameCount from rate and length: 30 frames per second
                // over 1.5 s gives 45 rows. The manifest has no row count of its own, and "one"
                // counts as false when absent.
                var record = new AnimationTickerClip(clipName, clip.GetProperty("frameBegin").GetInt32(), clip.GetProperty("frameRate").GetSingle(), clip.GetProperty("length").GetSingle(),
                    clip.GetProperty("loop").GetBoolean(), clip.TryGetProperty("one", out JsonElement one) && one.GetBoolean());
                // The sum is taken as long so that a frameBegin near int.MaxValue cannot wrap to a
                // negative number and pass. With 45 rows from row 10, the texture needs at least
                // 55 rows.
                if (record.frameBegin < 0 || (long)record.frameBegin + record.frameCount > height) throw Fault(name, "clip '" + clipName + "' rows " + record.frameBegin + "+" + record.frameCount + " lie beyond the texture's " + height + " rows");
                clipNames.Add(clipName);
                clips.Add(record);
            }
            // Slots and the ticker index this table, so it must hold at least one clip.
            if (clips.Count == 0) throw Fault(name, "no clips");

            var bones = new List<GPUAnimationExposeBone>();
            if (root.TryGetProperty("exposedBones", out JsonElement exposed))
            {
                foreach (JsonElement bone in exposed.EnumerateArray())
                {
                    var record = new GPUAnimationExposeBone
                    {
                        name = bone.GetProperty("name").GetString() ?? string.Empty,
                        index = bone.GetProperty("index").GetInt32(),
                        position = Vector3Of(bone, "position", Vector3.Zero),
                        direction = QuaternionOf(bone, "direction"),
                        scale = Vector3Of(bone, "scale", Vector3.One),
                        pivotOS = Vector3Of(bone, "pivot", Vector3.Zero),
                    };
                    // A bone takes three texels, 3b to 3b + 2, so a 96-texel row holds bones 0 to
                    // 31 (31 × 3 + 2 = 95). A vertex bake stores no matrices, so even one exposed
                    // bone is a fault there.
                    if (animationMode != EGPUAnimationMode._ANIM_BONE || record.index < 0 || (long)record.index * 3 + 2 >= width) throw Fault(name, "exposed bone '" + record.name + "' (index " + record.index + ") lies beyond the texture's " + width + " texels");
                    bones.Add(record);
                }
            }

            var data = new GPUAnimationData { m_Mode = animationMode, m_AnimationClipNames = clipNames.ToArray(), m_AnimationClips = clips.ToArray(), m_ExposeTransforms = bones.ToArray() };
            if (root.TryGetProperty("slots", out JsonElement slots))
            {
                // The defaults set by GPUAnimationData (0, 1, 2, 3) serve as fallbacks, so a
                // manifest names just the slots that differ.
                data.IdleIndex = Slot(name, slots, "idle", data.IdleIndex, clips.Count);
                data.MoveIndex = Slot(name, slots, "move", data.MoveIndex, clips.Count);
                data.AttackIndex = Slot(name, slots, "attack", data.AttackIndex, clips.Count);
                data.DeathIndex = Slot(name, slots, "death", data.DeathIndex, clips.Count);
            }
            string meshFile = root.GetProperty("mesh").GetString() ?? string.Empty;
            // Must come before the sub-meshes, which are checked against this mesh's count and
            // point to it.
            data.m_BakedMesh = ReadMesh(name, meshFile, File(name, readFile, meshFile), animationMode, width, made);
            if (root.TryGetProperty("lodMeshes", out JsonElement lods))
            {
                var list = new List<Mesh>();
                foreach (JsonElement lod in lods.EnumerateArray())
                {
                    string file = lod.GetString() ?? string.Empty;
                    // Reduced meshes sample the same bake texture, so they pass the same mode and
                    // width checks as the main mesh.
                    list.Add(ReadMesh(name, file, File(name, readFile, file), animationMode, width, made));
                }
                data.m_BakedMeshs = list.ToArray();
            }
            if (root.TryGetProperty("subMeshes", out JsonElement subs))
            {
                var list = new List<SubMeshData>();
                foreach (JsonElement sub in subs.EnumerateArray())
                {
                    int index = sub.GetProperty("index").GetInt32();
                    // The cast to uint turns a negative index into a huge one, so a single
                    // comparison covers both ends of the range.
                    if ((uint)index >= (uint)data.m_BakedMesh.SubMeshCount) throw Fault(name, "sub-mesh " + index + " is not among the mesh's " + data.m_BakedMesh.SubMeshCount);
                    list.Add(new SubMeshData { meshName = sub.GetProperty("name").GetString() ?? string.Empty, subMeshIndex = index, mainMesh = data.m_BakedMesh, brgIndex = -1 });
                }
                data.m_SubMeshDatas = list.ToArray();
            }
            // Made after the last check that can fail, because the cleanup in Load covers meshes
            // alone. Point filtering matters: neighbouring texels hold different matrix rows, or a
            // position beside a normal, and filtering would mix them.
            data.m_BakeTexture = new Texture2D(name + "/AnimTex", width, height, TextureFormat.RGBAHalf, texels) { PointFilter = true };
            // Called last, when the fields above are filled.
            data.Enable();
            return data;
        }

        /// <summary>
        /// Reads one optional slot: a missing key gives the fallback, a given value must index the
        /// clip table. With 4 clips, 0 to 3 pass and 4 or -1 throws.
        /// </summary>
        private static int Slot(string name, JsonElement slots, string key, int fallback, int clipCount)
        {
            if (!slots.TryGetProperty(key, out JsonElement value)) return fallback;
            int slot = value.GetInt32();
            if ((uint)slot >= (uint)clipCount) throw Fault(name, "slot '" + key + "' = " + slot + " is not among the " + clipCount + " clips");
            return slot;
        }

        /// <summary>
        /// Fetches a file for the manifest and never returns null: a null from the callback becomes
        /// a fault naming the file.
        /// </summary>
        private static byte[] File(string name, Func<string, byte[]?> readFile, string? file)
        {
            // Refused before the callback sees the name, so "../x" or "sub/x" is never looked up.
            // The ".." test also rejects a name such as "a..b".
            if (string.IsNullOrEmpty(file) || file.Contains('/') || file.Contains('\\') || file.Contains("..", StringComparison.Ordinal)) throw Fault(name, "file name '" + file + "' is not a plain name beside the manifest");
            return readFile(file) ?? throw Fault(name, "file '" + file + "' is missing");
        }

        /// <summary>
        /// Header (magic, version, vertex, index and sub-mesh counts, u32 each), then positions and normals (3 floats),
        /// uv and uv2 (2 floats; uv2 = bone index and weight), in version 2 the bone streams (four byte bone indices,
        /// then four float weights, per vertex), 16-bit indices padded to 4 bytes, sub-mesh (start, count) pairs.
        /// </summary>
        public static Mesh ReadMesh(string name, string file, ReadOnlySpan<byte> bytes, EGPUAnimationMode mode, int textureWidth, List<Mesh>? made = null)
        {
            string where = "mesh '" + file + "'";
            if (bytes.Length < MeshHeader) throw Fault(name, where + " is truncated (" + bytes.Length + " bytes)");
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != MeshMagic) throw Fault(name, where + " is not a bake mesh");
            int version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
            if (version != MeshVersion && version != SkinnedMeshVersion) throw Fault(name, where + " has an unknown version");
            // Bytes per vertex over all streams: 12 + 12 + 8 + 8 = 40, or 60 with the bone
            // streams.
            int stride = version == SkinnedMeshVersion ? 40 + BoneStreamBytes : 40;
            // The counts are read as unsigned and held as long, so the size arithmetic below
            // cannot overflow whatever the header claims.
            long vertices = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
            long indices = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
            long subs = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
            // Indices are 16-bit and reach vertex 65535 at most, hence the limit of 65536
            // vertices. Indices come in whole triangles.
            if (vertices > 65536 || indices % 3 != 0 || subs < 1 || subs > 256) throw Fault(name, where + " has bad counts (" + vertices + " vertices, " + indices + " indices, " + subs + " sub-meshes)");
            // The index block is rounded up to 4 bytes: 3 indices take 6 bytes and occupy 8. A
            // version 1 mesh with 4 vertices, 6 indices and 1 sub-mesh needs 20 + 160 + 12 + 8 =
            // 200 bytes.
            long need = MeshHeader + vertices * stride + (indices * 2 + 3) / 4 * 4 + subs * 8;
            // This equality bounds every read that follows and must stay ahead of the array
            // allocations, which use the header's counts.
            if (bytes.Length != need) throw Fault(name, where + " holds " + bytes.Length + " bytes, its counts need " + need);
            int n = (int)vertices;
            // Each vertex takes two texels per row, position and normal, so 100 vertices need a
            // width of at least 200.
            if (mode == EGPUAnimationMode._ANIM_VERTEX && (long)n * 2 > textureWidth) throw Fault(name, where + " has " + n + " vertices, the texture's " + textureWidth + " texels hold " + (textureWidth / 2));
            int at = MeshHeader;
            var positions = new Vector3[n];
            var normals = new Vector3[n];
            var uv = new Vector2[n];
            var uv2 = new Vector2[n];
            // The streams lie one after another, not interleaved by vertex, and "at" runs on from
            // loop to loop; reordering these loops would misread the data.
            for (int i = 0; i < n; i++, at += 12) positions[i] = new Vector3(F(bytes, at), F(bytes, at + 4), F(bytes, at + 8));
            for (int i = 0; i < n; i++, at += 12) normals[i] = new Vector3(F(bytes, at), F(bytes, at + 4), F(bytes, at + 8));
            for (int i = 0; i < n; i++, at += 8) uv[i] = new Vector2(F(bytes, at), F(bytes, at + 4));
            for (int i = 0; i < n; i++, at += 8)
            {
                uv2[i] = new Vector2(F(bytes, at), F(bytes, at + 4));
                // Written as a negated condition so that NaN, for which comparisons are false, is
                // refused too. X is a bone index stored as a float and rounded to the nearest
                // whole number.
                if (mode == EGPUAnimationMode._ANIM_BONE && !(uv2[i].X >= 0f && (long)MathF.Round(uv2[i].X) * 3 + 2 < textureWidth)) throw Fault(name, where + " vertex " + i + " names bone " + uv2[i].X + ", beyond the texture's " + textureWidth + " texels");
            }
            Vector4[]? boneIndices = null, boneWeights = null;
            if (version == SkinnedMeshVersion)
            {
                boneIndices = new Vector4[n];
                boneWeights = new Vector4[n];
                for (int i = 0; i < n; i++, at += BoneStreamBytes)
                {
                    // Each index is one byte, widened to float for the mesh's Vector4 stream; the
                    // weights start 4 bytes further on.
                    boneIndices[i] = new Vector4(bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]);
                    boneWeights[i] = new Vector4(F(bytes, at + 4), F(bytes, at + 8), F(bytes, at + 12), F(bytes, at + 16));
                    Vector4 w = boneWeights[i];
                    // The 0.001 leaves room for rounding in weights meant to add up to 1. A
                    // smaller sum passes; NaN fails, as above.
                    if (!(w.X >= 0f && w.Y >= 0f && w.Z >= 0f && w.W >= 0f && w.X + w.Y + w.Z + w.W <= 1.001f)) throw Fault(name, where + " vertex " + i + " has bone weights " + w + " (each 0 or more, 1 at most together)");
                }
            }
            var index = new ushort[indices];
            for (int i = 0; i < index.Length; i++, at += 2)
            {
                index[i] = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
                if (index[i] >= n) throw Fault(name, where + " index " + i + " = " + index[i] + " is past the " + n + " vertices");
            }
            // Recomputed rather than carried on, to skip the padding: after 3 indices the loop
            // stops 2 bytes short of the sub-mesh table.
            at = MeshHeader + n * stride + (int)((indices * 2 + 3) / 4 * 4);
            var ranges = new SubMesh[subs];
            for (int i = 0; i < ranges.Length; i++, at += 8)
            {
                long start = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
                long count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
                // Start and count are long, so their sum cannot wrap; once within the index count,
                // both fit the int casts below.
                if (start + count > indices || count % 3 != 0) throw Fault(name, where + " sub-mesh " + i + " (" + start + "+" + count + ") runs past the " + indices + " indices");
                ranges[i] = new SubMesh((int)start, (int)count);
            }
            var mesh = new Mesh(name + "/" + file, positions, normals, index, ranges) { UV = uv, UV2 = uv2, BoneIndices = boneIndices, BoneWeights = boneWeights };
            // Added only when complete. A caller that passes no list owns the returned mesh.
            made?.Add(mesh);
            return mesh;
        }

        /// <summary>
        /// Reads little-endian whatever the machine's own byte order.
        /// </summary>
        private static float F(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);

        /// <summary>
        /// A missing key gives the fallback, but a key that is present must be an array of exactly
        /// three numbers.
        /// </summary>
        private static Vector3 Vector3Of(JsonElement e, string key, Vector3 fallback)
        {
            if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
            if (v.GetArrayLength() != 3) ThrowHelper.ThrowNeedsThreeNumbers(key);
            return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        }

        /// <summary>
        /// Components are in x, y, z, w order and are taken as written, without normalizing; a
        /// missing key means no rotation.
        /// </summary>
        private static Quaternion QuaternionOf(JsonElement e, string key)
        {
            if (!e.TryGetProperty(key, out JsonElement v)) return Quaternion.Identity;
            if (v.GetArrayLength() != 4) ThrowHelper.ThrowNeedsFourNumbers(key);
            return new Quaternion(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fault(...)" inside switch arms and after "??".
        /// </summary>
        private static InvalidDataException Fault(string name, string what) => new InvalidDataException("Bake '" + name + "': " + what + ".");
    }
}
