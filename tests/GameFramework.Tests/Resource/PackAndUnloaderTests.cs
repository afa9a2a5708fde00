/*
 * Tests content packs from the packer to the reader, and the unloading of what was loaded from
 * them. The pack tests build bytes with PackFormat.Write or Packer, wrap or damage them, and check
 * which object, warning or exception comes back. The loader tests do their packing before Start,
 * because Start fills the catalogue from the entries that Pack has recorded; they then advance by
 * frames or call the update of the resource component directly. Live asset counts are static, so
 * they are compared with a value taken beforehand and not with zero.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Resource
{
    public sealed class PackAndUnloaderTests : LoaderFixture
    {
        [Fact]
        public void The_packer_refuses_quick_scrambling_of_a_file_under_220_bytes()
        {
            // Nine ASCII characters, hence the 9 bytes in the expected message.
            Source("small.txt", "too small");
            var manifest = new PackManifest { Binaries = { new BinarySpec { Name = "small", Asset = "Assets/Small.bytes", Source = "small.txt", LoadType = "LoadFromBinaryAndQuickDecrypt" } } };
            var error = Assert.Throws<InvalidDataException>(() => Pack(manifest));
            Assert.StartsWith("Resource 'small.bytes' has 9 bytes: quick scrambling needs at least 220.", error.Message, StringComparison.Ordinal);
        }

        /// <summary>
        /// One path climbs out with a relative step; the other is rooted, and Path.Combine would
        /// return it in place of the source folder. The test expects InvalidDataException, so an
        /// ordinary missing-file error would not pass.
        /// </summary>
        [Theory]
        [InlineData("../outside.txt")]
        [InlineData("/etc/passwd")]
        public void The_packer_reads_no_source_outside_its_folder(string source)
        {
            var manifest = new PackManifest { Packs = { PackOf("p", "LoadFromFile", false, AssetOf("Assets/X.txt", source, "text")) } };
            Assert.Throws<InvalidDataException>(() => Pack(manifest));
        }

        /// <summary>
        /// 0 and 1048576 lie on either side of the valid range: the pack holds a single one-byte
        /// asset and is far shorter than the second value.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1 << 20)]
        public void A_protected_pack_whose_offset_is_outside_it_comes_back_unchanged_after_the_warning(int offset)
        {
            byte[] pack = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/A.txt", "text") }, new[] { new byte[] { 65 } });
            byte[] file = Packer.Protect(pack, "r.pack");
            int marker = AssetBundleDecryptor.GetMarkerPosition("r.pack");
            // The offset is stored little-endian, five bytes after the marker, and XORed with a
            // key taken from the resource name. Writing offset ^ key makes the decryptor read back
            // exactly the offset of the row, since (offset ^ key) ^ key = offset.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(marker + 5), offset ^ AssetBundleDecryptor.GetOffsetKey("r.pack"));

            // Same and not Equal: the refusal must hand back the caller's own array, not a copy.
            Assert.Same(file, AssetBundleDecryptor.ExtractAssetBundleData(file, "r.pack"));
            Assert.Contains("[AssetBundleDecryptor] Invalid offset " + offset + " for resource: r.pack", Warnings);
        }

        [Fact]
        public void A_protected_pack_unwraps_to_the_plain_pack_and_short_or_plain_data_is_left_alone()
        {
            byte[] pack = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/A.txt", "text") }, new[] { new byte[] { 65 } });
            byte[] file = Packer.Protect(pack, "dir/r.pack");
            Assert.True(AssetBundleDecryptor.IsProtected(file));
            // Protected under dir/ and unwrapped under other/: the folder part of the name does
            // not affect the result.
            Assert.Equal(pack, AssetBundleDecryptor.ExtractAssetBundleData(file, "other/r.pack"));
            Assert.Same(pack, AssetBundleDecryptor.ExtractAssetBundleData(pack, "r.pack"));
            // The first 31 bytes of a protected file: its beginning is intact, but it is too short
            // to unwrap and must come back as the same array.
            byte[] shortData = file.AsSpan(0, 31).ToArray();
            Assert.Same(shortData, AssetBundleDecryptor.ExtractAssetBundleData(shortData, "r.pack"));
        }

        [Theory]
        [InlineData("Assets/../x", "segment")]
        [InlineData("Assets/a\\b", "'\\\\'")]
        [InlineData("Other/abc", "does not start")]
        public void A_pack_with_a_bad_asset_name_is_refused_by_the_reader(string name, string reason)
        {
            // Writes a valid pack whose name is as long as the bad one, so that the lengths in the
            // pack stay right and only the name is wrong. "Other/abc" has 9 characters, which
            // gives "Assets/" plus two letters.
            byte[] good = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/" + new string('a', name.Length - 7), "text") }, new[] { new byte[] { 1 } });
            // The first name begins 2 bytes after the header. The names are ASCII, so the bytes
            // cover the old name exactly.
            System.Text.Encoding.UTF8.GetBytes(name).CopyTo(good, PackFormat.HeaderSize + 2);
            var error = Assert.Throws<PackFormatException>(() => AssetPack.LoadFromMemory(good, "bad"));
            Assert.StartsWith("Pack 'bad' holds a bad asset name", error.Message, StringComparison.Ordinal);
            // The row for the backslash holds two of them between quotes; they are folded into
            // one, as the message shows it.
            Assert.Contains(reason.Replace("\\\\", "\\", StringComparison.Ordinal), error.Message, StringComparison.Ordinal);
        }

        /// <summary>
        /// A null error marks a row that must load; any other value is the start of the expected
        /// message. The refused rows cover a missing member, a value of the wrong kind, a colour
        /// with three channels and JSON that is cut short.
        /// </summary>
        [Theory]
        [InlineData("shader", "{ \"vertex\": \"void main() { v(); }\", \"fragment\": \"void main() { f(); }\" }", null)]
        [InlineData("material", "{ \"shader\": \"Assets/Lit.shader\", \"floats\": { \"_Gloss\": 0.25 }, \"colors\": { \"_Tint\": [1, 0.5, 0, 1] }, \"textures\": { \"_Main\": \"Assets/Main.png\", \"_Gone\": \"Assets/None.png\" } }", null)]
        [InlineData("shader", "{ \"vertex\": \"v\" }", "Shader 'Assets/Subject' is not valid: ")]
        [InlineData("shader", "{ \"vertex\": 1, \"fragment\": \"f\" }", "Shader 'Assets/Subject' is not valid: ")]
        [InlineData("shader", "{ \"vertex\": ", "Shader 'Assets/Subject' is not valid: ")]
        [InlineData("material", "{ \"colors\": { \"_Tint\": [1, 0, 0] } }", "Material 'Assets/Subject' is not valid: colour '_Tint' needs four channels.")]
        [InlineData("material", "{ \"floats\": { \"_Gloss\": \"high\" } }", "Material 'Assets/Subject' is not valid: ")]
        [InlineData("material", "[1, 2", "Material 'Assets/Subject' is not valid: ")]
        public void Shaders_and_materials_are_made_from_pack_bytes_and_bad_json_is_refused(string typeTag, string json, string? error)
        {
            const string vertex = "void main() { lit(); }";
            // The material finds its shader and texture by name in the same pack. Assets/None.png
            // is not among them, which sets up the missing-texture case.
            byte[] bytes = PackFormat.Write(
                new[]
                {
                    new KeyValuePair<string, string>("Assets/Lit.shader", "shader"),
                    new KeyValuePair<string, string>("Assets/Main.png", "texture"),
                    new KeyValuePair<string, string>("Assets/Subject", typeTag),
                },
                new[] { System.Text.Encoding.UTF8.GetBytes("{ \"vertex\": \"" + vertex + "\", \"fragment\": \"void main() { }\" }"), TwoPixelPng(), System.Text.Encoding.UTF8.GetBytes(json) });
            int shadersBefore = EngineAsset.LiveCount<Shader>();
            int materialsBefore = EngineAsset.LiveCount<Material>();
            AssetPack pack = AssetPack.LoadFromMemory(bytes, "rendering.pack");
            try
            {
                if (error != null)
                {
                    var refused = Assert.Throws<InvalidOperationException>(() => pack.LoadAsset("Assets/Subject"));
                    Assert.StartsWith(error, refused.Message, StringComparison.Ordinal);
                    // A material refused halfway must not stay among the live ones.
                    Assert.Equal(materialsBefore, EngineAsset.LiveCount<Material>());
                    // The finally block runs on this return too, so the live counts are checked
                    // for each row.
                    return;
                }

                EngineAsset subject = pack.LoadAsset("Assets/Subject")!;
                Assert.Equal("Assets/Subject", subject.Name);
                if (subject is Shader shader)
                {
                    Assert.Equal("void main() { v(); }", shader.VertexSource);
                    Assert.Equal("void main() { f(); }", shader.FragmentSource);
                    Assert.False(shader.EnsureCompiled());
                    return;
                }

                var material = Assert.IsType<Material>(subject);
                // Loading the shader by name gives the very object the material holds: the pack
                // does not make a second one.
                Assert.Same(pack.LoadAsset("Assets/Lit.shader"), material.Shader);
                Assert.Equal(vertex, material.Shader!.VertexSource);
                Assert.True(material.TryGetFloat("_Gloss", out float gloss));
                Assert.Equal(0.25f, gloss);
                // Values are looked up by kind, so a colour is not found as a float.
                Assert.False(material.TryGetFloat("_Tint", out _));
                Assert.True(material.TryGetColor("_Tint", out Color tint));
                Assert.Equal((1f, 0.5f, 0f, 1f), (tint.R, tint.G, tint.B, tint.A));
                Texture2D main = Assert.IsType<Texture2D>(material.GetTexture("_Main"));
                Assert.Same(pack.LoadAsset("Assets/Main.png"), main);
                // The image is red then blue, so x = 1 must be blue.
                Assert.Equal(new Color32(0, 0, 255, 255), main.GetPixel(1, 0));
                // A texture missing from the pack is no error: the lookup gives null, yet the name
                // stays in TextureNames.
                Assert.Null(material.GetTexture("_Gone"));
                Assert.Equal(new[] { "_Gone", "_Main" }, material.TextureNames.OrderBy(n => n, StringComparer.Ordinal));
                main.Destroy();
                // The material still lists the texture, but a destroyed one reads as null.
                Assert.Null(material.GetTexture("_Main"));
            }
            finally
            {
                pack.Unload(true);
                // Unload(true) destroys the loaded objects as well, including the shader that came
                // in through the material.
                Assert.Equal(shadersBefore, EngineAsset.LiveCount<Shader>());
                Assert.Equal(materialsBefore, EngineAsset.LiveCount<Material>());
            }
        }

        [Fact]
        public void Random_damage_to_a_pack_never_escapes_as_anything_but_a_format_error()
        {
            byte[] pack = PackFormat.Write(
                new[] { new KeyValuePair<string, string>("Assets/A.txt", "text"), new KeyValuePair<string, string>("Assets/B.bytes", "bytes") },
                new[] { new byte[] { 1, 2, 3 }, new byte[] { 4, 5 } });
            // The fixed seed lets a failing round be repeated.
            var random = new Random(1234);
            for (int round = 0; round < 500; round++)
            {
                byte[] damaged = (byte[])pack.Clone();
                int flips = random.Next(1, 4);
                // XOR with 1 to 255 changes the byte each time, though two flips that hit the same
                // position can cancel out.
                for (int i = 0; i < flips; i++) damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
                // About one round in four is also cut. The upper bound is exclusive, so at least
                // one byte is lost and the result may be empty.
                if (random.Next(4) == 0) damaged = damaged.AsSpan(0, random.Next(damaged.Length)).ToArray();
                try
                {
                    AssetPack opened = AssetPack.LoadFromMemory(damaged);
                    // Damage inside a payload may leave the pack readable, so opening it is
                    // allowed; a payload longer than the data is not.
                    foreach (string name in opened.AssetNames) Assert.True(opened.ReadPayload(name).Length <= damaged.Length);
                    opened.Unload(true);
                }
                catch (PackFormatException)
                {
                }
            }
        }

        [Fact]
        public void An_abandoned_task_calls_nothing_and_gives_its_assets_back()
        {
            Source("a.txt", "a");
            Source("b.txt", "b");
            Pack(new PackManifest
            {
                Packs =
                {
                    PackOf("main", "LoadFromFile", false, AssetOf("Assets/Main.txt", "a.txt", "text", "Assets/Dep.txt")),
                    PackOf("dep", "LoadFromFile", false, AssetOf("Assets/Dep.txt", "b.txt", "text")),
                },
            });
            Start();
            Outcome outcome = Load("Assets/Main.txt");
            // Fails the main task while its dependency is still loading: the dependency must come back to the pool.
            var waiting = (GameFrameworkLinkedList<ResourceManager.ResourceLoader.LoadResourceTaskBase>)typeof(TaskPool<ResourceManager.ResourceLoader.LoadResourceTaskBase>)
                .GetField("m_WaitingTasks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(GetTaskPool())!;
            // First throws once the task has left the waiting list, so this must happen before a
            // frame runs.
            ResourceManager.ResourceLoader.LoadResourceTaskBase main = waiting.First(t => t.AssetName == "Assets/Main.txt");
            main.MarkFailedAtRequest();
            Frames(10);
            // Finished covers both callbacks, so neither the success nor the failure one has run.
            Assert.False(outcome.Finished);
            Assert.Equal(0, Resources.LoadWaitingTaskCount);
            Assert.Equal(0, Resources.LoadWorkingAgentCount);
            // The dependency may stay pooled or be gone; the main asset must not be there.
            Assert.True(Manager.Loader.AssetPool.Count <= 1);
            // The difference is the number of pooled assets that cannot be released, so 0 means
            // nothing still holds the dependency.
            Assert.Equal(0, Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount);
        }

        /// <summary>
        /// Reads a private field by name: renaming it breaks the test at run time with a null
        /// reference, not at compile time.
        /// </summary>
        private object GetTaskPool() => typeof(ResourceManager.ResourceLoader).GetField("m_TaskPool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Manager.Loader)!;

        [Fact]
        public void A_forced_unload_with_automatic_unloading_off_runs_next_frame_then_collects()
        {
            Start();
            ResourceComponent resources = Resources;
            resources.AutoUnloadUnusedAssetsEnabled = false;
            resources.ForceUnloadUnusedAssets(true);
            // Called by hand and without a frame, so the unload has started but cannot finish yet.
            resources.UpdateUnloadUnusedAssets(0.1f);
            Assert.True(resources.IsUnloadingUnusedAssets);
            Assert.Contains(Infos, i => i.StartsWith("UnloadUnusedAssets call(sync): ", StringComparison.Ordinal) && i.EndsWith("ms", StringComparison.Ordinal));
            // One frame is enough for the unload to finish, the collection to run and its request
            // to be cleared.
            Frames(1);
            Assert.False(resources.IsUnloadingUnusedAssets);
            Assert.Contains(Infos, i => i.StartsWith("UnloadUnusedAssets done: ", StringComparison.Ordinal));
            Assert.Contains(Infos, i => i.StartsWith("GC.Collect: ", StringComparison.Ordinal));
            Assert.False(resources.GCCollectRequested);
        }

        [Theory]
        [InlineData(true, 59f, false)]
        [InlineData(true, 61f, true)]
        [InlineData(false, 59f, false)]
        [InlineData(false, 61f, true)]
        public void A_preordered_unload_waits_for_the_minimum_interval_even_with_automatic_unloading_off(bool automatic, float seconds, bool starts)
        {
            Start();
            ResourceComponent resources = Resources;
            resources.AutoUnloadUnusedAssetsEnabled = automatic;
            resources.MinUnloadUnusedAssetsInterval = 60f;
            // Far beyond the simulated time, so the maximum interval cannot start an unload and
            // only the preorder can.
            resources.MaxUnloadUnusedAssetsInterval = 300f;
            resources.UnloadUnusedAssets(false);
            // One update for each second: 59 updates stay under the minimum of 60 and 61 pass it.
            for (float t = 0f; t < seconds; t += 1f) resources.UpdateUnloadUnusedAssets(1f);
            // Either sign counts as a start: an unload under way, or a request that is no longer
            // pending.
            Assert.Equal(starts, resources.IsUnloadingUnusedAssets || !resources.PreorderUnloadRequested);
        }

        [Fact]
        public void Assets_left_by_a_pack_unloaded_without_its_objects_go_with_the_next_unused_unload()
        {
            byte[] pack = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/A.txt", "text") }, new[] { new byte[] { 65 } });
            int before = EngineAsset.LiveCount<TextAsset>();
            AssetPack opened = AssetPack.LoadFromMemory(pack);
            var text = (TextAsset)opened.LoadAsset("Assets/A.txt")!;
            // Closes the pack but leaves its objects alive, now without an owner.
            opened.Unload(false);
            Assert.False(text.IsDestroyed);
            Start();
            UnusedAssetsOperation operation = UnusedAssets.Unload();
            // The call only begins the work; the operation completes in a later frame.
            Assert.False(operation.IsDone);
            Frames(1);
            Assert.True(operation.IsDone);
            // The local variable still refers to the object, so a managed reference alone does not
            // count as use.
            Assert.True(text.IsDestroyed);
            Assert.False(EngineObject.IsAlive(text));
            Assert.Equal(before, EngineAsset.LiveCount<TextAsset>());
        }
    }
}
