/*
 * Command line entry that runs the packing steps in order: read the manifest, stage missing
 * sources, write the resources, then the catalogue and version lists, and last the optional remote
 * set. Each step uses what the earlier ones left, either the entries returned by Packer.Run or the
 * files in the output folder. The exit code is 0 on success, 1 when a step fails in an expected
 * way and 2 for wrong arguments.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Nimbo.Tools.ContentPacker
{
    internal static class Program
    {
        private const string Usage = "usage: ContentPacker SOURCE_FOLDER MANIFEST OUTPUT_FOLDER [--resource-version N] [--remote DIR --platform Linux|Windows|MacOS [--resource-pack]]";

        /// <summary>
        /// Writes the packs, binaries, the catalogue and the read-only version lists into OUTPUT_FOLDER; with --remote,
        /// also the content server's files for one platform. Sources missing from SOURCE_FOLDER that the manifest's
        /// "staged" list makes (a built project's output) are made first.
        /// </summary>
        private static int Main(string[] args)
        {
            if (args.Length < 3 || !TryParseOptions(args, out string? remote, out string? platform, out int resourceVersion, out bool resourcePack))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            string? stage = null;
            try
            {
                // Read before staging, because the manifest holds the "staged" list that Prepare
                // works from.
                PackManifest manifest = Packer.ReadManifest(args[1]);
                // Sources a build makes (the game-logic module) are made first when the folder lacks them.
                string source = Stager.Prepare(args[0], manifest, Stager.DotnetBuild, out stage);
                // Needed even when the manifest lists no resources: WriteCatalogue creates its
                // file but not the folder.
                Directory.CreateDirectory(args[2]);
                List<CatalogueEntry> entries = Packer.Run(source, manifest, args[2]);
                Packer.WriteCatalogue(entries, Path.Combine(args[2], Packer.CatalogueFileName));
                VersionListWriter.WriteReadOnlySet(entries, args[2], resourceVersion);
                Console.WriteLine("ContentPacker: " + entries.Count + " resources written to " + Path.GetFullPath(args[2]));
                if (remote != null)
                {
                    // The platform cannot be null here, since TryParseOptions accepts --remote and
                    // --platform only together.
                    VersionListWriter.WriteRemoteSet(entries, args[2], remote, platform!, resourceVersion, resourcePack);
                    Console.WriteLine("ContentPacker: remote set for " + platform + " written to " + Path.GetFullPath(Path.Combine(remote, platform!)));
                }

                return 0;
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException || exception is UnauthorizedAccessException || exception is ArgumentException || exception is System.Text.Json.JsonException || exception is GameFramework.GameFrameworkException)
            {
                // Expected failures end in one line with the message; other exception types are
                // not caught and surface as crashes.
                Console.Error.WriteLine("ContentPacker: " + exception.Message);
                return 1;
            }
            finally
            {
                // Runs on success and on failure. stage starts as null and is set through the out
                // parameter, so a null means there is no folder to delete.
                if (stage != null) Directory.Delete(stage, recursive: true);
            }
        }

        /// <summary>
        /// Reads the options after the three fixed arguments. If one is repeated, the last value
        /// counts. The final test refuses --platform Linux without --remote, --resource-pack
        /// without --remote, and a platform missing from VersionListWriter.Platforms.
        /// </summary>
        private static bool TryParseOptions(string[] args, out string? remote, out string? platform, out int resourceVersion, out bool resourcePack)
        {
            remote = null;
            platform = null;
            resourceVersion = 0;
            resourcePack = false;
            for (int i = 3; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--remote" when i + 1 < args.Length:
                        remote = args[++i];
                        break;
                    case "--platform" when i + 1 < args.Length:
                        platform = args[++i];
                        break;
                    case "--resource-version" when i + 1 < args.Length:
                        // NumberStyles.None allows digits only, so "-1", "+1" and " 1" are
                        // refused, as is 2147483648, which overflows an int. Without the option
                        // the version is 0.
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out resourceVersion)) return false;
                        break;
                    case "--resource-pack":
                        resourcePack = true;
                        break;
                    // Catches unknown arguments and also an option that needs a value but comes
                    // last, because its when clause fails.
                    default:
                        return false;
                }
            }

            // A remote set is per platform; a platform without a remote folder has nowhere to go.
            return (remote == null) == (platform == null) && (!resourcePack || remote != null) && (platform == null || Array.IndexOf(VersionListWriter.Platforms, platform) >= 0);
        }
    }
}
