/*
 * Checks that a baked figure loads with the expected clips, texture, mesh and bone motion, and
 * that a damaged bake is refused with a precise message. Files builds the demo content as a
 * dictionary of names to bytes, a test may alter entries in it, and Load hands the manifest and a
 * lookup over the same dictionary to GPUAnimationBake. The bone-weight tests skip the manifest:
 * ArmFile writes a skinned mesh file in memory and ReadMesh parses it directly. Offsets and counts
 * in the damage cases follow the demo figure's exact binary layout, so they must change together
 * with it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using Runtime.Optimize.GPUAnimation;

namespace BRG.Tests
{
    public sealed class BakeLoaderTests : BrgTest
    {
        /// <summary>
        /// Builds the dictionary anew on each call, so removing or replacing an entry in one test
        /// does not reach the next.
        /// </summary>
        private static Dictionary<string, byte[]> Files() => DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);

        /// <summary>
        /// A name absent from the dictionary yields null from the lookup, which is how the "texture
        /// missing" case presents a lost file to the loader.
        /// </summary>
        private static GPUAnimationData Load(Dictionary<string, byte[]> files)
            => GPUAnimationBake.Load("box", files[DemoContentBuilder.FigureManifest], name => files.TryGetValue(name, out byte[]? bytes) ? bytes : null);

        [Fact]
        public void The_demo_figure_loads_whole()
        {
            GPUAnimationData data = Load(Files());
            Assert.Equal(EGPUAnimationMode._ANIM_BONE, data.m_Mode);
            Assert.Equal(new[] { "Idle", "Move", "Attack", "Death" }, data.m_AnimationClipNames);
            // Clips sit one after another in the texture rows: Move starts at 30, Attack at 50
            // with 20 rows, so Attack ends where Death starts, at 70.
            Assert.Equal((30, 50, 20), (data.m_AnimationClips[1].frameBegin, data.m_AnimationClips[2].frameBegin, data.m_AnimationClips[2].frameCount));
            Assert.Equal((18, 100, TextureFormat.RGBAHalf), (data.m_BakeTexture!.Width, data.m_BakeTexture.Height, data.m_BakeTexture.Format));
            // The figure is six boxes of 24 vertices, 144 in all.
            Assert.Equal(6 * 24, data.m_BakedMesh!.Positions.Length);
            // UV2.X carries the bone number. Vertex 3 * 24 = 72 is the first of the fourth box, so
            // it must name bone 3.
            Assert.Equal(3f, data.m_BakedMesh.UV2![3 * 24].X);
            Assert.Single(data.m_BakedMeshs!);
            Assert.Equal("Hand_R", data.m_ExposeTransforms[0].name);
            Assert.True(data.IsEnabled);
            // The hand rises between the first and the middle Attack rows.
            float low = System.Numerics.Vector3.Transform(BoxFigure.HandPosition, data.GetBoneMatrix(3, new AnimationTickerOutput(50, 50, 0f))).Y;
            // Attack covers rows 50 to 69, so row 60 is its middle. The 0.4 margin demands a real
            // lift and not rounding noise.
            float high = System.Numerics.Vector3.Transform(BoxFigure.HandPosition, data.GetBoneMatrix(3, new AnimationTickerOutput(60, 60, 0f))).Y;
            Assert.True(high > low + 0.4f, low + " → " + high);
            data.Destroy();
        }

        private static byte[] Json(Dictionary<string, byte[]> f) => f[DemoContentBuilder.FigureManifest];

        /// <summary>
        /// Swaps text inside the manifest and stores the result as a new array, replacing each
        /// occurrence of the given text.
        /// </summary>
        private static void EditJson(Dictionary<string, byte[]> f, string from, string to)
        {
            string text = Encoding.UTF8.GetString(Json(f));
            // Without this check a changed manifest format would turn the replacement into a
            // no-op, and the case would load an undamaged bake.
            Assert.Contains(from, text);
            f[DemoContentBuilder.FigureManifest] = Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
        }

        /// <summary>
        /// Overwrites bytes in place at an absolute file offset; the file keeps its length, so only
        /// the content check under test can object.
        /// </summary>
        private static void Poke(Dictionary<string, byte[]> f, string file, int at, byte[] bytes) => bytes.CopyTo(f[file], at);

        /// <summary>
        /// Each row holds a label, the damage and the text expected in the error. The texture needs
        /// 18 × 100 × 8 = 14400 bytes. The mesh file is a 20-byte header, 144 vertices of 40 bytes,
        /// 216 two-byte indices and one 8-byte sub-mesh: 20 + 5760 + 432 + 8 = 6220. Vertex data is
        /// stored stream by stream, so UV2 starts at 20 + 144 * 32 and the indices at 20 + 144 *
        /// 40. A bone takes three texels, so 18 texels hold bones 0 to 5 and 6 is the first bad
        /// one.
        /// </summary>
        public static TheoryData<string, Action<Dictionary<string, byte[]>>, string> Damage => new()
        {
            { "truncated texture", f => f["box-figure.anim"] = f["box-figure.anim"][..^8], "texture holds 14392 bytes, 18×100 half texels need 14400" },
            { "texture missing", f => f.Remove("box-figure.anim"), "file 'box-figure.anim' is missing" },
            { "file outside the folder", f => EditJson(f, "\"box-figure.anim\"", "\"../x.anim\""), "file name '../x.anim' is not a plain name" },
            { "bone beyond width", f => EditJson(f, "\"index\":3,", "\"index\":6,"), "exposed bone 'Hand_R' (index 6) lies beyond the texture's 18 texels" },
            { "clip rows beyond height", f => EditJson(f, "\"frameBegin\":70", "\"frameBegin\":71"), "clip 'Death' rows 71+30 lie beyond the texture's 100 rows" },
            { "slot beyond clips", f => EditJson(f, "\"death\":3", "\"death\":4"), "slot 'death' = 4 is not among the 4 clips" },
            { "truncated mesh", f => f["box-figure.mesh"] = f["box-figure.mesh"][..^4], "mesh 'box-figure.mesh' holds 6216 bytes, its counts need 6220" },
            { "mesh index past vertices", f => Poke(f, "box-figure.mesh", 20 + 144 * 40, new byte[] { 144, 0 }), "mesh 'box-figure.mesh' index 0 = 144 is past the 144 vertices" },
            { "mesh bone beyond width", f => Poke(f, "box-figure.mesh", 20 + 144 * 32, BitConverter.GetBytes(6f)), "mesh 'box-figure.mesh' vertex 0 names bone 6, beyond the texture's 18 texels" },
            { "huge vertex count", f => Poke(f, "box-figure.mesh", 8, BitConverter.GetBytes(int.MaxValue)), "has bad counts" },
            { "sub-mesh past indices", f => Poke(f, "box-figure.mesh", 6220 - 4, BitConverter.GetBytes(1000)), "sub-mesh 0 (0+1000) runs past the 216 indices" },
            { "not json", f => f[DemoContentBuilder.FigureManifest] = new byte[] { (byte)'{' }, "the manifest is not valid" },
        };

        [Theory]
        [MemberData(nameof(Damage))]
        public void A_damaged_bake_is_refused_with_its_fault_and_leaves_nothing_behind(string name, Action<Dictionary<string, byte[]>> damage, string fault)
        {
            Dictionary<string, byte[]> files = Files();
            damage(files);
            // Counted after the damage and before the load, so the comparison at the end sees only
            // meshes the failed load made.
            int meshes = Nimbo.Engine.EngineAsset.LiveCount<Mesh>();
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => Load(files));
            Assert.StartsWith("Bake 'box': ", error.Message, StringComparison.Ordinal);
            // The row's label goes into the failure text, since the message alone may not tell
            // which damage was applied.
            Assert.True(error.Message.Contains(fault, StringComparison.Ordinal), name + ": " + error.Message);
            // A mesh created before the fault was found must have been destroyed again by the time
            // the exception arrives.
            Assert.Equal(meshes, Nimbo.Engine.EngineAsset.LiveCount<Mesh>());
        }

        /// <summary>
        /// Writes the skinned arm as a mesh file with bone streams and a single sub-mesh over all
        /// its indices. A weights function, called with each vertex number, replaces the arm's own
        /// weights; null keeps them.
        /// </summary>
        private static byte[] ArmFile(Func<int, System.Numerics.Vector4>? weights = null)
        {
            Mesh arm = SkinnedArm.Mesh();
            var zero = new System.Numerics.Vector2[arm.Positions.Length];
            return BakeMeshWriter.Write(arm.Positions, arm.Normals, zero, zero, Array.ConvertAll(arm.Indices, i => (ushort)i), new List<(int, int)> { (0, arm.Indices.Length) },
                arm.BoneIndices, weights == null ? arm.BoneWeights : Enumerable.Range(0, arm.Positions.Length).Select(weights).ToArray());
        }

        [Fact]
        public void A_mesh_file_with_bone_streams_loads_them_and_one_without_still_loads()
        {
            Mesh read = GPUAnimationBake.ReadMesh("arm", "arm.mesh", ArmFile(), EGPUAnimationMode._ANIM_BONE, 1024);
            Mesh arm = SkinnedArm.Mesh();
            Assert.True(read.IsSkinned);
            Assert.Equal(arm.BoneIndices, read.BoneIndices);
            Assert.Equal(arm.BoneWeights, read.BoneWeights);
            // The version is the 32-bit integer at byte 4, and writing bone streams must select
            // the skinned one.
            Assert.Equal(GPUAnimationBake.SkinnedMeshVersion, BitConverter.ToInt32(ArmFile(), 4));
            // The demo figure's mesh is of the first version: no streams, drawn as before.
            GPUAnimationData figure = Load(Files());
            Assert.False(figure.m_BakedMesh!.IsSkinned);
        }

        /// <summary>
        /// NaN has its own row because it compares false with both bounds, so a check for "below 0
        /// or above 1" would let it pass.
        /// </summary>
        [Theory]
        [InlineData(-0.1f)]
        [InlineData(float.NaN)]
        [InlineData(1.5f)]
        public void Bone_weights_out_of_range_are_refused(float weight)
        {
            // Only vertex 7 is bad; the others put their full weight on one bone, so the error
            // must name 7 and cannot stem from another vertex.
            byte[] bad = ArmFile(v => v == 7 ? new System.Numerics.Vector4(weight, 0f, 0f, 0f) : new System.Numerics.Vector4(1f, 0f, 0f, 0f));
            InvalidDataException e = Assert.Throws<InvalidDataException>(() => GPUAnimationBake.ReadMesh("arm", "arm.mesh", bad, EGPUAnimationMode._ANIM_BONE, 1024));
            Assert.Contains("vertex 7 has bone weights", e.Message);
        }
    }
}
