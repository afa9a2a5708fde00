/*
 * Runs one of two exports chosen by the arguments, creating the output folder if needed and
 * overwriting files of the same name. It returns 0 when done and 2 on wrong usage; an I/O failure
 * is not caught and ends the program.
 */
using System;
using System.IO;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Writes the demos' generated content: "DemoContent OUTDIR" the units demo's bakes and atlas into OUTDIR, "DemoContent map-demo OUTDIR" the baked map and its height grid into OUTDIR/Maps/map-demo/.</summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length == 2 && args[0] == "map-demo")
            {
                string folder = Path.Combine(args[1], "Maps", "map-demo");
                Directory.CreateDirectory(folder);
                MapDescription map = DemoMaps.CreateMapDemo();
                File.WriteAllBytes(Path.Combine(folder, "StaticMapBRGData.bytes"), StaticMapBRGWriter.Write(map));
                File.WriteAllBytes(Path.Combine(folder, DemoMaps.HeightGridFileName), DemoMaps.CreateMapDemoHeightGrid());
                // The JSON holds the binary's path relative to the output folder, with forward
                // slashes, so it must change together with the folder and file name used above.
                File.WriteAllText(Path.Combine(folder, "map-demo.blob.json"), StaticMapBRGWriter.WriteBlobJson(map, "Maps/map-demo/StaticMapBRGData.bytes"));
                Console.WriteLine("wrote " + folder);
                return 0;
            }

            // A lone "map-demo" lands past this check and is taken as the output folder of the
            // units demo.
            if (args.Length != 1)
            {
                Console.Error.WriteLine("usage: DemoContent OUTPUT_FOLDER | DemoContent map-demo OUTDIR");
                return 2;
            }
            Directory.CreateDirectory(args[0]);
            foreach ((string name, byte[] bytes) in DemoContentBuilder.BuildAll()) File.WriteAllBytes(Path.Combine(args[0], name), bytes);
            Console.WriteLine("[DemoContent] wrote " + args[0]);
            return 0;
        }
    }
}
