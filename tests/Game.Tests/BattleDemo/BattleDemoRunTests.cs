using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Nimbo.Game.Tests.BattleDemo
{
    /// <summary>The game booted headless into the battle, as a child process.</summary>
    [Trait("Category", "Slow")]
    public sealed class BattleDemoRunTests : IDisposable
    {
        private const string Units = "1000";
        // Battle frames, counted by the battle itself: the armies have met and every feature is at work well before.
        private const int LastFrame = 600;

        /// <summary>Keys the battle's features add to the status line; each shows up above 0 on some line.</summary>
        public static readonly string[] GrowthKeys = { "projectiles", "dying", "shadows", "bars", "numbers", "movements", "trails", "ropes", "swords", "lightning", "particles", "items", "regions" };

        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-battle-demo-").FullName;

        private List<BattleDemoRun.Line> RunBattle(string name, params string[] extra)
        {
            var args = new List<string> { "--headless", "--battle-units", Units };
            args.AddRange(extra);
            (int code, string output) = BattleDemoRun.RunUntil(Path.Combine(m_TempDir, name), BattleDemoRun.LineOfFrame(LastFrame), args.ToArray());
            Assert.True(code == 0, output);
            List<BattleDemoRun.Line> lines = BattleDemoRun.Lines(output);
            // One line every 60 battle frames, none missing, up to the awaited one.
            Assert.Equal(Enumerable.Range(1, LastFrame / 60).Select(i => i * 60), lines.Select(l => l.Frame));
            return lines;
        }

        [Fact]
        public void An_inline_and_a_threaded_run_log_the_same_lines_with_units_drawn_and_every_feature_at_work()
        {
            List<BattleDemoRun.Line> threaded = RunBattle("threaded");
            List<BattleDemoRun.Line> inline = RunBattle("inline", "--inline-jobs");

            Assert.Equal(threaded.Select(l => (l.Frame, l.Units, l.Hash)), inline.Select(l => (l.Frame, l.Units, l.Hash)));
            Assert.All(threaded, l => Assert.True(l.Visible > 0 && l.Units >= 1008, l.ToString()));
            // The armies march: the records the systems write change from line to line.
            Assert.Equal(threaded.Count, threaded.Select(l => l.Hash).Distinct().Count());
            foreach (string key in GrowthKeys)
            {
                Assert.True(threaded.All(l => l.Keys.ContainsKey(key)), key + " missing");
                Assert.True(threaded.Any(l => l.Keys[key] > 0), key + " never above 0");
            }
        }

        [Fact]
        public void The_enemy_count_follows_the_option_and_a_bad_count_is_refused()
        {
            List<BattleDemoRun.Line> lines = RunBattle("small", "--battle-units", "40");
            Assert.Equal(48, lines[0].Units - lines[0].Keys.GetValueOrDefault("dying"));

            (int code, string output) = BattleDemoRun.Run(Path.Combine(m_TempDir, "bad"), "--headless", "--battle-units", "-5");
            Assert.Equal(2, code);
            Assert.Contains("--battle-units needs a whole number", output);
        }

        public void Dispose() => BattleDemoRun.DeleteQuietly(m_TempDir);
    }
}
