using System;
using System.IO;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Writes the demos' generated content: "DemoContent map-demo OUTDIR" writes OUTDIR/Maps/map-demo/.</summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length != 2 || args[0] != "map-demo")
            {
                Console.Error.WriteLine("usage: DemoContent map-demo OUTDIR");
                return 2;
            }
            string folder = Path.Combine(args[1], "Maps", "map-demo");
            Directory.CreateDirectory(folder);
            MapDescription map = DemoMaps.CreateMapDemo();
            File.WriteAllBytes(Path.Combine(folder, "StaticMapBRGData.bytes"), StaticMapBRGWriter.Write(map));
            File.WriteAllText(Path.Combine(folder, "map-demo.blob.json"), StaticMapBRGWriter.WriteBlobJson(map, "Maps/map-demo/StaticMapBRGData.bytes"));
            Console.WriteLine("wrote " + folder);
            return 0;
        }
    }
}
