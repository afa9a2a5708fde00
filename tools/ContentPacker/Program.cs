using System;
using System.Collections.Generic;
using System.IO;

namespace Nimbo.Tools.ContentPacker
{
    internal static class Program
    {
        /// <summary>ContentPacker SOURCE_FOLDER MANIFEST OUTPUT_FOLDER: writes the packs, binaries and the catalogue.</summary>
        private static int Main(string[] args)
        {
            if (args.Length != 3)
            {
                Console.Error.WriteLine("usage: ContentPacker SOURCE_FOLDER MANIFEST OUTPUT_FOLDER");
                return 2;
            }

            try
            {
                Directory.CreateDirectory(args[2]);
                List<CatalogueEntry> entries = Packer.Run(args[0], Packer.ReadManifest(args[1]), args[2]);
                Packer.WriteCatalogue(entries, Path.Combine(args[2], Packer.CatalogueFileName));
                Console.WriteLine("ContentPacker: " + entries.Count + " resources written to " + Path.GetFullPath(args[2]));
                return 0;
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException || exception is UnauthorizedAccessException || exception is ArgumentException || exception is System.Text.Json.JsonException)
            {
                Console.Error.WriteLine("ContentPacker: " + exception.Message);
                return 1;
            }
        }
    }
}
