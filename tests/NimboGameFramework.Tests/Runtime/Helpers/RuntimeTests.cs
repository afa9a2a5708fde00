/*
 * Tests the default log, text, compression, JSON and version helpers, mostly through the static
 * framework facades that delegate to them. Those facades hold one helper for the whole process, so
 * the test classes share a collection that never runs in parallel. Classes that install a helper
 * do so in the constructor and clear it in Dispose, which xUnit calls around every test. A new
 * test that sets a static helper needs the same pairing, or its helper leaks into later tests.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;
using GameFramework;
using NimboGameFramework.Runtime;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace NimboGameFramework.Tests
{
    /// <summary>
    /// Classes in this collection run one after another, and with parallelization disabled they
    /// don't overlap other collections either. Without that, one class could clear a static helper
    /// while another was using it.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class StaticsCollection
    {
        public const string Name = FrameworkStatics.CollectionName;
    }

    internal static class StrictCheckForAllTests
    {
        /// <summary>
        /// A module initializer runs before other code in the assembly is used, so the strict check
        /// is on before the first test, whichever that is.
        /// </summary>
        [ModuleInitializer]
        internal static void Enable() => FrameworkStatics.EnableStrictCheckForAllTests();
    }

    [Collection(StaticsCollection.Name)]
    public sealed class LogTests : IDisposable
    {
        /// <summary>
        /// Records what reaches the engine console, so the tests compare captured entries instead
        /// of real output.
        /// </summary>
        private readonly CaptureLogSink m_Sink = new CaptureLogSink();

        public LogTests()
        {
            EngineLog.AddSink(m_Sink);
            Utility.Text.SetTextHelper(new DefaultTextHelper());
            GameFrameworkLog.SetLogHelper(new DefaultLogHelper());
        }

        /// <summary>
        /// Undoes the constructor in reverse order. The sink has to go as well, since the engine
        /// log is static and would keep feeding it.
        /// </summary>
        public void Dispose()
        {
            GameFrameworkLog.SetLogHelper(null);
            Utility.Text.SetTextHelper(null);
            EngineLog.RemoveSink(m_Sink);
        }

        /// <summary>
        /// Throws as soon as it is turned into text, which proves that a logging call skipped
        /// formatting altogether.
        /// </summary>
        private sealed class Untouchable
        {
            public override string ToString() => throw new InvalidOperationException("argument was formatted");
        }

        [Fact]
        public void Default_helper_writes_each_level_to_the_engine_console()
        {
            NimboGameFramework.Runtime.Log.Debug("a");
            NimboGameFramework.Runtime.Log.Info("i{0}", 1);
            NimboGameFramework.Runtime.Log.Warning((object)42);
            NimboGameFramework.Runtime.Log.Error("{0}-{1}", 1, "b");
            NimboGameFramework.Runtime.Log.Info("{0}{1}{2}{3}{4}", 1, 2, 3, 4, 5);

            // Debug has no console level of its own: it arrives as Info wrapped in a grey colour
            // tag. Warning takes a bare object, so 42 is logged as its text.
            Assert.Equal(
                new[]
                {
                    new CapturedLog(LogKind.Info, "<color=#888888>a</color>", null),
                    new CapturedLog(LogKind.Info, "i1", null),
                    new CapturedLog(LogKind.Warning, "42", null),
                    new CapturedLog(LogKind.Error, "1-b", null),
                    new CapturedLog(LogKind.Info, "12345", null),
                },
                m_Sink.Entries.ToArray());
        }

        [Fact]
        public void Fatal_throws_the_message_with_the_default_helper_and_nothing_without_one()
        {
            GameFrameworkException exception = Assert.Throws<GameFrameworkException>(() => NimboGameFramework.Runtime.Log.Fatal("x"));
            Assert.Equal("x", exception.Message);
            Assert.Equal("y 2", Assert.Throws<GameFrameworkException>(() => NimboGameFramework.Runtime.Log.Fatal("y {0}", 2)).Message);

            // With no helper installed, even Fatal returns quietly, and Error must not format its
            // argument or Untouchable would throw.
            GameFrameworkLog.SetLogHelper(null);
            NimboGameFramework.Runtime.Log.Fatal("x");
            NimboGameFramework.Runtime.Log.Error("{0}", new Untouchable());
            Assert.Empty(m_Sink.Entries);
        }

        [Fact]
        public void Null_message_is_written_as_empty_text()
        {
            // The casts pick the object overload for Info and the string overload for Debug, so
            // null is tried through both. Debug still adds its colour tag around the empty text.
            NimboGameFramework.Runtime.Log.Info((object)null!);
            NimboGameFramework.Runtime.Log.Debug((string)null!);
            Assert.Equal(new[] { "", "<color=#888888></color>" }, m_Sink.Messages(LogKind.Info));
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class DefaultTextHelperTests
    {
        private readonly DefaultTextHelper m_Helper = new DefaultTextHelper();

        [Fact]
        public void Formats_like_the_platform_for_one_to_sixteen_arguments()
        {
            Assert.Equal("a", m_Helper.Format("{0}", "a"));
            Assert.Equal("1-b", m_Helper.Format("{0}-{1}", 1, "b"));
            Assert.Equal("1,2,3", m_Helper.Format("{0},{1},{2}", 1, 2, 3));
            Assert.Equal("1 2 3 4", m_Helper.Format("{0} {1} {2} {3}", 1, 2, 3, 4));
            // Sixteen arguments is the largest count tested; the values 1 to 16 differ, so a
            // swapped or dropped argument would show in the joined text.
            Assert.Equal(
                string.Join("|", Enumerable.Range(1, 16)),
                m_Helper.Format("{0}|{1}|{2}|{3}|{4}|{5}|{6}|{7}|{8}|{9}|{10}|{11}|{12}|{13}|{14}|{15}",
                    1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
        }

        [Fact]
        public void Uses_invariant_conversions_and_alignment_whatever_the_current_culture()
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                // German formatting uses a decimal comma, so a helper that followed the current
                // culture would give "3,14" here.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
                // 1.5 becomes "1.50", four characters, and the width of 6 pads it on the left with
                // two spaces.
                Assert.Equal("[3.14|  1.50]", m_Helper.Format("[{0:0.00}|{1,6:0.00}]", 3.14159, 1.5f));
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void Errors_null_format_and_malformed_formats_and_the_builder_recovers()
        {
            Assert.Equal("Format is invalid.", Assert.Throws<GameFrameworkException>(() => m_Helper.Format(null!, 1)).Message);
            // "{1}" asks for a second argument when there is only one, and "{0" is never closed.
            // Both surface as the platform's FormatException, unlike the null format, which gets
            // the framework's own exception.
            Assert.Throws<FormatException>(() => m_Helper.Format("{1}", 1));
            Assert.Throws<FormatException>(() => m_Helper.Format("{0", 1));

            // A failure half-way leaves nothing behind for the next call on this thread.
            Assert.Equal("ok", m_Helper.Format("{0}", "ok"));
        }

        /// <summary>
        /// Calls the same helper from ToString, so a second format starts while the outer one is
        /// still being built.
        /// </summary>
        private sealed class FormatsWhileConverted
        {
            private readonly DefaultTextHelper m_Helper;

            public FormatsWhileConverted(DefaultTextHelper helper) => m_Helper = helper;

            public override string ToString() => m_Helper.Format("<{0}>", "inner");
        }

        [Fact]
        public void An_argument_that_formats_during_conversion_does_not_clobber_the_outer_text()
        {
            // A builder shared between the two calls would lose the "a " already written or mix it
            // with "<inner>". Three and four arguments are both tried.
            Assert.Equal("a <inner> b", m_Helper.Format("{0} {1} {2}", "a", new FormatsWhileConverted(m_Helper), "b"));
            Assert.Equal("a <inner> b 4", m_Helper.Format("{0} {1} {2} {3}", "a", new FormatsWhileConverted(m_Helper), "b", 4));
        }

        [Fact]
        public void Threads_format_at_once_without_sharing_a_builder()
        {
            const int ThreadCount = 8;
            int mismatches = 0;
            Thread[] threads = Enumerable.Range(0, ThreadCount).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 5000; i++)
                {
                    // Each thread formats its own number t, so text leaking from another thread's
                    // builder would differ from the plain concatenation.
                    if (m_Helper.Format("{0}:{1}", t, i) != t + ":" + i)
                    {
                        // Several threads may report at once, so a plain increment could lose
                        // counts.
                        Interlocked.Increment(ref mismatches);
                    }
                }
            })).ToArray();
            foreach (Thread thread in threads)
            {
                thread.Start();
            }

            // All threads must finish before the count is read, otherwise a late mismatch would be
            // missed.
            foreach (Thread thread in threads)
            {
                thread.Join();
            }

            Assert.Equal(0, mismatches);
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class DefaultCompressionHelperTests : IDisposable
    {
        public DefaultCompressionHelperTests()
        {
            Utility.Compression.SetCompressionHelper(new DefaultCompressionHelper());
        }

        public void Dispose()
        {
            Utility.Compression.SetCompressionHelper(null);
        }

        /// <summary>
        /// The lines are repetitive, so the compressed form is reliably shorter, and identical on
        /// each call, so tests can regenerate it as the expected value.
        /// </summary>
        private static byte[] Sample()
        {
            StringBuilder builder = new StringBuilder();
            for (int i = 0; i < 5000; i++)
            {
                builder.Append("line ").Append(i).Append('\n');
            }

            return Encoding.UTF8.GetBytes(builder.ToString());
        }

        [Fact]
        public void Gzip_round_trips_every_form()
        {
            byte[] input = Sample();
            byte[] compressed = Utility.Compression.Compress(input)!;
            Assert.True(compressed.Length < input.Length);
            // 0x1f 0x8b is the gzip signature, so this pins the container format and not just the
            // round trip.
            Assert.Equal(0x1f, compressed[0]);
            Assert.Equal(0x8b, compressed[1]);
            Assert.Equal(input, Utility.Compression.Decompress(compressed));

            // The same data then goes through the stream overloads, a 100-byte slice starting at
            // offset 10, and an empty array, which must come back empty and not null.
            Assert.Equal(input, Utility.Compression.Decompress(new MemoryStream(Utility.Compression.Compress(new MemoryStream(input))!)));
            Assert.Equal(input.AsSpan(10, 100).ToArray(), Utility.Compression.Decompress(Utility.Compression.Compress(input, 10, 100)!));
            Assert.Equal(Array.Empty<byte>(), Utility.Compression.Decompress(Utility.Compression.Compress(Array.Empty<byte>())!));

            // Decompressed in chunks, so results far larger than one chunk come out whole.
            using GZipCheck check = new GZipCheck(compressed);
            Assert.Equal(input, check.Decompressed);
        }

        [Fact]
        public void Equal_input_gives_equal_output_with_the_fixed_time_stamp()
        {
            byte[] first = Utility.Compression.Compress(Sample())!;
            byte[] second = Utility.Compression.Compress(new MemoryStream(Sample()))!;
            Assert.Equal(first, second);
            // Bytes 4 to 7 of a gzip header hold the modification time. Pinning them to a constant
            // keeps the output independent of the clock, so equal input compares equal byte for
            // byte.
            Assert.Equal(new byte[] { 0x19, 0x86, 0x02, 0x20 }, first.AsSpan(4, 4).ToArray());
        }

        [Fact]
        public void The_stamp_never_overwrites_data_already_in_the_target_stream()
        {
            MemoryStream target = new MemoryStream();
            // Ten bytes come first, so the gzip header starts at offset 10 and its stamp at 14. A
            // stamp written at absolute offset 4 would replace the values 5 to 8.
            target.Write(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
            Assert.True(Utility.Compression.Compress(Sample(), target));
            byte[] all = target.ToArray();
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, all.AsSpan(0, 10).ToArray());
            Assert.Equal(Sample(), Utility.Compression.Decompress(all, 10, all.Length - 10));
        }

        [Fact]
        public void Damaged_input_reports_failure_without_throwing()
        {
            DefaultCompressionHelper helper = new DefaultCompressionHelper();
            // The facade turns a failed decompression into null, while the helper called directly
            // below returns false.
            Assert.Null(Utility.Compression.Decompress(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));
            Assert.False(helper.Decompress(null!, 0, 0, new MemoryStream()));
            // Offset 1 plus count 2 ends at 3, past the 2-byte array.
            Assert.False(helper.Compress(new byte[2], 1, 2, new MemoryStream()));
            Assert.False(helper.Compress(new MemoryStream(), null!));
        }

        /// <summary>
        /// Runs the helper's stream overload directly, without the facade, and asserts success in
        /// the constructor, so an instance always holds a finished result.
        /// </summary>
        private sealed class GZipCheck : IDisposable
        {
            private readonly MemoryStream m_Output = new MemoryStream();

            public GZipCheck(byte[] compressed)
            {
                Assert.True(new DefaultCompressionHelper().Decompress(new MemoryStream(compressed), m_Output));
            }

            public byte[] Decompressed => m_Output.ToArray();

            public void Dispose() => m_Output.Dispose();
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class DefaultJsonAndVersionHelperTests : IDisposable
    {
        public DefaultJsonAndVersionHelperTests()
        {
            Utility.Json.SetJsonHelper(new DefaultJsonHelper());
        }

        public void Dispose()
        {
            Utility.Json.SetJsonHelper(null);
            // Only one test here installs a version helper, but clearing it for every test is
            // harmless and keeps it from leaking.
            GameFramework.Version.SetVersionHelper(null);
        }

        /// <summary>
        /// Mixes public fields with one property, so the round trip covers both kinds of member.
        /// </summary>
        public sealed class PlainRecord
        {
            public int Id;
            public string? Name;
            public List<long> Values = new List<long>();

            public bool Flag { get; set; }
        }

        [Fact]
        public void Plain_field_records_round_trip()
        {
            // long.MaxValue would be rounded if numbers passed through a double, so it checks that
            // 64-bit integers stay exact.
            PlainRecord record = new PlainRecord { Id = 7, Name = "x", Values = { 1, long.MaxValue }, Flag = true };
            string json = Utility.Json.ToJson(record);
            PlainRecord back = Utility.Json.ToObject<PlainRecord>(json);
            Assert.Equal(7, back.Id);
            Assert.Equal("x", back.Name);
            Assert.Equal(new[] { 1L, long.MaxValue }, back.Values);
            Assert.True(back.Flag);

            // The overload taking a Type returns an object, and is checked separately from the
            // generic one.
            PlainRecord viaType = (PlainRecord)Utility.Json.ToObject(typeof(PlainRecord), json)!;
            Assert.Equal(7, viaType.Id);
        }

        [Fact]
        public void Malformed_json_is_reported_as_a_framework_error()
        {
            // Only the prefix is compared, because the rest carries the JSON library's own
            // exception text.
            Assert.StartsWith("Can not convert to object with exception '",
                Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject<PlainRecord>("{not json")).Message);
        }

        [Fact]
        public void Version_helper_supplies_the_game_version()
        {
            // Goes through the static Version class, which must delegate to the installed helper.
            GameFramework.Version.SetVersionHelper(new DefaultVersionHelper());
            Assert.NotNull(GameFramework.Version.GameVersion);
            Assert.Equal(0, GameFramework.Version.InternalGameVersion);
        }
    }
}
