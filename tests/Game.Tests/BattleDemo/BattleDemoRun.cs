using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.BattleDemo
{
    /// <summary>Runs the built game, booting offline into the logic module's battle, and reads its status lines.</summary>
    internal static class BattleDemoRun
    {
        private static readonly Regex s_Line = new Regex(@"\[BattleDemo\] frame=(?<frame>\d+) units=(?<units>\d+) visible=(?<visible>\d+) hash=(?<hash>[0-9A-F]{16})(?<rest>[^\r\n]*)", RegexOptions.CultureInvariant);
        private static readonly Regex s_Key = new Regex(@" (?<key>[a-z]+)=(?<value>-?\d+)", RegexOptions.CultureInvariant);

        /// <summary>One status line: frame, units, visible, hash and the further keys.</summary>
        public sealed record Line(int Frame, int Units, int Visible, string Hash, IReadOnlyDictionary<string, int> Keys);

        /// <summary>The status line of battle frame <paramref name="frame"/> (a multiple of 60), to wait on.</summary>
        public static string LineOfFrame(int frame) => "[BattleDemo] frame=" + frame.ToString(CultureInfo.InvariantCulture) + " ";

        /// <summary>Runs the game on <paramref name="dataDir"/> until it logs <paramref name="until"/>.</summary>
        public static (int ExitCode, string Output) RunUntil(string dataDir, string until, params string[] args)
        {
            var all = new List<string>(args) { "--data-dir", dataDir };
            return GameProcess.RunUntil(GameProcess.PathFor(typeof(BattleDemoRun).Assembly), until, all.ToArray());
        }

        /// <summary>Runs the game on <paramref name="dataDir"/> to its own end (a refused option).</summary>
        public static (int ExitCode, string Output) Run(string dataDir, params string[] args)
        {
            var all = new List<string>(args) { "--data-dir", dataDir };
            return GameProcess.Run(GameProcess.PathFor(typeof(BattleDemoRun).Assembly), all.ToArray());
        }

        public static List<Line> Lines(string output)
        {
            var lines = new List<Line>();
            foreach (Match m in s_Line.Matches(output))
            {
                var keys = new Dictionary<string, int>();
                foreach (Match k in s_Key.Matches(m.Groups["rest"].Value)) keys[k.Groups["key"].Value] = int.Parse(k.Groups["value"].Value, CultureInfo.InvariantCulture);
                lines.Add(new Line(Int(m, "frame"), Int(m, "units"), Int(m, "visible"), m.Groups["hash"].Value, keys));
            }
            return lines;
        }

        private static int Int(Match m, string name) => int.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);

        public static void DeleteQuietly(string folder)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
