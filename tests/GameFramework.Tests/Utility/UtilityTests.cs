/*
 * Checks the static utilities for paths, compression, JSON, type lookup, byte conversion,
 * encryption, native buffers and random numbers. Fakes stand in for the compression and JSON
 * helpers, so those tests see only what the static layer adds: argument checks, error wrapping and
 * the mapping of failure to null. Error cases are mostly tables of delegates paired with the exact
 * message expected. Helpers, screen DPI, encryption key, native buffer and random seed are static
 * state, so the classes that change them share one xUnit collection, which keeps them from running
 * side by side, and undo their changes in Dispose.
 */
using System;
using System.IO;
using System.Text;

namespace GameFramework.Tests
{
    public sealed class PathTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so each gets a directory name of its
        /// own. Nothing is created on disk until a test does so.
        /// </summary>
        private readonly string m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nimbo-path-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // Most cases here create no directory, and the removal test deletes it itself;
            // Directory.Delete would throw on a missing path.
            if (Directory.Exists(m_Root))
            {
                Directory.Delete(m_Root, true);
            }
        }

        [Theory]
        [InlineData(null, null)]
        [InlineData("", "")]
        [InlineData(@"a\b\c.txt", "a/b/c.txt")]
        [InlineData("a/b", "a/b")]
        public void Regular_path_turns_backslashes_into_slashes(string? path, string? expected)
        {
            Assert.Equal(expected, Utility.Path.GetRegularPath(path));
        }

        [Theory]
        [InlineData(null, null)]
        [InlineData("/data/x", "file:///data/x")]
        [InlineData("data/x", "file:///data/x")]
        [InlineData(@"C:\games\x", "file:///C:/games/x")]
        [InlineData("http://host/a", "http://host/a")]
        [InlineData(@"jar:file:///a\b", "jar:file:///a/b")]
        public void Remote_path_adds_the_file_scheme_unless_one_is_present(string? path, string? expected)
        {
            Assert.Equal(expected, Utility.Path.GetRemotePath(path));
        }

        [Fact]
        public void RemoveEmptyDirectory_removes_empty_subtrees_and_keeps_directories_with_files()
        {
            // Two branches: "empty" holds only a directory, while "full" holds an empty directory
            // beside a file.
            Directory.CreateDirectory(System.IO.Path.Combine(m_Root, "empty", "deeper"));
            Directory.CreateDirectory(System.IO.Path.Combine(m_Root, "full", "inner"));
            File.WriteAllText(System.IO.Path.Combine(m_Root, "full", "keep.txt"), "x");

            // False says only that the root itself remains, because of full/keep.txt. The empty
            // directories below it are deleted all the same, including full/inner next to the kept
            // file.
            Assert.False(Utility.Path.RemoveEmptyDirectory(m_Root));
            Assert.False(Directory.Exists(System.IO.Path.Combine(m_Root, "empty")));
            Assert.False(Directory.Exists(System.IO.Path.Combine(m_Root, "full", "inner")));
            Assert.True(File.Exists(System.IO.Path.Combine(m_Root, "full", "keep.txt")));

            File.Delete(System.IO.Path.Combine(m_Root, "full", "keep.txt"));
            // Without the file nothing holds the tree, so the root goes too and the result is
            // true. Asking again for the now missing root gives false, while an empty name raises
            // an error.
            Assert.True(Utility.Path.RemoveEmptyDirectory(m_Root));
            Assert.False(Directory.Exists(m_Root));
            Assert.False(Utility.Path.RemoveEmptyDirectory(m_Root));
            Assert.Equal("Directory name is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Path.RemoveEmptyDirectory("")).Message);
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class HelperRoutingTests : IDisposable
    {
        public void Dispose()
        {
            Utility.Compression.SetCompressionHelper(null);
            Utility.Json.SetJsonHelper(null);
        }

        /// <summary>
        /// Stands in for a real compressor by copying input to output. The forms that take an input
        /// stream do not read it; they write a marker byte, 9 for compress and 8 for decompress, so
        /// the output tells which form was reached.
        /// </summary>
        private sealed class FakeCompression : Utility.Compression.ICompressionHelper
        {
            public Exception? Throw { get; set; }

            public bool Result { get; set; } = true;

            public bool Compress(byte[] bytes, int offset, int length, Stream compressedStream) => Run(bytes, offset, length, compressedStream);

            public bool Compress(Stream stream, Stream compressedStream) => Run(new byte[] { 9 }, 0, 1, compressedStream);

            public bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream) => Run(bytes, offset, length, decompressedStream);

            public bool Decompress(Stream stream, Stream decompressedStream) => Run(new byte[] { 8 }, 0, 1, decompressedStream);

            private bool Run(byte[] bytes, int offset, int length, Stream target)
            {
                // Comes before the write, so a throwing helper leaves the target stream untouched.
                if (Throw != null)
                {
                    throw Throw;
                }

                // The bytes are written even when Result is false, so a null from the caller shows
                // that output of a failed call is dropped, not that there was none.
                target.Write(bytes, offset, length);
                return Result;
            }
        }

        /// <summary>
        /// Gives the three operations different outcomes: ToJson and the form taking a Type throw,
        /// while the generic form succeeds, so wrapping and plain routing can be checked with one
        /// fake.
        /// </summary>
        private sealed class FakeJson : Utility.Json.IJsonHelper
        {
            public string ToJson(object? obj) => throw new InvalidOperationException("no json");

            /// <summary>
            /// Returns the text length as a boxed int, so the cast works for T = int and fails for
            /// types that a boxed int cannot be cast to.
            /// </summary>
            public T ToObject<T>(string json) => (T)(object)json.Length;

            public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
        }

        /// <summary>
        /// Installs no helper and so depends on the static slot being empty at the start, which
        /// Dispose restores after each test here.
        /// </summary>
        [Fact]
        public void Compression_without_helper_raises()
        {
            Assert.Equal("Compressed helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Compression.Compress(new byte[1])).Message);
            Assert.Equal("Compressed helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Compression.Decompress(new MemoryStream())).Message);
        }

        /// <summary>
        /// Pairs a call with its exact message. The casts on null choose between the byte array and
        /// stream overloads, which a bare null would leave ambiguous. For ranges, offset 2 plus
        /// length 2 is 4, past the end of 3 bytes, and a negative offset is refused as well. A null
        /// array is reported as such even when offset and length are 0.
        /// </summary>
        public static TheoryData<Action, string> CompressionErrors => new TheoryData<Action, string>
        {
            { () => Utility.Compression.Compress((byte[])null!), "Bytes is invalid." },
            { () => Utility.Compression.Compress(null!, 0, 0), "Bytes is invalid." },
            { () => Utility.Compression.Compress(new byte[3], 2, 2), "Offset or length is invalid." },
            { () => Utility.Compression.Decompress(new byte[3], -1, 1), "Offset or length is invalid." },
            { () => Utility.Compression.Compress((Stream)null!), "Stream is invalid." },
            { () => Utility.Compression.Decompress((Stream)null!), "Stream is invalid." },
            { () => Utility.Compression.Compress(new byte[3], null!), "Compressed stream is invalid." },
            { () => Utility.Compression.Compress(new MemoryStream(), null!), "Compressed stream is invalid." },
            { () => Utility.Compression.Decompress(new byte[3], null!), "Decompressed stream is invalid." },
            { () => Utility.Compression.Decompress(new MemoryStream(), null!), "Decompressed stream is invalid." },
        };

        [Theory]
        [MemberData(nameof(CompressionErrors))]
        public void Compression_checks_arguments_before_the_helper(Action call, string message)
        {
            // A working helper is installed, so the error cannot be the one for a missing helper
            // and must come from the argument checks.
            Utility.Compression.SetCompressionHelper(new FakeCompression());
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(call).Message);
        }

        [Fact]
        public void Compression_wraps_foreign_helper_errors_and_maps_failure_to_null()
        {
            FakeCompression helper = new FakeCompression();
            Utility.Compression.SetCompressionHelper(helper);
            // Offset 1 and length 2 select the bytes 2 and 3, which the fake copies through
            // unchanged.
            Assert.Equal(new byte[] { 2, 3 }, Utility.Compression.Compress(new byte[] { 1, 2, 3, 4 }, 1, 2));
            // The stream is empty, so the 8 can only be the marker written by the fake's stream
            // form.
            Assert.Equal(new byte[] { 8 }, Utility.Compression.Decompress(new MemoryStream()));

            // A helper that reports failure without throwing turns into null, not into an
            // exception or a partly filled array.
            helper.Result = false;
            Assert.Null(Utility.Compression.Compress(new byte[] { 1 }));
            Assert.Null(Utility.Compression.Decompress(new byte[] { 1 }));

            IOException inner = new IOException("broken");
            helper.Throw = inner;
            // An exception of a foreign type is wrapped: its text goes into the message and the
            // object itself becomes InnerException. Only the start is compared, since the
            // exception text goes on with a stack trace.
            GameFrameworkException compress = Assert.Throws<GameFrameworkException>(() => Utility.Compression.Compress(new byte[1]));
            Assert.StartsWith("Can not compress with exception 'System.IO.IOException: broken", compress.Message);
            Assert.Same(inner, compress.InnerException);
            GameFrameworkException decompress = Assert.Throws<GameFrameworkException>(() => Utility.Compression.Decompress(new MemoryStream(), new MemoryStream()));
            Assert.StartsWith("Can not decompress with exception '", decompress.Message);

            // The framework's own exception type passes through unwrapped; the caller gets the
            // same instance.
            GameFrameworkException own = new GameFrameworkException("own");
            helper.Throw = own;
            Assert.Same(own, Assert.Throws<GameFrameworkException>(() => Utility.Compression.Compress(new byte[1])));
        }

        [Fact]
        public void Json_requires_a_helper_and_wraps_its_errors()
        {
            Utility.Json.SetJsonHelper(null);
            Assert.Equal("JSON helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Json.ToJson(1)).Message);
            Assert.Equal("JSON helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject<int>("1")).Message);
            Assert.Equal("JSON helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject(typeof(int), "1")).Message);

            Utility.Json.SetJsonHelper(new FakeJson());
            // The fake answers with the length of "abc", so 3 proves that the call reached it.
            Assert.Equal(3, Utility.Json.ToObject<int>("abc"));
            // The null type is refused before the helper runs; otherwise the fake's
            // NotSupportedException would surface in a wrapped form with another message.
            Assert.Equal("Object type is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject(null!, "1")).Message);
            Assert.StartsWith("Can not convert to JSON with exception 'System.InvalidOperationException: no json",
                Assert.Throws<GameFrameworkException>(() => Utility.Json.ToJson(1)).Message);
            // This path wraps as ToJson does, and the original exception stays available as
            // InnerException.
            GameFrameworkException toObject = Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject(typeof(int), "1"));
            Assert.StartsWith("Can not convert to object with exception 'System.NotSupportedException: ToObject(Type objectType, string json)", toObject.Message);
            Assert.IsType<NotSupportedException>(toObject.InnerException);
        }
    }

    public sealed class AssemblyTests
    {
        [Fact]
        public void GetType_finds_types_of_listed_assemblies_and_does_not_cache_misses()
        {
            // These names carry no assembly part, so the lookup has to search the listed
            // assemblies: the framework, this test assembly and the one that holds System.String.
            Assert.Equal(typeof(ReferencePool), Utility.Assembly.GetType("GameFramework.ReferencePool"));
            Assert.Equal(typeof(AssemblyTests), Utility.Assembly.GetType("GameFramework.Tests.AssemblyTests"));
            // The same name again: a repeated lookup must give the same type. The repeated miss
            // further down must likewise still give null.
            Assert.Equal(typeof(AssemblyTests), Utility.Assembly.GetType("GameFramework.Tests.AssemblyTests"));
            Assert.Equal(typeof(string), Utility.Assembly.GetType("System.String"));
            Assert.Null(Utility.Assembly.GetType("No.Such.Type"));
            Assert.Null(Utility.Assembly.GetType("No.Such.Type"));
            Assert.Equal("Type name is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Assembly.GetType("")).Message);
            Assert.Contains(typeof(AssemblyTests), Utility.Assembly.GetTypes());
            Assert.Contains(typeof(AssemblyTests).Assembly, Utility.Assembly.GetAssemblies());
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class ConverterTests : IDisposable
    {
        /// <summary>
        /// Zero is the unset state in which unit conversion raises, so no later test inherits a
        /// DPI.
        /// </summary>
        public void Dispose() => Utility.Converter.ScreenDpi = 0;

        [Fact]
        public void Numbers_round_trip_little_endian()
        {
            // The low byte 4 comes first. This literal array is what pins the byte order; the
            // round trips below would also pass with any order used consistently in both
            // directions.
            Assert.Equal(new byte[] { 4, 3, 2, 1 }, Utility.Converter.GetBytes(0x01020304));
            Assert.Equal(0x0102030405060708L, Utility.Converter.GetInt64(Utility.Converter.GetBytes(0x0102030405060708L)));
            Assert.Equal(-2.5f, Utility.Converter.GetSingle(Utility.Converter.GetBytes(-2.5f)));
            Assert.Equal(Math.PI, Utility.Converter.GetDouble(Utility.Converter.GetBytes(Math.PI)));
            Assert.Equal('\u4e2d', Utility.Converter.GetChar(Utility.Converter.GetBytes('\u4e2d')));
            Assert.True(Utility.Converter.GetBoolean(Utility.Converter.GetBytes(true)));
            Assert.Equal(ushort.MaxValue, Utility.Converter.GetUInt16(Utility.Converter.GetBytes(ushort.MaxValue)));
            Assert.Equal(uint.MaxValue, Utility.Converter.GetUInt32(Utility.Converter.GetBytes(uint.MaxValue)));
            Assert.Equal(ulong.MaxValue, Utility.Converter.GetUInt64(Utility.Converter.GetBytes(ulong.MaxValue)));
            Assert.Equal((short)-2, Utility.Converter.GetInt16(Utility.Converter.GetBytes((short)-2)));

            // A four-byte int fits into six bytes at index 2 at the latest, since 2 + 4 = 6. Index
            // 3 would need a seventh byte, so both writing and reading refuse it.
            byte[] buffer = new byte[6];
            Utility.Converter.GetBytes(-1, buffer, 2);
            Assert.Equal(-1, Utility.Converter.GetInt32(buffer, 2));
            Assert.Equal("Start index is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Converter.GetBytes(1, buffer, 3)).Message);
            Assert.Equal("Start index is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Converter.GetInt32(buffer, 3)).Message);
        }

        [Fact]
        public void Strings_use_utf8_by_default()
        {
            byte[] bytes = Utility.Converter.GetBytes("中a");
            Assert.Equal(Encoding.UTF8.GetBytes("中a"), bytes);
            Assert.Equal("中a", Utility.Converter.GetString(bytes));
            // The Chinese character takes three bytes in UTF-8, so "a" sits at index 3 with length
            // 1.
            Assert.Equal("a", Utility.Converter.GetString(bytes, 3, 1));
            // An explicit encoding replaces the default: Encoding.Unicode is UTF-16 with the low
            // byte first, two bytes for each of these letters.
            Assert.Equal("ab", Utility.Converter.GetString(new byte[] { 0x61, 0, 0x62, 0 }, Encoding.Unicode));
        }

        [Fact]
        public void Screen_units_need_the_dpi()
        {
            // Set explicitly, so the test does not depend on what ran before it.
            Utility.Converter.ScreenDpi = 0;
            Assert.Equal("You must set screen DPI first.", Assert.Throws<GameFrameworkException>(() => Utility.Converter.GetInchesFromPixels(10)).Message);

            // At 100 dots per inch, 200 pixels are 2 inches, or 2 × 2.54 = 5.08 centimetres, and 3
            // inches are 300 pixels. The centimetre checks compare to 4 and 3 decimals because
            // float arithmetic may not hit these values exactly.
            Utility.Converter.ScreenDpi = 100;
            Assert.Equal(2f, Utility.Converter.GetInchesFromPixels(200));
            Assert.Equal(300f, Utility.Converter.GetPixelsFromInches(3));
            Assert.Equal(5.08f, Utility.Converter.GetCentimetersFromPixels(200), 4);
            Assert.Equal(200f, Utility.Converter.GetPixelsFromCentimeters(5.08f), 3);
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class EncryptionMarshalRandomTests : IDisposable
    {
        public void Dispose()
        {
            // The encryption settings and the cached native buffer outlive the test instance.
            // Native memory is not garbage collected, so it has to be freed explicitly.
            Utility.Encryption.ResetForTests();
            Utility.Marshal.FreeCachedHGlobal();
        }

        [Fact]
        public void Self_xor_with_start_index_uses_the_length_as_the_loop_bound()
        {
            byte[] bytes = new byte[8];
            byte[] code = { 1, 2, 4 };
            // Over zero bytes, xor leaves the code byte itself, so the output shows which one was
            // used: index 2 takes code[2] = 4, index 3 wraps to code[0] = 1 and index 4 takes
            // code[1] = 2. The 5 acts as an exclusive end index, so three bytes change, not five.
            Utility.Encryption.GetSelfXorBytes(bytes, 2, 5, code);

            // Indices 2, 3 and 4 only, each with code[i mod 3].
            Assert.Equal(new byte[] { 0, 0, 4, 1, 2, 0, 0, 0 }, bytes);
        }

        [Fact]
        public void Xor_copies_leave_the_input_alone_and_apply_twice_to_identity()
        {
            byte[] bytes = { 10, 20, 30, 40 };
            byte[] code = { 0xff, 0x0f };
            // The two-byte code repeats over the four input bytes, so positions 0 and 2 use 0xff
            // and positions 1 and 3 use 0x0f.
            byte[] copy = Utility.Encryption.GetXorBytes(bytes, code)!;
            Assert.Equal(new byte[] { 10, 20, 30, 40 }, bytes);
            Assert.Equal(new byte[] { 10 ^ 0xff, 20 ^ 0x0f, 30 ^ 0xff, 40 ^ 0x0f }, copy);
            // Applying the same code again cancels it, because x ^ c ^ c = x; this also shows that
            // the copying and in-place forms line up the code alike.
            Utility.Encryption.GetSelfXorBytes(copy, code);
            Assert.Equal(bytes, copy);
            // Null data is accepted: the copying form returns null and the in-place form does
            // nothing. Only the code is required, as the error table shows.
            Assert.Null(Utility.Encryption.GetXorBytes(null!, code));
            Utility.Encryption.GetSelfXorBytes(null!, code);
        }

        [Fact]
        public void Quick_xor_touches_only_the_first_220_bytes()
        {
            byte[] bytes = new byte[300];
            Utility.Encryption.GetQuickSelfXorBytes(bytes, new byte[] { 7 });
            // The array starts as zeroes and the code is the single byte 7, so changed bytes read
            // 7. The last of them is at index 219, hence 220 after adding one.
            Assert.Equal(220, Array.FindLastIndex(bytes, b => b == 7) + 1);
            // The copying form returns just the 220 processed bytes, not a full copy of the 300.
            // An array of 219 is one byte too short and raises an error instead of being processed
            // in part.
            Assert.Equal(220, Utility.Encryption.GetQuickXorBytes(new byte[300], new byte[] { 7 })!.Length);
            Assert.Equal("Start index or length is invalid.",
                Assert.Throws<GameFrameworkException>(() => Utility.Encryption.GetQuickSelfXorBytes(new byte[219], new byte[] { 1 })).Message);
        }

        /// <summary>
        /// Covers both code errors and the range limits: 3 + 2 = 5 exceeds 4 bytes, and the quick
        /// form needs 220. With int.MaxValue + 2 the sum overflows int and wraps to a negative
        /// number, so a check that merely compares the sum with the array length would let it
        /// through.
        /// </summary>
        public static TheoryData<Action, string> XorErrors => new TheoryData<Action, string>
        {
            { () => Utility.Encryption.GetSelfXorBytes(new byte[4], null!), "Code is invalid." },
            { () => Utility.Encryption.GetSelfXorBytes(new byte[4], Array.Empty<byte>()), "Code length is invalid." },
            { () => Utility.Encryption.GetSelfXorBytes(new byte[4], -1, 1, new byte[1]), "Start index or length is invalid." },
            { () => Utility.Encryption.GetSelfXorBytes(new byte[4], 0, -1, new byte[1]), "Start index or length is invalid." },
            { () => Utility.Encryption.GetSelfXorBytes(new byte[4], 3, 2, new byte[1]), "Start index or length is invalid." },
            { () => Utility.Encryption.GetXorBytes(new byte[4], int.MaxValue, 2, new byte[1]), "Start index or length is invalid." },
            { () => Utility.Encryption.GetXorBytes(new byte[4], null!), "Code is invalid." },
            { () => Utility.Encryption.GetQuickXorBytes(new byte[4], new byte[1]), "Start index or length is invalid." },
        };

        [Theory]
        [MemberData(nameof(XorErrors))]
        public void Xor_arguments_are_checked(Action call, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(call).Message);
        }

        [Fact]
        public void String_encryption_round_trips_with_the_configured_key()
        {
            string cipher = Utility.Encryption.EncryptString("héllo, world");
            Assert.Equal("héllo, world", Utility.Encryption.DecryptString(cipher));
            // Encrypting the same text under unchanged settings gives the same result, so the
            // NotEqual below can be put down to the new key.
            Assert.Equal(cipher, Utility.Encryption.EncryptString("héllo, world"));

            Utility.Encryption.StringEncryptionKey = "0123456789abcdef";
            Assert.NotEqual(cipher, Utility.Encryption.EncryptString("héllo, world"));
            // The round trip has to hold under the new key as well, here with a text of one
            // character.
            Assert.Equal("x", Utility.Encryption.DecryptString(Utility.Encryption.EncryptString("x")));

            Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => Utility.Encryption.EncryptString(null!)).ParamName);
            Assert.Equal("cipherStr", Assert.Throws<ArgumentNullException>(() => Utility.Encryption.DecryptString(null!)).ParamName);
            Assert.Throws<GameFrameworkException>(() => Utility.Encryption.StringEncryptionKey = "short");
            // This value has 16 characters, like the key accepted above, but its last one lies
            // outside ASCII and takes two bytes in UTF-8, so a matching character count is not
            // enough.
            Assert.Throws<GameFrameworkException>(() => Utility.Encryption.StringEncryptionIV = "0123456789abcdeé");
        }

        /// <summary>
        /// Sizes round up to a multiple of 4096: 1 becomes 4096, 4096 is already whole and stays,
        /// and 4097 needs a second block, 8192.
        /// </summary>
        [Theory]
        [InlineData(1, 4096)]
        [InlineData(4096, 4096)]
        [InlineData(4097, 8192)]
        public void Cached_native_buffer_grows_in_whole_blocks(int ensure, int expected)
        {
            Utility.Marshal.EnsureCachedHGlobalSize(ensure);
            Assert.Equal(expected, Utility.Marshal.CachedHGlobalSize);
            // A smaller request keeps the larger buffer; only freeing brings the size back to 0.
            Utility.Marshal.EnsureCachedHGlobalSize(1);
            Assert.Equal(expected, Utility.Marshal.CachedHGlobalSize);
            Utility.Marshal.FreeCachedHGlobal();
            Assert.Equal(0, Utility.Marshal.CachedHGlobalSize);
        }

        /// <summary>
        /// The last row is the smallest size that fails: int.MaxValue - 4095 is itself a multiple
        /// of 4096, so one more would round up to 2147483648, which no int can hold.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(int.MaxValue)]
        [InlineData(int.MaxValue - 4094)]
        public void Cached_native_buffer_rejects_negative_and_overflowing_sizes(int ensure)
        {
            // Asking for 100 bytes allocates one block of 4096, the size that must still be there
            // after the refusal.
            Utility.Marshal.EnsureCachedHGlobalSize(100);
            Assert.Equal("Ensure size is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Marshal.EnsureCachedHGlobalSize(ensure)).Message);

            // The old buffer survives a rejected request.
            Assert.Equal(4096, Utility.Marshal.CachedHGlobalSize);
        }

        [Fact]
        public void Random_is_reproducible_after_SetSeed()
        {
            Utility.Random.SetSeed(1234);
            // The calls draw on one seeded sequence, so both rounds must make them in the same
            // order with the same limits to be comparable.
            int[] first = { Utility.Random.GetRandom(), Utility.Random.GetRandom(10), Utility.Random.GetRandom(5, 9) };
            Utility.Random.SetSeed(1234);
            int[] second = { Utility.Random.GetRandom(), Utility.Random.GetRandom(10), Utility.Random.GetRandom(5, 9) };
            Assert.Equal(first, second);
            // InRange includes both ends, so this does not tell whether 1.0 itself can occur.
            Assert.InRange(Utility.Random.GetRandomDouble(), 0.0, 1.0);
        }
    }
}
