using System;
using System.IO;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>Writes the units demo's content into the folder given as the only argument.</summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length != 1)
            {
                Console.Error.WriteLine("usage: DemoContent OUTPUT_FOLDER");
                return 2;
            }
            Directory.CreateDirectory(args[0]);
            foreach ((string name, byte[] bytes) in DemoContentBuilder.BuildAll()) File.WriteAllBytes(Path.Combine(args[0], name), bytes);
            Console.WriteLine("[DemoContent] wrote " + args[0]);
            return 0;
        }
    }
}
