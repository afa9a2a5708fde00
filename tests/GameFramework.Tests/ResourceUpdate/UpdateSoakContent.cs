/*
 * Produces a repeatable set of server files and an older package below one root, and later judges
 * the read-write folder that an update made from them. The constructor does the writing: Make
 * builds each resource in memory, the resources and their gzipped version list go to the server
 * folder, and WritePackage derives the package from the first few. Committed and Downloads report
 * the progress found on disk, while FinalProblems compares a finished folder with the list, the
 * stamp and the expected bytes. The random content comes from one seeded generator, so the order
 * in which it is drawn is part of the result.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Security.Cryptography;
using GameFramework.FileSystem;
using GameFramework.Resource;
using GameFramework.Tests.FileSystem;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>How a resource travels: gzip (decompressed on commit), stored as it is, or protected (stored as downloaded, listed by its compressed pair).</summary>
    internal enum SoakKind
    {
        /// <summary>
        /// Make casts index % 3 to this enum, so the order of the values decides the kind: index 0
        /// is Gzip, 1 is Stored, 2 is Protected, 3 is Gzip again.
        /// </summary>
        Gzip,
        Stored,
        Protected,
    }

    /// <summary>One resource of the soak: the bytes the server sends, the bytes that end up installed, and its list numbers.</summary>
    internal sealed record SoakResource(string Name, string? FileSystem, SoakKind Kind, byte LoadType, byte[] Served, byte[] Installed, int Length, int HashCode)
    {
        public string FullName => Name + ".dat";

        /// <summary>
        /// Taken from the served bytes whatever the kind, so for a Stored resource it equals Length
        /// although nothing was compressed.
        /// </summary>
        public int CompressedLength => Served.Length;

        public int CompressedHashCode => Utility.Verifier.GetCrc32(Served);

        /// <summary>
        /// The name carries the listed HashCode and not the hash of the served bytes. The x8 format
        /// pads and shows negative values in two's complement, so a hash of -1 for "r007" gives
        /// "r007.ffffffff.dat".
        /// </summary>
        public string RemoteName => string.Format(CultureInfo.InvariantCulture, "{0}.{1:x8}.dat", Name, HashCode);
    }

    /// <summary>
    /// The content of the kill soak: 300 resources on the server (gzip, stored and protected, a fifth in two containers,
    /// 1 KB to 4 MB), its version list and "webData.dat", and a package (read-only folder) whose list names a few older
    /// resources. Also reads back what a run left in a read-write folder.
    /// </summary>
    internal sealed class UpdateSoakContent
    {
        public const string Platform = "Linux";
        /// <summary>
        /// First field of the package's identity. The server's WebData starts with 1, so the
        /// package counts as the older version.
        /// </summary>
        private const string PackageWebData = "0";

        /// <summary>
        /// Own serializer instances let this class write and read lists without a resource manager
        /// or the module registry.
        /// </summary>
        private readonly UpdatableVersionListSerializer m_Updatable = new UpdatableVersionListSerializer();
        private readonly ReadWriteVersionListSerializer m_ReadWrite = new ReadWriteVersionListSerializer();
        private readonly ReadOnlyVersionListSerializer m_ReadOnly = new ReadOnlyVersionListSerializer();

        public UpdateSoakContent(string root, int count, int seed)
        {
            // Has to come before the first list is serialized. The last two serializers are
            // created just to fill the call's parameters and are not kept.
            BuiltinVersionListSerializer.RegisterAll(m_Updatable, m_ReadWrite, m_ReadOnly, new PackageVersionListSerializer(), new ResourcePackVersionListSerializer());
            Root = root;
            // Make and WritePackage draw from this one generator in turn, so an added or removed
            // draw changes the content that follows it for the same seed.
            var random = new Random(seed);
            // ToArray runs Make once per index, in order. A lazy sequence would draw new random
            // content each time it was enumerated.
            Resources = Enumerable.Range(0, count).Select(i => Make(i, random)).ToArray();
            ByRemoteName = Resources.ToDictionary(r => r.RemoteName, StringComparer.Ordinal);
            Directory.CreateDirectory(ServerPlatformDir);
            foreach (SoakResource resource in Resources)
            {
                File.WriteAllBytes(Path.Combine(ServerPlatformDir, resource.RemoteName), resource.Served);
            }

            byte[] list = UpdatableList(Resources);
            // Length and hash are those of the list before gzip. The hash names the remote file
            // and both go into WebData, so a client can check the list once it is decompressed.
            int listHash = Utility.Verifier.GetCrc32(list);
            File.WriteAllBytes(Path.Combine(ServerPlatformDir, string.Format(CultureInfo.InvariantCulture, "GameFrameworkVersion.{0:x8}.dat", listHash)), Gzip(list));
            WebData = string.Format(CultureInfo.InvariantCulture, "1,{0},{1}", list.Length, listHash);
            // Comes after Resources is set, because the package takes its names from there.
            WritePackage(random);
        }

        public string Root { get; }

        public SoakResource[] Resources { get; }

        public Dictionary<string, SoakResource> ByRemoteName { get; }

        /// <summary>The server's identity of its version list: version 1, length, CRC.</summary>
        public string WebData { get; }

        public string ServerDir => Path.Combine(Root, "cdn");

        public string ServerPlatformDir => Path.Combine(ServerDir, Platform);

        public string PackageDir => Path.Combine(Root, "package");

        /// <summary>
        /// The cast makes the sum run in long, so the total cannot overflow int however many
        /// resources are asked for.
        /// </summary>
        public long TotalServedBytes => Resources.Sum(r => (long)r.CompressedLength);

        /// <summary>
        /// Everything but the content follows from the index. Indexes 0 to 3 get 1, 2, 3 and 4 MB,
        /// indexes 4 to 19 get from 64 KB to just under 512 KB, and the rest from 1 KB to just
        /// under 24 KB.
        /// </summary>
        private static SoakResource Make(int index, Random random)
        {
            // Small resources dominate; a few mid-sized ones and four of 1 to 4 MB keep downloads running across kills.
            int length = index switch
            {
                < 4 => (index + 1) * 1024 * 1024,
                < 20 => 64 * 1024 + random.Next(448 * 1024),
                _ => 1024 + random.Next(23 * 1024),
            };
            string name = "r" + index.ToString("D3", CultureInfo.InvariantCulture);
            // Index 4 and 14 go to "packa", 9 and 19 to "packb", the others stay loose. As 3 does
            // not divide 10, each container receives all three kinds: 4 is Stored, 14 Protected,
            // 24 Gzip.
            string? fileSystem = index % 5 == 4 ? (index % 10 == 4 ? "packa" : "packb") : null;
            var kind = (SoakKind)(index % 3);
            // Drawn for Protected too, where the bytes themselves are dropped and only their
            // length and hash enter the list.
            byte[] plain = Content(length, random);
            switch (kind)
            {
                case SoakKind.Gzip:
                {
                    // In this branch the index is a multiple of 3, so load type 1 falls on 0, 12,
                    // 24 and so on, and the others get 0.
                    byte loadType = (byte)(index % 4 == 0 ? 1 : 0);
                    return new SoakResource(name, fileSystem, kind, loadType, Gzip(plain), plain, plain.Length, Utility.Verifier.GetCrc32(plain));
                }

                case SoakKind.Stored:
                {
                    // Load types 2 and 3 are scrambled with their own hash code; the list's hash is that of the plain bytes.
                    byte loadType = (byte)(index % 4);
                    // Taken before the scrambling, since the hash is also the XOR key and the list
                    // has to carry the plain value.
                    int hash = Utility.Verifier.GetCrc32(plain);
                    byte[] stored = plain;
                    if (loadType == 2 || loadType == 3)
                    {
                        stored = (byte[])plain.Clone();
                        byte[] code = new byte[4];
                        // The byte order is fixed so the key does not depend on the machine: a
                        // hash of 0x11223344 gives the key bytes 44, 33, 22, 11.
                        BinaryPrimitives.WriteInt32LittleEndian(code, hash);
                        int scrambled = loadType == 2 ? Math.Min(220, stored.Length) : stored.Length;
                        // The four key bytes repeat, and applying the same XOR again restores the
                        // plain bytes. Load type 2 touches just the first 220 bytes, load type 3
                        // the whole content.
                        for (int i = 0; i < scrambled; i++) stored[i] ^= code[i % 4];
                    }

                    // Served and installed bytes are the same array, scrambled or not. For load
                    // types 2 and 3 HashCode is therefore the plain hash while CompressedHashCode
                    // is that of the scrambled bytes, with equal lengths.
                    return new SoakResource(name, fileSystem, kind, loadType, stored, stored, stored.Length, hash);
                }

                default:
                {
                    // Bytes that are not gzip under a compressed pair of their own: kept as downloaded.
                    byte[] stored = Content(length + 16, random);
                    // A gzip stream starts with 0x1f, so this first byte rules out that random
                    // content could look like one.
                    stored[0] = 0x42;
                    // The listed Length and HashCode describe bytes that are never served or
                    // installed. With a plain length of 1024 the file on disk has 1040 bytes, and
                    // just the compressed pair fits it.
                    return new SoakResource(name, fileSystem, kind, 0, stored, stored, plain.Length, Utility.Verifier.GetCrc32(plain));
                }
            }
        }

        /// <summary>Half random, half runs of one byte, so gzip has something to do.</summary>
        private static byte[] Content(int length, Random random)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            // Each block of 128 bytes starts with up to 64 copies of its block number. For 300
            // bytes the runs cover 0 to 63, 128 to 191 and 256 to 299, the last one cut to 44 so
            // that it stays inside the array.
            for (int i = 0; i < length; i += 128)
            {
                Array.Fill(bytes, (byte)(i / 128), i, Math.Min(64, length - i));
            }

            return bytes;
        }

        private static byte[] Gzip(byte[] bytes)
        {
            using var output = new MemoryStream();
            // The inner using ends before ToArray because GZipStream writes its last data and
            // trailer when disposed; reading earlier would give a truncated stream. leaveOpen
            // keeps output usable after that.
            using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            {
                gz.Write(bytes);
            }

            return output.ToArray();
        }

        private byte[] UpdatableList(IReadOnlyList<SoakResource> resources)
        {
            var assets = resources.Select(r => new UpdatableVersionList.Asset("Assets/" + r.Name + ".bytes", null)).ToArray();
            // Each entry carries both pairs: the installed view in Length and HashCode, the
            // transfer view in the compressed numbers. The index i ties it to the asset at the
            // same position.
            var entries = resources.Select((r, i) => new UpdatableVersionList.Resource(r.Name, null, "dat", r.LoadType, r.Length, r.HashCode, r.CompressedLength, r.CompressedHashCode, new[] { i })).ToArray();
            var fileSystems = resources.Select((r, i) => (r.FileSystem, i)).Where(p => p.FileSystem != null).GroupBy(p => p.FileSystem!, StringComparer.Ordinal)
                .Select(g => new UpdatableVersionList.FileSystem(g.Key, g.Select(p => p.i).ToArray())).ToArray();
            using var stream = new MemoryStream();
            Assert.True(m_Updatable.Serialize(stream, new UpdatableVersionList("1.0", assets, entries, fileSystems, Array.Empty<UpdatableVersionList.ResourceGroup>())));
            return stream.ToArray();
        }

        /// <summary>The package: an older version list with its identity, and six loose resources of older content that the update replaces.</summary>
        private void WritePackage(Random random)
        {
            Directory.CreateDirectory(PackageDir);
            // Containers hold every fifth index from 4 on, so the first six loose resources are 0,
            // 1, 2, 3, 5 and 6. ToArray matters here as well, or each pass over the sequence would
            // draw other content.
            SoakResource[] older = Resources.Where(r => r.FileSystem == null).Take(6)
                .Select(r =>
                {
                    byte[] content = Content(2048, random);
                    // Name and the null FileSystem are kept, so the package resource has the same
                    // identity as the server's but 2048 bytes of its own, with matching plain and
                    // compressed numbers.
                    return r with { Kind = SoakKind.Stored, LoadType = 0, Served = content, Installed = content, Length = content.Length, HashCode = Utility.Verifier.GetCrc32(content) };
                }).ToArray();
            // Written without gzip, unlike the server's copy, so its length and hash describe the
            // file as it lies in the package.
            byte[] list = UpdatableList(older);
            File.WriteAllBytes(Path.Combine(PackageDir, "LocalVersion.dat"), list);
            File.WriteAllText(Path.Combine(PackageDir, "webData.dat"), string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", PackageWebData, list.Length, Utility.Verifier.GetCrc32(list)));
            foreach (SoakResource r in older)
            {
                File.WriteAllBytes(Path.Combine(PackageDir, r.FullName), r.Installed);
            }

            var entries = older.Select(r => new LocalVersionList.Resource(r.Name, null, "dat", r.LoadType, r.Length, r.HashCode)).ToArray();
            using var stream = new MemoryStream();
            Assert.True(m_ReadOnly.Serialize(stream, new LocalVersionList(entries, Array.Empty<LocalVersionList.FileSystem>())));
            File.WriteAllBytes(Path.Combine(PackageDir, "GameFrameworkList.dat"), stream.ToArray());
        }

        /// <summary>A digest of every file below the folder, names included.</summary>
        public static string TreeDigest(string folder)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            // The ordinal sort makes the digest independent of the order in which the file system
            // returns the files.
            foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                // The relative path goes in ahead of the content, so a rename changes the digest
                // while moving the whole folder does not. Empty folders leave no trace in it.
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file) + "\n"));
                sha.AppendData(File.ReadAllBytes(file));
            }

            return Convert.ToHexString(sha.GetHashAndReset());
        }

        /// <summary>The installed bytes of each container entry by full name; an unreadable container gives none.</summary>
        private static Dictionary<string, byte[]> ReadContainer(string path, IEnumerable<SoakResource> members)
        {
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            if (!File.Exists(path))
            {
                return entries;
            }

            var stream = new TestFileStream(path, FileSystemAccess.Read, false);
            GameFramework.FileSystem.FileSystem? container = GameFramework.FileSystem.FileSystem.Load(path, FileSystemAccess.Read, stream);
            // Without a container nothing else will close the stream, so it is closed here;
            // otherwise Shutdown in the finally block ends the use of the container.
            if (container == null)
            {
                stream.Close();
                return entries;
            }

            try
            {
                foreach (SoakResource member in members)
                {
                    byte[]? bytes = container.ReadFile(member.FullName);
                    // A member the container does not hold is left out, so callers tell "absent"
                    // from "present with other bytes" by the missing key.
                    if (bytes != null) entries[member.FullName] = bytes;
                }
            }
            finally
            {
                container.Shutdown();
            }

            return entries;
        }

        /// <summary>The resources whose installed bytes sit on disk: a loose file or a container entry equal to them.</summary>
        public HashSet<string> Committed(string readWrite)
        {
            var committed = new HashSet<string>(StringComparer.Ordinal);
            // Each container is read once up front, and only for the resources meant to be in it.
            var containers = Resources.Where(r => r.FileSystem != null).GroupBy(r => r.FileSystem!)
                .ToDictionary(g => g.Key, g => ReadContainer(Path.Combine(readWrite, g.Key + ".dat"), g), StringComparer.Ordinal);
            foreach (SoakResource r in Resources)
            {
                string loose = Path.Combine(readWrite, r.FullName);
                // A loose copy counts even for a resource that belongs in a container. The
                // read-write list is not consulted, so a resource can be reported here before any
                // list names it.
                bool matches = (File.Exists(loose) && File.ReadAllBytes(loose).AsSpan().SequenceEqual(r.Installed))
                    || (r.FileSystem != null && containers[r.FileSystem].TryGetValue(r.FullName, out byte[]? entry) && entry.AsSpan().SequenceEqual(r.Installed));
                if (matches) committed.Add(r.Name);
            }

            return committed;
        }

        /// <summary>The length of every ".download" file of a resource.</summary>
        public Dictionary<string, long> Downloads(string readWrite)
        {
            var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (SoakResource r in Resources)
            {
                var info = new System.IO.FileInfo(Path.Combine(readWrite, r.FullName + ".download"));
                // An empty download file is reported with length 0, whereas a resource without
                // such a file has no entry.
                if (info.Exists) lengths[r.Name] = info.Length;
            }

            return lengths;
        }

        /// <summary>The read-write list, every file it names compared with what the server's list says, the stamp, and the sidecars; the problems found.</summary>
        public List<string> FinalProblems(string readWrite)
        {
            var problems = new List<string>();
            string listPath = Path.Combine(readWrite, "GameFrameworkList.dat");
            // A missing list throws here instead of being reported as a problem. The same bytes
            // serve the parsing and the stamp check below, so both judge one state of the file.
            byte[] listBytes = File.ReadAllBytes(listPath);
            LocalVersionList list;
            using (var stream = new MemoryStream(listBytes, false))
            {
                list = m_ReadWrite.Deserialize(stream);
            }

            // Without a readable list the later comparisons would have nothing to work on, so this
            // is returned as the sole problem.
            if (!list.IsValid)
            {
                problems.Add("the read-write list does not read");
                return problems;
            }

            LocalVersionList.Resource[] entries = list.GetResources();
            // Maps a position in the list to its container name; a position that is not in the map
            // means a loose file.
            var inContainer = new Dictionary<int, string>();
            foreach (LocalVersionList.FileSystem fileSystem in list.GetFileSystems())
            {
                foreach (int index in fileSystem.GetResourceIndexes()) inContainer[index] = fileSystem.Name;
            }

            var byName = Resources.ToDictionary(r => r.Name, StringComparer.Ordinal);
            var containers = new Dictionary<string, Dictionary<string, byte[]>>(StringComparer.Ordinal);
            var listed = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < entries.Length; i++)
            {
                LocalVersionList.Resource entry = entries[i];
                if (!byName.TryGetValue(entry.Name, out SoakResource? r))
                {
                    problems.Add("the list names an unknown resource " + entry.Name);
                    continue;
                }

                // Recorded before the checks, so a resource with wrong numbers or bytes is not
                // also reported as missing from the list.
                listed.Add(r.Name);
                // Either pair is accepted, but length and hash must come from the same pair. A
                // Protected resource of plain length 1024 passes with 1024 and the plain hash, or
                // with 1040 and the served hash.
                bool numbers = (entry.Length == r.Length && entry.HashCode == r.HashCode) || (entry.Length == r.CompressedLength && entry.HashCode == r.CompressedHashCode);
                if (!numbers || entry.LoadType != r.LoadType) problems.Add(r.Name + " is listed with other numbers");
                byte[]? bytes;
                // Looks only in the place the list names. Unlike in Committed, correct bytes in
                // the other place do not count.
                if (inContainer.TryGetValue(i, out string? container))
                {
                    if (!containers.TryGetValue(container, out Dictionary<string, byte[]>? read))
                    {
                        // Asks for all resources, since the list under test decides what should be
                        // in the container. The result is cached so that each container is opened
                        // once.
                        read = ReadContainer(Path.Combine(readWrite, container + ".dat"), Resources);
                        containers[container] = read;
                    }

                    bytes = read.TryGetValue(r.FullName, out byte[]? entryBytes) ? entryBytes : null;
                }
                else
                {
                    string loose = Path.Combine(readWrite, r.FullName);
                    bytes = File.Exists(loose) ? File.ReadAllBytes(loose) : null;
                }

                if (bytes == null || !bytes.AsSpan().SequenceEqual(r.Installed)) problems.Add(r.Name + " does not hold its installed bytes where the list says");
            }

            foreach (SoakResource r in Resources.Where(r => !listed.Contains(r.Name)))
            {
                problems.Add(r.Name + " is missing from the list");
            }

            if (!ResourceDownloadLedger.TryMatchListStamp(listPath, listBytes)) problems.Add("the list stamp does not match the list");
            foreach (string file in Directory.GetFiles(readWrite, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetFileName(file);
                // The stage and ledger markers are searched anywhere in the name because more text
                // may follow them; the other sidecars are known by their ending.
                if (name.EndsWith(".download", StringComparison.Ordinal) || name.Contains(".stage", StringComparison.Ordinal) || name.Contains(".ledgerpending", StringComparison.Ordinal)
                    || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".replacebak", StringComparison.Ordinal))
                {
                    problems.Add("sidecar left over: " + name);
                }
            }

            return problems;
        }
    }
}
