/*
 * Damages one valid record in 2000 ways and checks that the length and string codec either
 * round-trips what it read or fails with an expected exception. Record builds the intact bytes,
 * ReadAll decodes a damaged copy, and WriteAll encodes the decoded values again. ReadAll and
 * WriteAll share one rule: values alternate, starting with a number, so a value's position tells
 * its type.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Nimbo.TestSupport;

namespace GameFramework.Tests
{
    /// <summary>Fixed-seed damage to a record of 7-bit lengths and length-prefixed strings: every input either reads
    /// (and what was read writes back to bytes that read the same again) or fails with the codec's own errors.</summary>
    public sealed class BinaryExtensionFuzzTests
    {
        private const int Inputs = 2000;

        /// <summary>
        /// The numbers cover one-byte and five-byte encodings, the second string has multi-byte
        /// characters, and the 200-character string needs a two-byte length prefix.
        /// </summary>
        private static byte[] Record()
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write7BitEncodedInt32(3);
                writer.WriteLengthPrefixedString("Setting.Language");
                writer.Write7BitEncodedInt32(int.MaxValue);
                writer.WriteLengthPrefixedString("中文 ✓ é");
                writer.Write7BitEncodedInt32(-1);
                writer.WriteLengthPrefixedString(new string('v', 200));
            }

            return stream.ToArray();
        }

        /// <summary>Reads values until the data ends: lengths and strings in turn, as the record was written.</summary>
        private static List<object> ReadAll(byte[] bytes)
        {
            var values = new List<object>();
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            while (reader.BaseStream.Position < reader.BaseStream.Length)
            {
                // An even count means a number comes next and an odd count a string. Damage that
                // cuts the record between values therefore just gives a shorter list.
                values.Add(values.Count % 2 == 0 ? reader.Read7BitEncodedInt32() : reader.ReadLengthPrefixedString());
            }

            return values;
        }

        private static byte[] WriteAll(List<object> values)
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            {
                foreach (object value in values)
                {
                    if (value is int number) writer.Write7BitEncodedInt32(number);
                    else writer.WriteLengthPrefixedString((string)value);
                }
            }

            return stream.ToArray();
        }

        [Fact]
        public void Damaged_lengths_and_strings_read_back_or_fail_with_the_codec_errors()
        {
            byte[] record = Record();
            var mutator = new Mutator(14);
            int read = 0;
            for (int i = 0; i < Inputs; i++)
            {
                byte[] input = mutator.Mutate(record);
                List<object> values;
                try
                {
                    values = ReadAll(input);
                }
                catch (Exception exception) when (exception is GameFrameworkException || exception is EndOfStreamException)
                {
                    // Other exception types are not caught, so they fail the test.
                    continue;
                }

                read++;
                byte[] written = WriteAll(values);
                // The damaged input itself is not compared with the written bytes; only the
                // values, and then a second writing of them, must match.
                Assert.Equal(values, ReadAll(written));
                Assert.Equal(written, WriteAll(ReadAll(written)));
            }

            // At least one input must be read and at least one refused, otherwise one of the two
            // outcomes would have gone untested.
            Assert.InRange(read, 1, Inputs - 1);
        }
    }
}
