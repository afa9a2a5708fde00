/*
 * Builds a pack as one byte array and checks a pack's header and table when it is opened. Write
 * validates all names and tags and adds up the sizes in a first pass, so that a second pass can
 * fill an array of exactly the right length. Reading takes two ordered calls: ReadHeader yields
 * the table length and entry count, then ReadTable needs exactly that many table bytes with the
 * same count and pack length, as AssetPack passes them. CheckAssetName serves both directions, so
 * the name rules agree. Nothing is kept between calls, and payload bytes are not examined.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// The layout of a pack (docs/pack-format.md): a 16-byte header, a table of contents, then the payloads.
    /// All integers are little-endian; offsets count from the first byte of the header.
    /// <code>
    /// header   "NPAK" | u16 version (1) | u16 flags (0) | u32 entry count | u32 table length in bytes
    /// entry    u16 name length | name (UTF-8, "Assets/…") | u8 tag length | type tag (ASCII) | u64 offset | u32 length
    /// </code>
    /// Both the writer (the content packer) and the reader use these definitions.
    /// </summary>
    public static class PackFormat
    {
        public const int HeaderSize = 16;
        public const ushort Version = 1;
        /// <summary>
        /// Applied twice: CheckAssetName counts UTF-16 characters, while Write and ReadTable also
        /// hold the UTF-8 byte count to it, which is the stricter test for non-ASCII names.
        /// </summary>
        public const int MaxNameLength = 1024;
        public const int MaxTypeTagLength = 64;

        /// <summary>The smallest entry: a one-byte name, a one-byte tag and the two numbers.</summary>
        public const int MinEntrySize = 2 + 1 + 1 + 1 + 8 + 4;

        /// <summary>The four magic bytes "NPAK".</summary>
        public static ReadOnlySpan<byte> Magic => "NPAK"u8;

        /// <summary>One table entry.</summary>
        public readonly struct Entry
        {
            public Entry(string name, string typeTag, long offset, int length)
            {
                Name = name;
                TypeTag = typeTag;
                Offset = offset;
                Length = length;
            }

            public string Name { get; }

            public string TypeTag { get; }

            /// <summary>
            /// Counts from the pack's first header byte, not from the start of a file; AssetPack
            /// adds its base offset when a pack begins further into a file.
            /// </summary>
            public long Offset { get; }

            public int Length { get; }
        }

        /// <summary>
        /// Why <paramref name="assetName"/> cannot name an asset, or null when it can: it must start with "Assets/" and
        /// may not hold "..", '\\', ':', NUL or an empty segment, so that no name ever leaves its folder as a path.
        /// </summary>
        public static string? CheckAssetName(string assetName)
        {
            if (string.IsNullOrEmpty(assetName)) return "the name is empty";
            if (!assetName.StartsWith("Assets/", StringComparison.Ordinal)) return "the name does not start with \"Assets/\"";
            if (assetName.Length > MaxNameLength) return "the name is longer than " + MaxNameLength + " characters";
            if (assetName.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0) return "the name holds '\\', ':' or NUL";
            // Whole segments are compared, so "Assets/a..b" passes while "Assets/../b" fails. A
            // doubled or trailing slash yields an empty segment, so "Assets//b" and "Assets/" are
            // refused too.
            foreach (string segment in assetName.Split('/'))
            {
                if (segment.Length == 0 || segment == "." || segment == "..") return "the name holds an empty, \".\" or \"..\" segment";
            }
            return null;
        }

        /// <summary>Writes a whole pack: header, table (in the given order) and payloads.</summary>
        public static byte[] Write(IReadOnlyList<KeyValuePair<string, string>> namesAndTags, IReadOnlyList<byte[]> payloads)
        {
            ArgumentNullException.ThrowIfNull(namesAndTags);
            ArgumentNullException.ThrowIfNull(payloads);
            if (namesAndTags.Count != payloads.Count) ThrowHelper.ThrowArgument(ThrowHelper.PackEntryNeedsPayload, nameof(payloads));
            int tableLength = 0;
            var names = new byte[namesAndTags.Count][];
            var tags = new byte[namesAndTags.Count][];
            // Ordinal comparison makes names that differ only in case separate entries, matching
            // the dictionary AssetPack builds from them.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < namesAndTags.Count; i++)
            {
                string name = namesAndTags[i].Key;
                string? reason = CheckAssetName(name);
                if (reason != null) ThrowHelper.ThrowAssetNameInvalid(name, reason, nameof(namesAndTags));
                if (!seen.Add(name)) ThrowHelper.ThrowAssetNameTwice(name, nameof(namesAndTags));
                string tag = namesAndTags[i].Value;
                if (string.IsNullOrEmpty(tag) || tag.Length > MaxTypeTagLength || !IsAscii(tag)) ThrowHelper.ThrowTypeTagInvalid(tag, name, nameof(namesAndTags));
                names[i] = Encoding.UTF8.GetBytes(name);
                // A name within the character limit can still be too long here: "Assets/" plus 600
                // two-byte characters is 607 characters but 1207 bytes.
                if (names[i].Length > MaxNameLength) ThrowHelper.ThrowAssetNameTooLong(name, nameof(namesAndTags));
                tags[i] = Encoding.ASCII.GetBytes(tag);
                // Must match what the second loop writes per entry. Name "Assets/a" with tag
                // "text" takes 2 + 8 + 1 + 4 + 8 + 4 = 27 bytes.
                tableLength += 2 + names[i].Length + 1 + tags[i].Length + 8 + 4;
            }
            // Summed as a long so that an oversized set of payloads is caught by the limit below
            // instead of wrapping. That limit also keeps the later cast of payloadAt to int
            // lossless.
            long total = HeaderSize + (long)tableLength;
            foreach (byte[] payload in payloads) total += payload.Length;
            if (total > int.MaxValue) ThrowHelper.ThrowArgument(ThrowHelper.PackTooLarge, nameof(payloads));
            byte[] pack = new byte[total];
            Span<byte> span = pack;
            Magic.CopyTo(span);
            BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(4), Version);
            BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(6), 0);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(8), namesAndTags.Count);
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(12), tableLength);
            int at = HeaderSize;
            // Two cursors advance together: "at" through the table and payloadAt through the
            // payloads, which lie back to back in table order. With one 27-byte entry and a
            // 10-byte payload, the payload starts at 16 + 27 = 43 and the pack ends at 53.
            long payloadAt = HeaderSize + tableLength;
            for (int i = 0; i < names.Length; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(at), (ushort)names[i].Length);
                names[i].CopyTo(span.Slice(at + 2));
                at += 2 + names[i].Length;
                span[at++] = (byte)tags[i].Length;
                tags[i].CopyTo(span.Slice(at));
                at += tags[i].Length;
                BinaryPrimitives.WriteInt64LittleEndian(span.Slice(at), payloadAt);
                BinaryPrimitives.WriteInt32LittleEndian(span.Slice(at + 8), payloads[i].Length);
                at += 12;
                payloads[i].CopyTo(span.Slice((int)payloadAt));
                payloadAt += payloads[i].Length;
            }
            return pack;
        }

        /// <summary>The table length from a header, after checking the header against the pack's length.</summary>
        internal static int ReadHeader(ReadOnlySpan<byte> header, long packLength, string packName, out int entryCount)
        {
            // Both lengths are tested because a file read may deliver fewer header bytes than
            // requested, and the slices below need all 16.
            if (packLength < HeaderSize || header.Length < HeaderSize) ThrowHelper.ThrowPackHeaderTruncated(packName, packLength, HeaderSize);
            if (!header.Slice(0, 4).SequenceEqual(Magic)) ThrowHelper.ThrowPackMagicWrong(packName);
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(4));
            if (version != Version) ThrowHelper.ThrowPackVersion(packName, version, Version);
            entryCount = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(8));
            int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(12));
            // The field is read as signed, so values of 2^31 and up turn negative and are refused.
            // LoadFromFile sizes its table buffer from this result, so the bound must hold before
            // returning.
            if (tableLength < 0 || tableLength > packLength - HeaderSize) ThrowHelper.ThrowPackTableBeyondPack(packName, tableLength, packLength);
            // Caps the count before ReadTable allocates its entry array; the product is a long so
            // it cannot wrap. At 17 bytes minimum, a 27-byte table admits one entry, since two
            // would need 34.
            if (entryCount < 0 || (long)entryCount * MinEntrySize > tableLength) ThrowHelper.ThrowPackEntriesBeyondTable(packName, entryCount, tableLength);
            return tableLength;
        }

        /// <summary>Reads and checks every entry: names, tags, and payloads inside the pack after the table.</summary>
        internal static Entry[] ReadTable(ReadOnlySpan<byte> table, int entryCount, long packLength, string packName)
        {
            var entries = new Entry[entryCount];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            long payloadStart = HeaderSize + (long)table.Length;
            int at = 0;
            for (int i = 0; i < entryCount; i++)
            {
                if (table.Length - at < 2) throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryTableEnds);
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.Slice(at));
                at += 2;
                // The extra byte is the tag length, so reading it after the name cannot run off
                // the table.
                if (nameLength == 0 || nameLength > MaxNameLength || table.Length - at < nameLength + 1) throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryNameLengthInvalid(nameLength));
                string name;
                try
                {
                    // Strict decoding throws on malformed bytes; the lenient default would
                    // substitute replacement characters and could make different stored names
                    // equal.
                    name = new UTF8Encoding(false, true).GetString(table.Slice(at, nameLength));
                }
                catch (DecoderFallbackException)
                {
                    throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryNameNotUtf8);
                }
                at += nameLength;
                string? reason = CheckAssetName(name);
                if (reason != null) ThrowHelper.ThrowPackBadAssetName(packName, name, reason);
                if (!seen.Add(name)) throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryListedTwice(name));
                int tagLength = table[at++];
                // The 12 covers the offset and length that follow the tag, so both reads below
                // stay inside the table.
                if (tagLength == 0 || tagLength > MaxTypeTagLength || table.Length - at < tagLength + 12) throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryTagLengthInvalid(tagLength));
                ReadOnlySpan<byte> tagBytes = table.Slice(at, tagLength);
                foreach (byte b in tagBytes)
                {
                    if (b < 0x20 || b > 0x7e) throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryTagNotPrintable);
                }
                string tag = Encoding.ASCII.GetString(tagBytes);
                at += tagLength;
                long offset = BinaryPrimitives.ReadInt64LittleEndian(table.Slice(at));
                int length = BinaryPrimitives.ReadInt32LittleEndian(table.Slice(at + 8));
                at += 12;
                // Subtracting instead of adding offset and length avoids overflow. In a 53-byte
                // pack whose payloads start at 43, a 10-byte payload fits at 43 but not at 44. An
                // empty payload may sit right at the pack's end.
                if (length < 0 || offset < payloadStart || offset > packLength - length)
                {
                    throw ThrowHelper.PackEntryDamagedException(packName, i, ThrowHelper.PackEntryPayloadOutside(offset, length, packLength - payloadStart));
                }
                entries[i] = new Entry(name, tag, offset, length);
            }
            // The entries must use up the table exactly; spare bytes mean the count and the table
            // length disagree.
            if (at != table.Length) ThrowHelper.ThrowPackTableLeftOver(packName, table.Length - at);
            return entries;
        }

        /// <summary>
        /// Narrower than ASCII: control characters and DEL fail as well, the same range ReadTable
        /// demands of tag bytes, so a tag accepted for writing is readable.
        /// </summary>
        private static bool IsAscii(string text)
        {
            foreach (char c in text)
            {
                if (c < 0x20 || c > 0x7e) return false;
            }
            return true;
        }
    }
}
