/*
 * Checks the binary version lists that the content packer writes and the game reads, in five
 * kinds: updatable, read-write, read-only, package and resource pack. Tests either compare output
 * with bytes built by hand, or write a list, read it back and compare. The constructor registers
 * the format callbacks and installs a fixed key, so that the bytes are repeatable; that key source
 * is static and shared with other tests, so Dispose puts the random one back. Later tests feed in
 * cut, damaged or ill-named lists and expect particular errors, and the last two run the packer on
 * temporary folders and check the files it produces.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using FsCheck;
using FsCheck.Xunit;
using GameFramework.Resource;
using Nimbo.TestSupport;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.Update
{
    /// <summary>
    /// xUnit does not run tests of one collection in parallel with each other. That matters here
    /// because the tests replace the static key source, and a test running alongside would write
    /// its lists with the wrong key.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class VersionListTests : IDisposable
    {
        /// <summary>
        /// Names and other strings in a list are XORed with these four bytes, repeated, and the key
        /// itself is stored in the header just after the magic and version.
        /// </summary>
        private static readonly byte[] s_Key = { 0x5A, 0x01, 0xC3, 0x7E };

        private readonly UpdatableVersionListSerializer m_Updatable = new UpdatableVersionListSerializer();
        private readonly ReadWriteVersionListSerializer m_ReadWrite = new ReadWriteVersionListSerializer();
        private readonly ReadOnlyVersionListSerializer m_ReadOnly = new ReadOnlyVersionListSerializer();
        private readonly PackageVersionListSerializer m_Package = new PackageVersionListSerializer();
        private readonly ResourcePackVersionListSerializer m_Pack = new ResourcePackVersionListSerializer();

        public VersionListTests()
        {
            // Until the callbacks are registered a serializer has none for any version number, and
            // reading fails as it does for version 3 in the edge-case test. xUnit builds a new
            // instance for each test, so this runs before every one.
            BuiltinVersionListSerializer.RegisterAll(m_Updatable, m_ReadWrite, m_ReadOnly, m_Package, m_Pack);
            // The source fills the buffer it is handed instead of returning one, hence the copy
            // into key. With a constant key, writing the same list twice gives identical bytes,
            // which the golden and round-trip comparisons depend on.
            BuiltinVersionListSerializer.s_KeySource = key => s_Key.CopyTo(key, 0);
        }

        /// <summary>
        /// The key source outlives this instance, so it must be restored even when a test fails;
        /// xUnit calls Dispose in that case too.
        /// </summary>
        public void Dispose() => BuiltinVersionListSerializer.s_KeySource = Utility.Random.GetRandomBytes;

        /// <summary>The packer's view of a small content set: a variant, a file system, a group and a non-"dat" extension.</summary>
        private static List<CatalogueEntry> Fixture() => new List<CatalogueEntry>
        {
            new CatalogueEntry(new ResourceName("Packs/ui", "en", "pack"), null, LoadType.LoadFromFile, 300, 0x11223344,
                new[] { new CatalogueAsset("Assets/UI/Main.png", new[] { "Assets/UI/Font.txt" }), new CatalogueAsset("Assets/UI/Font.txt", Array.Empty<string>()) },
                new[] { "Base" }),
            new CatalogueEntry(new ResourceName("Data/config", null, "dat"), "configs", LoadType.LoadFromBinary, 5, -1,
                new[] { new CatalogueAsset("Assets/Data/Config.bytes", Array.Empty<string>()) }, new[] { "Base", "Extra" }),
        };

        /// <summary>
        /// Builds the expected form of a string independently of the serializer: one length byte,
        /// then the UTF-8 bytes XORed with the key, which restarts at its first byte for each
        /// string. "en" (65 6E) becomes 02 3F 6F. Null and empty both become a single 0. The cast
        /// to byte holds only up to 255 bytes, which the texts used here stay well below.
        /// </summary>
        private static byte[] Str(string? text)
        {
            if (string.IsNullOrEmpty(text)) return new byte[] { 0 };
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= s_Key[i % 4];
            return new[] { (byte)bytes.Length }.Concat(bytes).ToArray();
        }

        /// <summary>
        /// Joins expected output by the runtime type of each part, so casts matter: (byte)5 adds
        /// one byte, while a plain 5 adds four in machine order. A string is added as raw ASCII
        /// with no length or XOR, which suits the magic; other text has to go through Str first.
        /// </summary>
        private static byte[] Bytes(params object[] parts)
        {
            var all = new List<byte>();
            foreach (object part in parts)
            {
                switch (part)
                {
                    case byte b: all.Add(b); break;
                    case int i: all.AddRange(BitConverter.GetBytes(i)); break;
                    case byte[] bytes: all.AddRange(bytes); break;
                    case string text: all.AddRange(Encoding.ASCII.GetBytes(text)); break;
                    default: throw new ArgumentException(part.ToString());
                }
            }

            return all.ToArray();
        }

        private static T Read<T>(GameFrameworkSerializer<T> serializer, byte[] bytes) => serializer.Deserialize(new MemoryStream(bytes));

        /// <summary>
        /// Goes through the packer's own writer, so these tests cover the route the packer takes to
        /// its bytes as well as the serializer.
        /// </summary>
        private static byte[] Write<T>(GameFrameworkSerializer<T> serializer, T list) => VersionListWriter.Serialize(serializer, list);

        [Fact]
        public void Packer_fixture_has_golden_bytes_and_reads_back_equal_in_every_kind()
        {
            using var folder = new TempFolder();
            List<CatalogueEntry> entries = Fixture();
            // One call yields three lists: the updatable list is returned, while the read-only and
            // package lists are read from the folder. The 7 is the resource version, which shows
            // up only in the package bytes below.
            byte[] gfu = VersionListWriter.WriteReadOnlySet(entries, folder.Path, 7);
            byte[] gfr = File.ReadAllBytes(folder.File("GameFrameworkList.dat"));
            byte[] gfp = File.ReadAllBytes(folder.File("GameFrameworkVersion.dat"));

            // Each resource is name, variant, extension, load type, length, hash. Lengths use 7
            // bits per byte, low bits first, so 300 becomes AC 02 (44 with the high bit set, then
            // 2 × 128), while hashes are always four plain bytes. The extension "dat" is stored as
            // an empty string, which is why Data/config has two empty strings in a row.
            byte[] resourcesGfr = Bytes((byte)2,
                Str("Packs/ui"), Str("en"), Str("pack"), (byte)0, new byte[] { 0xAC, 0x02 }, 0x11223344,
                Str("Data/config"), Str(null), Str(null), (byte)4, (byte)5, -1);
            // Only the second entry names a file system, so there is one, "configs", holding one
            // index, and that index is 1. Indexes are positions in the resource list, starting at
            // zero.
            byte[] fileSystems = Bytes((byte)1, Str("configs"), new byte[] { 1, 1 });
            Assert.Equal(Bytes("GFR", (byte)2, s_Key, resourcesGfr, fileSystems), gfr);

            // Assets are numbered across the entries in order: Main.png is 0, Font.txt 1,
            // Config.bytes 2. Main.png therefore carries one dependency, index 1, and the other
            // two carry a zero count.
            byte[] assets = Bytes((byte)3, Str("Assets/UI/Main.png"), new byte[] { 1, 1 }, Str("Assets/UI/Font.txt"), (byte)0, Str("Assets/Data/Config.bytes"), (byte)0);
            // Groups refer to resources by index: Base holds two, 0 and 1, and Extra holds one, 1.
            byte[] groups = Bytes((byte)2, Str("Base"), new byte[] { 2, 0, 1 }, Str("Extra"), new byte[] { 1, 1 });
            // The updatable form adds a second length and hash, for the compressed file, and then
            // the asset indexes. In this local set the second pair repeats the first. Packs/ui
            // ends in 2, 0, 1 for its two assets and Data/config in 1, 2 for its single one.
            byte[] resourcesGfu = Bytes((byte)2,
                Str("Packs/ui"), Str("en"), Str("pack"), (byte)0, new byte[] { 0xAC, 0x02 }, 0x11223344, new byte[] { 0xAC, 0x02 }, 0x11223344, new byte[] { 2, 0, 1 },
                Str("Data/config"), Str(null), Str(null), (byte)4, (byte)5, -1, (byte)5, -1, new byte[] { 1, 2 });
            Assert.Equal(Bytes("GFU", (byte)2, s_Key, Str(null), assets, resourcesGfu, fileSystems, groups), gfu);

            // The package form has asset indexes but no compressed pair; the resource version
            // follows the empty game version as its own 7-bit value.
            byte[] resourcesGfp = Bytes((byte)2,
                Str("Packs/ui"), Str("en"), Str("pack"), (byte)0, new byte[] { 0xAC, 0x02 }, 0x11223344, new byte[] { 2, 0, 1 },
                Str("Data/config"), Str(null), Str(null), (byte)4, (byte)5, -1, new byte[] { 1, 2 });
            Assert.Equal(Bytes("GFP", (byte)2, s_Key, Str(null), (byte)7, assets, resourcesGfp, fileSystems, groups), gfp);

            LocalVersionList local = Read(m_ReadOnly, gfr);
            Assert.Equal(new[] { "Packs/ui|en|pack|0|300|287454020", "Data/config||dat|4|5|-1" },
                local.GetResources().Select(r => r.Name + "|" + r.Variant + "|" + r.Extension + "|" + r.LoadType + "|" + r.Length + "|" + r.HashCode));
            Assert.Equal("configs:1", string.Join(";", local.GetFileSystems().Select(f => f.Name + ":" + string.Join(",", f.GetResourceIndexes()))));
            // Read-only and read-write lists share a layout after the three magic bytes, so
            // swapping the magic for GFW makes the same body readable by the other serializer.
            // Skipping four bytes leaves magic and version out of the comparison and keeps key and
            // body in it.
            Assert.Equal(gfr.Skip(4), Write(m_ReadWrite, Read(m_ReadWrite, Bytes("GFW", gfr.Skip(3).ToArray()))).Skip(4));

            UpdatableVersionList updatable = Read(m_Updatable, gfu);
            Assert.Equal(new[] { "Assets/UI/Main.png>1", "Assets/UI/Font.txt>", "Assets/Data/Config.bytes>" },
                updatable.GetAssets().Select(a => a.Name + ">" + string.Join(",", a.GetDependencyAssetIndexes())));
            Assert.Equal(new[] { "Base:0,1", "Extra:1" }, updatable.GetResourceGroups().Select(g => g.Name + ":" + string.Join(",", g.GetResourceIndexes())));
            Assert.Equal(gfu, Write(m_Updatable, updatable));

            PackageVersionList package = Read(m_Package, gfp);
            Assert.Equal(7, package.InternalResourceVersion);
            Assert.Equal(gfp, Write(m_Package, package));

            // The pack length 1L << 33 and the resource offset 1L << 32 do not fit in 32 bits, so
            // a field narrowed to int would come back as 0. The other numbers all differ, which
            // exposes swapped fields.
            var pack = new ResourcePackVersionList(40, 1L << 33, -7, new[] { new ResourcePackVersionList.Resource("Packs/ui", "en", "pack", 1, 1L << 32, 300, 5, 200, 6) });
            ResourcePackVersionList packBack = Read(m_Pack, Write(m_Pack, pack));
            Assert.Equal((40, 1L << 33, -7), (packBack.Offset, packBack.Length, packBack.HashCode));
            ResourcePackVersionList.Resource r0 = packBack.GetResources()[0];
            Assert.Equal(("Packs/ui", "en", "pack", (byte)1, 1L << 32, 300, 5, 200, 6), (r0.Name, r0.Variant, r0.Extension, r0.LoadType, r0.Offset, r0.Length, r0.HashCode, r0.CompressedLength, r0.CompressedHashCode));
        }

        [Property(MaxTest = 200)]
        public bool Read_write_list_round_trips(NonNegativeInt[] lengths, int[] hashes, byte seed)
        {
            // The two random arrays can differ in length, so the shorter one sets the count; if
            // either is empty, this tests an empty list.
            int count = Math.Min(lengths.Length, hashes.Length);
            var resources = new LocalVersionList.Resource[count];
            for (int i = 0; i < count; i++)
            {
                // The index varies the optional parts. For four resources the variants are null,
                // v1, v2, null and the extensions dat, bin1, dat, bin3, so both the shortened
                // "dat" and spelled-out extensions occur. Including i keeps the names distinct.
                resources[i] = new LocalVersionList.Resource("r/" + i + "_" + seed, i % 3 == 0 ? null : "v" + (i % 5), i % 2 == 0 ? "dat" : "bin" + i, (byte)(i % 7), lengths[i].Get, hashes[i]);
            }

            // The file system takes the odd indexes, so with a single resource it exists but is
            // empty. With no resources, null is passed instead of an array.
            var fileSystems = count == 0 ? null : new[] { new LocalVersionList.FileSystem("fs" + seed, Enumerable.Range(0, count).Where(i => i % 2 == 1).ToArray()) };
            var list = new LocalVersionList(resources, fileSystems);
            byte[] bytes = Write(m_ReadWrite, list);
            LocalVersionList back = Read(m_ReadWrite, bytes);
            return Describe(back) == Describe(list) && bytes.SequenceEqual(Write(m_ReadWrite, back));
        }

        [Property(MaxTest = 200)]
        public bool Updatable_list_round_trips(NonNegativeInt[] lengths, int[] hashes, NonEmptyString gameVersion)
        {
            int count = Math.Min(lengths.Length, hashes.Length);
            // Lone surrogates do not survive UTF-8, so they are dropped. The remaining characters
            // take at most three bytes each, so 60 of them need no more than 180 and fit the
            // one-byte length.
            string version = new string(gameVersion.Get.Where(c => !char.IsSurrogate(c)).Take(60).ToArray());
            var assets = Enumerable.Range(0, count).Select(i => new UpdatableVersionList.Asset("Assets/a" + i, i > 0 ? new[] { i - 1 } : null)).ToArray();
            // The complement of a hash never equals the hash, so a reader that filled the
            // compressed hash from the plain one would change the second write.
            var resources = Enumerable.Range(0, count).Select(i => new UpdatableVersionList.Resource("r" + i, null, "dat", 1, lengths[i].Get, hashes[i], lengths[i].Get / 2, ~hashes[i], new[] { i })).ToArray();
            var groups = new[] { new UpdatableVersionList.ResourceGroup("g", Enumerable.Range(0, count).ToArray()) };
            var list = new UpdatableVersionList(version, assets, resources, null, groups);
            byte[] bytes = Write(m_Updatable, list);
            // If filtering removed every character, the version is written as an empty string and
            // read back as null, so null has to count as empty here.
            return bytes.SequenceEqual(Write(m_Updatable, Read(m_Updatable, bytes))) && (Read(m_Updatable, bytes).ApplicableGameVersion ?? string.Empty) == version;
        }

        /// <summary>
        /// Up to eight threads share one serializer, and every write uses a different key. Were a
        /// key or string buffer shared between calls, names would be decoded with another call's
        /// bytes and differ from the expected text; a constant key could hide that.
        /// </summary>
        [Fact]
        public void Lists_written_on_many_threads_at_once_all_read_back()
        {
            // Each write draws a key of its own, as in the game and the packer.
            BuiltinVersionListSerializer.s_KeySource = key => System.Security.Cryptography.RandomNumberGenerator.Fill(key);
            var assets = Enumerable.Range(0, 200).Select(i => new UpdatableVersionList.Asset("Assets/Thing" + i, null)).ToArray();
            var resources = Enumerable.Range(0, 200).Select(i => new UpdatableVersionList.Resource("Packs/resource_" + i, null, "dat", 1, i, i, i, i, new[] { i })).ToArray();
            var list = new UpdatableVersionList("1.0.0", assets, resources, null, new[] { new UpdatableVersionList.ResourceGroup("g", Enumerable.Range(0, 200).ToArray()) });
            string expected = string.Join(";", resources.Select(r => r.Name)) + "#" + string.Join(";", assets.Select(a => a.Name));
            var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();

            System.Threading.Tasks.Parallel.For(0, 64, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            {
                UpdatableVersionList back = Read(m_Updatable, Write(m_Updatable, list));
                string names = string.Join(";", back.GetResources().Select(r => r.Name)) + "#" + string.Join(";", back.GetAssets().Select(a => a.Name));
                if (names != expected) wrong.Add(names);
            });

            Assert.Empty(wrong);
        }

        /// <summary>
        /// Flattens a list into one string so that two can be compared by value. A null and an
        /// empty variant give the same text, so this comparison does not tell them apart.
        /// </summary>
        private static string Describe(LocalVersionList list) =>
            string.Join(";", list.GetResources().Select(r => r.Name + "|" + r.Variant + "|" + r.Extension + "|" + r.LoadType + "|" + r.Length + "|" + r.HashCode))
            + "#" + string.Join(";", list.GetFileSystems().Select(f => f.Name + ":" + string.Join(",", f.GetResourceIndexes())));

        [Fact]
        public void Edge_cases_of_the_container()
        {
            // Empty read-write list: magic, version, key, two zero counts.
            byte[] empty = Write(m_ReadWrite, new LocalVersionList(null, null));
            // Ten bytes in all, 3 + 1 + 4 + 1 + 1. Null arrays are written as zero counts.
            Assert.Equal(Bytes("GFW", (byte)2, s_Key, (byte)0, (byte)0), empty);

            // -1 through the 7-bit form takes five bytes and comes back.
            byte[] minusOne = Write(m_ReadWrite, new LocalVersionList(new[] { new LocalVersionList.Resource("a", "", "dat", 0, -1, 0) }, null));
            // The skip passes the 8-byte header, the count, the name "a" (2), the empty variant,
            // the shortened extension and the load type. The 32 one bits of -1 then split into
            // four groups of seven, each FF with its continue bit, and a last group of four bits,
            // 0F.
            Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, minusOne.Skip(8 + 1 + 2 + 1 + 1 + 1).Take(5));
            LocalVersionList.Resource back = Read(m_ReadWrite, minusOne).GetResources()[0];
            // The variant went in as an empty string and comes back as null, since both are stored
            // as a zero length.
            Assert.Equal((-1, (string?)null, "dat"), (back.Length, back.Variant, back.Extension));

            // A sixth byte of a 7-bit value.
            byte[] sixBytes = Bytes("GFW", (byte)2, s_Key, new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 });
            Assert.Equal("7 bit encoded int is invalid.", Assert.Throws<GameFrameworkException>(() => Read(m_ReadWrite, sixBytes)).Message);

            // The numbers are the decimal ASCII codes of the magic run together: G is 71, F is 70,
            // R is 82 and W is 87.
            Assert.Equal("Header is invalid, need '717082', current '717087'.", Assert.Throws<GameFrameworkException>(() => Read(m_ReadOnly, empty)).Message);
            Assert.Equal("Deserialize callback '3' is not exist.", Assert.Throws<GameFrameworkException>(() => Read(m_ReadWrite, Bytes("GFW", (byte)3, s_Key, (byte)0, (byte)0))).Message);
            // Version 0 of a catalogue kind is not read.
            Assert.Equal("Deserialize callback '0' is not exist.", Assert.Throws<GameFrameworkException>(() => Read(m_Updatable, Bytes("GFU", (byte)0, s_Key, (byte)0, 0, 0, 0))).Message);

            string longName = new string('n', 256);
            // The limit comes from the one-byte length prefix: 256 bytes must be refused, while
            // 255 on the next line must be written without an exception.
            Assert.Equal("String '" + longName + "' is too long.", Assert.Throws<GameFrameworkException>(() => Write(m_ReadWrite, new LocalVersionList(new[] { new LocalVersionList.Resource(longName, null, "dat", 0, 1, 1) }, null))).Message);
            Write(m_ReadWrite, new LocalVersionList(new[] { new LocalVersionList.Resource(new string('n', 255), null, "dat", 0, 1, 1) }, null));

            Assert.False(m_ReadWrite.Serialize(new MemoryStream(), default));
            // A default list is a value that was never constructed; its members throw instead of
            // returning empty arrays, and Serialize above reports it by returning false.
            Assert.Equal("Data is invalid.", Assert.Throws<GameFrameworkException>(() => default(UpdatableVersionList).GetAssets()).Message);
            Assert.Equal("Data is invalid.", Assert.Throws<GameFrameworkException>(() => default(ResourcePackVersionList).Offset).Message);
        }

        [Fact]
        public void Every_truncation_of_a_list_ends_in_an_end_of_stream_error()
        {
            using var folder = new TempFolder();
            byte[] gfu = VersionListWriter.WriteReadOnlySet(Fixture(), folder.Path, 3);
            // Starting at 4 keeps magic and version whole, so each cut falls in the key or the
            // body. Assert.Throws wants the exact type, so a format error in place of the
            // end-of-stream one would fail.
            for (int length = 4; length < gfu.Length; length++)
            {
                Assert.Throws<EndOfStreamException>(() => Read(m_Updatable, gfu.Take(length).ToArray()));
            }
        }

        [Fact]
        public void Damaged_lists_fail_with_the_formats_errors_only()
        {
            using var folder = new TempFolder();
            byte[] gfu = VersionListWriter.WriteReadOnlySet(Fixture(), folder.Path, 3);
            var mutator = new Mutator(19);
            int refused = 0;
            for (int i = 0; i < 2000; i++)
            {
                byte[] damaged = mutator.Mutate(gfu);
                // Only the two expected kinds of exception are counted. Anything else, such as an
                // index or memory error, escapes the filter and fails the test.
                try
                {
                    Read(m_Updatable, damaged);
                }
                catch (Exception exception) when (exception is GameFrameworkException || exception is EndOfStreamException)
                {
                    refused++;
                }
            }

            // Most damage is caught; some (in names or hashes) still reads as a list, which the download checks later.
            Assert.InRange(refused, 1, 2000);
        }

        /// <summary>
        /// Each row is name, variant, extension, file system. The parts form one file name joined
        /// by dots, so x, dat, replacebak means x.dat.replacebak. The row webdata with DAT shows
        /// that reserved names are matched whatever their case, and the last three rows use a good
        /// resource name so that only the file system can be at fault.
        /// </summary>
        public static IEnumerable<object?[]> BadNames() => new[]
        {
            new object?[] { "/abs", null, "dat", null },
            new object?[] { "a/../b", null, "dat", null },
            new object?[] { "a\\b", null, "dat", null },
            new object?[] { "c:x", null, "dat", null },
            new object?[] { "a\0b", null, "dat", null },
            new object?[] { "a", "..", "dat", null },
            new object?[] { "a", null, "x/../../y", null },
            new object?[] { "GameFrameworkList", null, "dat", null },
            new object?[] { "webdata", null, "DAT", null },
            new object?[] { "LocalVersion", null, null, null },
            new object?[] { "VerifyCache", null, "dat", null },
            new object?[] { "GameFrameworkVersion", null, "dat", null },
            new object?[] { "x.dat", null, "download", null },
            new object?[] { "x", null, "ledgerpending", null },
            new object?[] { "x", "dat", "replacebak", null },
            new object?[] { "x", null, "tmp", null },
            new object?[] { "x.stage.1", null, "2", null },
            new object?[] { "ok", null, "dat", "../fs" },
            new object?[] { "ok", null, "dat", "VerifyCache" },
            new object?[] { "ok", null, "dat", "/fs" },
        };

        [Theory]
        [MemberData(nameof(BadNames))]
        public void A_list_with_an_unsafe_or_reserved_name_is_corrupt(string name, string? variant, string? extension, string? fileSystem)
        {
            var list = new LocalVersionList(
                new[] { new LocalVersionList.Resource(name, variant, extension, 0, 1, 1) },
                fileSystem == null ? null : new[] { new LocalVersionList.FileSystem(fileSystem, new[] { 0 }) });
            // Writing stands outside the assertion because the writer accepts these names; the
            // check belongs to reading.
            byte[] bytes = Write(m_ReadWrite, list);
            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => Read(m_ReadWrite, bytes));
            Assert.StartsWith("Version list is corrupt: ", error.Message);
        }

        [Fact]
        public void Out_of_range_indexes_make_a_list_corrupt()
        {
            // The list has one resource, so 0 is the only valid index and 1 is the first one past
            // the end.
            var list = new LocalVersionList(new[] { new LocalVersionList.Resource("a", null, "dat", 0, 1, 1) }, new[] { new LocalVersionList.FileSystem("fs", new[] { 1 }) });
            Assert.StartsWith("Version list is corrupt: ", Assert.Throws<GameFrameworkException>(() => Read(m_ReadWrite, Write(m_ReadWrite, list))).Message);
        }

        [Fact]
        public void Value_probe_returns_the_asset_count_and_each_write_draws_a_fresh_key()
        {
            var list = new UpdatableVersionList("1.0", new[] { new UpdatableVersionList.Asset("Assets/a", null), new UpdatableVersionList.Asset("Assets/b", null) }, null, null, null);
            Assert.True(m_Updatable.TryGetValue(new MemoryStream(Write(m_Updatable, list)), "InternalResourceVersion", out object? value));
            // The value is the number of assets, two here, although the key asks for a version;
            // the list itself sets no such number.
            Assert.Equal(2, value);
            Assert.False(m_Updatable.TryGetValue(new MemoryStream(Write(m_Updatable, list)), "Other", out _));

            BuiltinVersionListSerializer.s_KeySource = Utility.Random.GetRandomBytes;
            byte[] first = Write(m_ReadWrite, new LocalVersionList(null, null));
            byte[] second = Write(m_ReadWrite, new LocalVersionList(null, null));
            // Bytes 4 to 7 hold the key, after three of magic and one of version. These lists are
            // otherwise identical, so the key is the only place they can differ.
            Assert.NotEqual(first.Skip(4).Take(4), second.Skip(4).Take(4));
        }

        [Fact]
        public void Remote_set_names_decompress_to_their_crc_and_the_list_matches_its_web_data()
        {
            using var source = new TempFolder();
            using var output = new TempFolder();
            using var remote = new TempFolder();
            File.WriteAllText(source.File("a.txt"), string.Concat(Enumerable.Repeat("compressible text ", 50)));
            byte[] scrambled = new byte[400];
            new System.Random(3).NextBytes(scrambled);
            // Pins the first byte so that the raw data cannot begin with 1F, the first byte of a
            // gzip header.
            scrambled[0] = 0x42;
            File.WriteAllBytes(source.File("b.bin"), scrambled);
            File.WriteAllBytes(source.File("c.bin"), new byte[] { 9 });
            // The three inputs are picked to end in three different remote forms: 900 repetitive
            // characters are gzipped, the quick-decrypt binary is protected, and the single byte
            // is stored as it is.
            var manifest = new PackManifest
            {
                Packs = { new PackEntry { Name = "Packs/text", Assets = { new AssetEntry { Name = "Assets/a.txt", Source = "a.txt", Type = "text" } } } },
                Binaries =
                {
                    new BinarySpec { Name = "Bin/b", Variant = "hd", Asset = "Assets/b.bytes", Source = "b.bin", LoadType = "LoadFromBinaryAndQuickDecrypt", GameLogicModule = true },
                    new BinarySpec { Name = "Bin/c", Asset = "Assets/c.bytes", Source = "c.bin" },
                },
            };
            List<CatalogueEntry> entries = Packer.Run(source.Path, manifest, output.Path);
            byte[] list = VersionListWriter.WriteRemoteSet(entries, output.Path, remote.Path, "Linux", 12, writeResourcePack: true);
            string platform = Path.Combine(remote.Path, "Linux");

            string[] webData = File.ReadAllText(Path.Combine(platform, "webData.dat")).Split(',');
            Assert.Equal(("12", list.Length.ToString(), Utility.Verifier.GetCrc32(list).ToString()), (webData[0], webData[1], webData[2]));
            // The digest is taken over the module's source bytes, not over the protected file that
            // gets installed.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(scrambled)), webData[3]);
            // The checksum in the file name is that of the uncompressed list, while the file holds
            // it gzipped. The x8 format prints a negative checksum as eight hex digits too, so -1
            // gives ffffffff.
            string listFile = Path.Combine(platform, "GameFrameworkVersion." + Utility.Verifier.GetCrc32(list).ToString("x8") + ".dat");
            Assert.Equal(list, Gunzip(File.ReadAllBytes(listFile)));

            UpdatableVersionList updatable = Read(m_Updatable, list);
            var forms = new List<VersionListWriter.RemoteForm>();
            foreach (UpdatableVersionList.Resource resource in updatable.GetResources())
            {
                string name = resource.Variant == null ? resource.Name : resource.Name + "." + resource.Variant;
                // Remote files are named by content hash and end in .dat whatever the resource's
                // own extension is; the installed file below uses that extension and has no hash.
                byte[] stored = File.ReadAllBytes(Path.Combine(platform, name + "." + resource.HashCode.ToString("x8") + ".dat"));
                Assert.Equal((resource.CompressedLength, resource.CompressedHashCode), (stored.Length, Utility.Verifier.GetCrc32(stored)));
                byte[] installed = File.ReadAllBytes(Path.Combine(output.Path, name + "." + resource.Extension));
                // Recognises gzip by its two magic bytes. The length test comes first because the
                // one-byte file has no second byte to look at.
                if (stored.Length >= 2 && stored[0] == 0x1F && stored[1] == 0x8B)
                {
                    forms.Add(VersionListWriter.RemoteForm.Gzipped);
                    Assert.Equal((resource.Length, resource.HashCode), (Gunzip(stored).Length, Utility.Verifier.GetCrc32(Gunzip(stored))));
                }
                else
                {
                    // Neither remaining form is compressed, so the stored file equals the
                    // installed one. What separates them is the hash: for a protected file the
                    // listed hash differs from the checksum of the stored bytes.
                    forms.Add(resource.HashCode == resource.CompressedHashCode ? VersionListWriter.RemoteForm.Stored : VersionListWriter.RemoteForm.Protected);
                    Assert.Equal(installed, stored);
                }
            }

            // The order is that of the manifest, packs before binaries, so it also fixes the order
            // of resources in the list.
            Assert.Equal(new[] { VersionListWriter.RemoteForm.Gzipped, VersionListWriter.RemoteForm.Protected, VersionListWriter.RemoteForm.Stored }, forms);

            byte[] pack = File.ReadAllBytes(Path.Combine(platform, "ResourcePack.dat"));
            ResourcePackVersionList header = Read(m_Pack, pack);
            // The payload starts at Offset, right to the end of the file, and the header's hash
            // covers the payload alone.
            Assert.Equal(pack.Length, header.Offset + header.Length);
            Assert.Equal(header.HashCode, Utility.Verifier.GetCrc32(pack, header.Offset, (int)header.Length));
        }

        [Fact]
        public void A_module_packed_as_a_text_asset_puts_its_own_digest_into_web_data_and_only_one_may_be_marked()
        {
            using var source = new TempFolder();
            using var output = new TempFolder();
            byte[] module = new byte[300];
            new System.Random(5).NextBytes(module);
            File.WriteAllBytes(source.File("m.bin"), module);
            File.WriteAllText(source.File("n.txt"), "notes");
            var pack = new PackEntry
            {
                Name = "Packs/assembly",
                Protected = true,
                Assets =
                {
                    new AssetEntry { Name = "Assets/GameMain/Assembly/HotFix.dll.txt", Source = "m.bin", Type = "text", GameLogicModule = true },
                    new AssetEntry { Name = "Assets/GameMain/Assembly/Notes.txt", Source = "n.txt", Type = "text" },
                },
            };
            List<CatalogueEntry> entries = Packer.Run(source.Path, new PackManifest { Packs = { pack } }, output.Path);
            VersionListWriter.WriteReadOnlySet(entries, output.Path, 3);

            // The pack is protected, yet the fourth field must match the SHA-256 of m.bin as it
            // lies in the source folder.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(module)), File.ReadAllText(Path.Combine(output.Path, "webData.dat")).Split(',')[3]);
            // The same pack object is changed and packed again, now with two marked assets, and
            // the packer has to refuse it.
            pack.Assets[1].GameLogicModule = true;
            Assert.Throws<InvalidDataException>(() => Packer.Run(source.Path, new PackManifest { Packs = { pack } }, output.Path));
        }

        /// <summary>
        /// Input that is not gzip makes GZipStream throw, so a list file stored uncompressed would
        /// fail the test here.
        /// </summary>
        private static byte[] Gunzip(byte[] bytes)
        {
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress)) gzip.CopyTo(output);
            return output.ToArray();
        }
    }
}
