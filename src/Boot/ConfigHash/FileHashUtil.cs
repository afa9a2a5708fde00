using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Nimbo.Engine;

namespace Main
{
    /// <summary>
    /// The version identity of configuration data: SHA-256 digests of configuration files, written as a hash list
    /// closed by a short total hash, read back and compared with local files, and the artefact manifest
    /// "artifacts.hash" of a server directory. Every file is written to "&lt;target&gt;.publishing" first and then moved
    /// over the target, so a reader never sees half a list. Lines end with "\n" on every platform, so lists are
    /// byte-identical wherever they are made; readers accept "\r\n" too. No state is kept between calls.
    /// </summary>
    public static class FileHashUtil
    {
        public const string ArtifactManifestFileName = "artifacts.hash";
        public const string PublishingSuffix = ".publishing";

        private const string TotalHashKey = "TotalHash";
        private const string ConfigHashKey = "ConfigHash";
        private const string LineEnd = "\n";
        private const string OfficeLockPrefix = "~$";

        private static readonly UTF8Encoding s_Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        /// <summary>The configuration artefacts a server directory publishes: subdirectory and file pattern, in this order.</summary>
        private static readonly (string Directory, string Pattern)[] s_ArtifactDirectories =
        {
            ("ConfigData", "*.bytes"),
            ("Actions", "*.json"),
            ("Walls", "*.dat"),
        };

        /// <summary>The SHA-256 of the file's content as 64 lower-case hex digits; others may read the file meanwhile.</summary>
        public static string CalculateFileHash(string filePath)
        {
            // A pipe would block the open and a device never end; only regular files are hashed.
            if (File.Exists(filePath) && !RegularFile.Exists(filePath))
            {
                ThrowHelper.ThrowNotRegularFile(filePath);
            }

            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        /// <summary>
        /// File name → digest over every file below the directories whose lower-cased extension is in
        /// <paramref name="fileExtensions"/> (lower-case, with the dot), skipping office lock files ("~$…"). The key is
        /// the bare file name, so two files of one name anywhere are refused: they would share one identity.
        /// </summary>
        public static Dictionary<string, string> CalculateFileHashes(IEnumerable<string> directories, IEnumerable<string> fileExtensions)
        {
            ArgumentNullException.ThrowIfNull(directories);
            ArgumentNullException.ThrowIfNull(fileExtensions);
            var extensions = new HashSet<string>(fileExtensions, StringComparer.Ordinal);
            var files = new List<string>();
            foreach (string directory in directories)
            {
                if (!Directory.Exists(directory))
                {
                    ThrowHelper.ThrowNotADirectory(directory);
                }

                Collect(directory, extensions, files);
            }

            // Names are settled before any hashing starts, so the duplicate is reported as itself, not inside an aggregate.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (string file in files)
            {
                string name = Path.GetFileName(file);
                if (!names.Add(name))
                {
                    ThrowHelper.ThrowHashedNameTwice(name);
                }
            }

            var hashes = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            Parallel.ForEach(files, file => hashes[Path.GetFileName(file)] = CalculateFileHash(file));
            return new Dictionary<string, string>(hashes, StringComparer.Ordinal);
        }

        /// <summary>Writes the entries sorted by key (ordinal) and the closing "TotalHash:" line.</summary>
        public static void SaveHashesToFile(IReadOnlyDictionary<string, string> hashes, string filePath)
        {
            ArgumentNullException.ThrowIfNull(hashes);
            var text = new StringBuilder();
            var digests = new StringBuilder();
            foreach (KeyValuePair<string, string> entry in hashes.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                text.Append(entry.Key).Append(':').Append(entry.Value).Append(LineEnd);
                digests.Append(entry.Value);
            }

            text.Append(TotalHashKey).Append(':').Append(CalculateCombinedHash(digests.ToString())).Append(LineEnd);
            Publish(filePath, text.ToString());
        }

        /// <summary>Key → value of the entry lines (split at the first ':'; a later line wins); empty for a missing file.</summary>
        public static Dictionary<string, string> LoadHashesFromFile(string filePath)
        {
            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!File.Exists(filePath))
            {
                return hashes;
            }

            foreach (string line in ReadLines(filePath))
            {
                if (TrySplit(line, out string key, out string value) && key != TotalHashKey)
                {
                    hashes[key] = value;
                }
            }

            return hashes;
        }

        public static string GetTotalHashFromFile(string filePath)
        {
            if (File.Exists(filePath))
            {
                string[] lines = ReadLines(filePath);
                if (lines.Length > 0 && TrySplit(lines[^1], out string key, out string value) && key == TotalHashKey)
                {
                    return value;
                }
            }

            throw new InvalidOperationException(ThrowHelper.TotalHashNotInFile);
        }

        public static string GetTotalHashFromString(string content)
        {
            string[] lines = (content ?? string.Empty).Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length > 0 && TrySplit(lines[^1], out string key, out string value) && key == TotalHashKey)
            {
                return value;
            }

            throw new InvalidOperationException(ThrowHelper.TotalHashNotInString);
        }

        /// <summary>
        /// Whether every local file matches the list; the first missing or differing file is logged and ends the
        /// comparison. Entries of the list without a local file are not reported.
        /// </summary>
        public static bool CompareHashes(IEnumerable<string> directories, IEnumerable<string> fileExtensions, string hashFilePath)
        {
            Dictionary<string, string> server = LoadHashesFromFile(hashFilePath);
            Dictionary<string, string> local = CalculateFileHashes(directories, fileExtensions);
            foreach (KeyValuePair<string, string> entry in local)
            {
                if (!server.TryGetValue(entry.Key, out string? serverHash))
                {
                    EngineLog.Error("Error: 没有找到数据配置文件 " + entry.Key);
                    return false;
                }

                if (!string.Equals(serverHash, entry.Value, StringComparison.Ordinal))
                {
                    EngineLog.Error("[" + entry.Key + "]文件hash对比失败,服务器:" + serverHash + " 客户端:" + entry.Value);
                    return false;
                }
            }

            return true;
        }

        /// <summary>
        /// Relative key ("ConfigData/…", "Actions/…", "Walls/…", '/' separators) → digest of every artefact; keys are
        /// compared ignoring case, because the files are served from systems that do.
        /// </summary>
        public static Dictionary<string, string> CalculateArtifactHashes(string serverDir)
        {
            if (string.IsNullOrWhiteSpace(serverDir))
            {
                ThrowHelper.ThrowArgument(ThrowHelper.ConfigDirectoryEmpty, nameof(serverDir));
            }

            var files = new List<(string Key, string Path)>();
            var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach ((string subdirectory, string pattern) in s_ArtifactDirectories)
            {
                string directory = Path.Combine(serverDir, subdirectory);
                if (!Directory.Exists(directory))
                {
                    ThrowHelper.ThrowArtifactDirectoryMissing(directory);
                }

                foreach (string file in Directory.GetFiles(directory, pattern, SearchOption.AllDirectories))
                {
                    string key = subdirectory + "/" + file.Substring(directory.Length + 1).Replace('\\', '/');
                    if (!keys.Add(key))
                    {
                        ThrowHelper.ThrowArtifactPathTwice(key);
                    }

                    files.Add((key, file));
                }
            }

            var hashes = new ConcurrentDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Parallel.ForEach(files, file => hashes[file.Key] = CalculateFileHash(file.Path));
            return new Dictionary<string, string>(hashes, StringComparer.OrdinalIgnoreCase);
        }

        /// <summary>Writes "artifacts.hash": the given 8-digit configuration hash (case kept), then every artefact's digest.</summary>
        public static void SaveArtifactManifest(string serverDir, string configHash)
        {
            if (!IsConfigHash(configHash))
            {
                ThrowHelper.ThrowConfigHashNotHex(configHash);
            }

            Dictionary<string, string> entries = CalculateArtifactHashes(serverDir);
            var text = new StringBuilder();
            text.Append(ConfigHashKey).Append(':').Append(configHash).Append(LineEnd);
            foreach (KeyValuePair<string, string> entry in entries.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                text.Append(entry.Key).Append(':').Append(entry.Value).Append(LineEnd);
            }

            Publish(Path.Combine(serverDir, ArtifactManifestFileName), text.ToString());
        }

        /// <summary>The first 8 lower-case hex digits of the SHA-256 of the text's UTF-8 bytes.</summary>
        public static string CalculateCombinedHash(string text) =>
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty))).Substring(0, 8);

        private static void Collect(string directory, HashSet<string> extensions, List<string> files)
        {
            foreach (string file in Directory.EnumerateFiles(directory))
            {
                string name = Path.GetFileName(file);
                if (!name.StartsWith(OfficeLockPrefix, StringComparison.Ordinal) && extensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
                {
                    files.Add(file);
                }
            }

            foreach (string subdirectory in Directory.EnumerateDirectories(directory))
            {
                Collect(subdirectory, extensions, files);
            }
        }

        /// <summary>The lines of a hash list; one that is not a regular file fails with <see cref="IOException"/> unopened.</summary>
        private static string[] ReadLines(string filePath)
        {
            string text = s_Utf8NoBom.GetString(RegularFile.ReadAllBytes(filePath));
            if (text.Length > 0 && text[0] == '\uFEFF')
            {
                text = text.Substring(1);
            }

            var lines = new List<string>();
            using var reader = new StringReader(text);
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                lines.Add(line);
            }

            return lines.ToArray();
        }

        /// <summary>Writes the text beside the target, flushed to the disk, and moves it over; the temporary file never outlives the call.</summary>
        private static void Publish(string filePath, string text)
        {
            string temporary = filePath + PublishingSuffix;
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(s_Utf8NoBom.GetBytes(text));
                    stream.Flush(flushToDisk: true);
                }

                if (File.Exists(filePath))
                {
                    File.Replace(temporary, filePath, null);
                }
                else
                {
                    File.Move(temporary, filePath);
                }

                AtomicFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            }
            finally
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
        }

        private static bool TrySplit(string line, out string key, out string value)
        {
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                key = string.Empty;
                value = string.Empty;
                return false;
            }

            key = line.Substring(0, colon);
            value = line.Substring(colon + 1);
            return true;
        }

        private static bool IsConfigHash(string? hash)
        {
            if (string.IsNullOrWhiteSpace(hash) || hash.Length != 8)
            {
                return false;
            }

            foreach (char c in hash)
            {
                if (!Uri.IsHexDigit(c))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
