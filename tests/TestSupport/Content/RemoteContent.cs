using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Nimbo.Tools.ContentPacker;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// Remote content sets for boot tests: the game's staged content, changed as a test needs, packed as a content
    /// server's version 2. A test project that uses it names the game's content stage in an
    /// <see cref="AssemblyMetadataAttribute"/> keyed <see cref="ContentStageKey"/>.
    /// </summary>
    public static class RemoteContent
    {
        /// <summary>The metadata key under which a test assembly names the game's staged content folder.</summary>
        public const string ContentStageKey = "GameContentStage";

        /// <summary>
        /// The game's staged content with a new welcome text (and whatever <paramref name="change"/> does to the source
        /// folder), packed as version 2 for <paramref name="platformPath"/>; the folder to serve.
        /// </summary>
        public static string PackVersion2(Assembly testAssembly, string platformPath, Action<string>? change)
        {
            string stage = testAssembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == ContentStageKey).Value!;
            string root = Directory.CreateTempSubdirectory("nimbo-boot-remote-").FullName;
            string source = Path.Combine(root, "source");
            CopyFolder(stage, source);
            File.WriteAllText(Path.Combine(source, "Text", "welcome.txt"), "A newer welcome text from the content server.\n");
            change?.Invoke(source);
            List<CatalogueEntry> entries = Packer.Run(source, Packer.ReadManifest(Path.Combine(source, "content.json")), Path.Combine(root, "packed"));
            string remote = Path.Combine(root, "remote");
            VersionListWriter.WriteRemoteSet(entries, Path.Combine(root, "packed"), remote, platformPath, 2, false);
            return remote;
        }

        /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
        public static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
    }
}
