/*
 * Feeds seeded random damage to the two inputs of the static map loader: the binary, loaded
 * through one renderer reused over the rounds, and the JSON blob, read from a temporary folder.
 * Both start from bytes built once from the demo map, so a seed and a round number lead back to
 * the same input. A damaged binary may load or be refused by a false return, within an allocation
 * limit; a damaged blob may load or throw InvalidDataException. Another exception escapes the
 * loops and fails the test.
 */
using System;
using System.IO;
using System.Text;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.TestSupport;
using Nimbo.Tools.DemoContent;

namespace BRG.Tests
{
    /// <summary>Seeded damage to the map binary and its blob: each read ends in its own refusal, never in a throw or a large allocation.</summary>
    public sealed class StaticMapFuzzTests : BrgTest
    {
        private static readonly MapDescription Map = DemoMaps.CreateMapDemo();
        private static readonly byte[] Good = StaticMapBRGWriter.Write(Map);

        /// <summary>
        /// Wraps the bytes in a blob that has two meshes and two materials to resolve group indices
        /// against. Its four totals come from Good, not from the bytes passed in.
        /// </summary>
        private static StaticMapBRGBlob Blob(byte[] bytes)
        {
            var blob = new StaticMapBRGBlob { Name = "Fuzz" };
            blob.MeshRefs.AddRange(new[] { Mesh.CreateCube("A"), Mesh.CreateCube("B") });
            Shader shader = new Shader("S", "void main(){}", "void main(){}");
            blob.MaterialRefs.AddRange(new[] { new Material("A", shader), new Material("B", shader) });
            // The blob's totals from the undamaged header, so damage inside the sections gets past the header checks.
            blob.InstanceCount = BitConverter.ToInt32(Good, 20);
            blob.PackedFloat4Count = BitConverter.ToInt32(Good, 24);
            blob.ShadowInstanceCount = BitConverter.ToInt32(Good, 52);
            blob.ShadowPackedFloat4Count = BitConverter.ToInt32(Good, 56);
            blob.BinaryData = new TextAsset(StaticMapBRGBlob.BinaryDataFileName, bytes);
            return blob;
        }

        private static (int Tried, int Loaded) FuzzBinary(int seed, int rounds)
        {
            var mutator = new Mutator(seed);
            var renderer = new StaticMapBRGRenderer();
            int loaded = 0;
            for (int i = 0; i < rounds; i++)
            {
                byte[] bytes = mutator.Mutate(Good);
                renderer.Blob = Blob(bytes);
                // The blob is built before this reading, so only the load is measured. The counter
                // belongs to the calling thread, and the limit is 64 << 20 = 67,108,864 bytes for
                // one input.
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (renderer.LoadStaticMapBRGBinaryData()) loaded++;
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "input " + i + " of seed " + seed + " allocated too much");
            }

            // A failing load frees what the last one held.
            renderer.Blob = Blob(Array.Empty<byte>());
            Assert.False(renderer.LoadStaticMapBRGBinaryData());
            return (rounds, loaded);
        }

        private static int FuzzBlob(int seed, int rounds)
        {
            string folder = Directory.CreateTempSubdirectory("nimbo-blob-").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(folder, "map.bytes"), Good);
                byte[] json = Encoding.UTF8.GetBytes(StaticMapBRGWriter.WriteBlobJson(Map, "map.bytes"));
                var mutator = new Mutator(seed);
                int refused = 0;
                for (int i = 0; i < rounds; i++)
                {
                    // Overwrites the same JSON file each round while the binary beside it stays
                    // intact, so the JSON is the one thing that varies.
                    File.WriteAllBytes(Path.Combine(folder, "map.blob.json"), mutator.MutateJson(json));
                    try
                    {
                        // Both resolver callbacks return null, so no mesh or material has to exist
                        // for the names in the JSON.
                        StaticMapBRGBlob.Load(folder, "map.blob.json", _ => null, _ => null);
                    }
                    catch (InvalidDataException)
                    {
                        refused++;
                    }
                }

                return refused;
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        public void Damaged_map_binaries_are_refused_or_loaded_never_thrown(int seed)
        {
            (int tried, int loaded) = FuzzBinary(seed, 3000);
            // One refusal is enough: some mutations hit bytes the loader does not check and still
            // load.
            Assert.True(loaded < tried);
        }

        [Fact]
        public void Damaged_blobs_load_or_fail_as_invalid_data_only()
        {
            Assert.True(FuzzBlob(3, 3000) > 0);
        }

        [Fact]
        public void A_binary_name_with_a_nul_is_a_missing_reference()
        {
            string folder = Directory.CreateTempSubdirectory("nimbo-blob-").FullName;
            try
            {
                // The C# string writes a backslash and u0000 as plain text; the JSON parser turns
                // that escape into the NUL character, which thus reaches path resolution.
                File.WriteAllText(Path.Combine(folder, "map.blob.json"), "{\"BinaryData\":\"map\\u0000.bytes\"}");
                Assert.Null(StaticMapBRGBlob.Load(folder, "map.blob.json", _ => null, _ => null).BinaryData);
                Assert.Null(StaticMapBRGBlob.ResolveInside(folder, "a\0b"));
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        [Fact]
        [Trait("Category", "Slow")]
        public void A_hundred_thousand_damaged_binaries_and_blobs_never_throw()
        {
            // The counts are ignored here: the checks are the allocation limit inside the loop and
            // the absence of an unexpected exception.
            FuzzBinary(11, 100_000);
            FuzzBlob(12, 100_000);
        }
    }
}
