/*
 * Covers three helpers: the log listing of loaded assemblies, the lookup of type names by base
 * type, and percent-escaping. The listing test depends on process-wide state, namely the loaded
 * assemblies, the log helper and the text helper, so it sets both helpers and loads its own two
 * dynamic assemblies first. Its expected counts are computed from the assemblies loaded at that
 * moment, not fixed in the test.
 */
using System;
using System.Linq;
using System.Reflection;
using System.Reflection.Emit;
using GameFramework;
using HotFix.Game;

namespace Main.Tests.Runtime
{
    public sealed class UtilsTests : MainStaticsTest
    {
        // Two in-memory modules under the hot-update name: one with a type, one without.
        private static readonly AssemblyBuilder[] s_HotFixModules = CreateHotFixModules();

        private static AssemblyBuilder[] CreateHotFixModules()
        {
            // Both dynamic assemblies carry the same name, so the listing has to print two
            // separate blocks rather than merge them by name.
            AssemblyBuilder withType = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("HotFix"), AssemblyBuilderAccess.Run);
            withType.DefineDynamicModule("HotFix").DefineType("HotFix.Probe", TypeAttributes.Public | TypeAttributes.Class).CreateType();
            AssemblyBuilder empty = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("HotFix"), AssemblyBuilderAccess.Run);
            empty.DefineDynamicModule("HotFix");
            return new[] { withType, empty };
        }

        [Fact]
        public void The_assembly_listing_shows_hot_update_modules_and_counts_the_rest()
        {
            // Reading the field forces its initializer to run, so both modules are loaded before
            // the first listing.
            Assert.Equal(2, s_HotFixModules.Length);
            var log = new CapturingLogHelper();
            GameFrameworkLog.SetLogHelper(log);
            Utility.Text.SetTextHelper(new ZStringTextHelper());

            Base.Utils.LogAssemblyInfo(); // loads what the listing itself needs
            log.Lines.Clear();
            // Taken after the warm-up call, so that the set counted here matches the set the
            // second listing sees.
            Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
            Base.Utils.LogAssemblyInfo();

            string[] lines = log.Lines.Select(l => l.Text).ToArray();
            int start = Array.IndexOf(lines, "asm: [ HotFix ]");
            Assert.Equal(new[] { "asm: [ HotFix ]", "typesCnt: [ 1 ]", "    type: [ HotFix.Probe ]", "asm: [ HotFix ]", "typesCnt: [ 0 ]", "no type in assembly." }, lines.Skip(start).Take(6));
            // The sixth line of the two blocks is the notice for the empty module, the one line
            // expected above Debug level.
            Assert.Equal(GameFrameworkLogLevel.Warning, log.Lines[start + 5].Level);

            int nimbo = loaded.Count(a => a.FullName!.StartsWith("Nimbo", StringComparison.Ordinal));
            int system = loaded.Count(a => a.FullName!.StartsWith("System", StringComparison.Ordinal));
            Assert.True(nimbo >= 2); // the engine and the framework's scene components
            // The last count is what remains after both prefixes, so the two HotFix modules are
            // included in it although they are also listed in full.
            Assert.Equal(
                new[] { "Nimbo asm cnt: [ " + nimbo + " ]", "System asm cnt: [ " + system + " ]", "Other asm cnt: [ " + (loaded.Length - nimbo - system) + " ]" },
                lines.TakeLast(3));
            Assert.All(log.Lines, l => Assert.True(l.Level == GameFrameworkLogLevel.Debug || l.Text == "no type in assembly."));
        }

        [Fact]
        public void Type_names_are_the_sorted_concrete_classes_or_none()
        {
            Assert.Equal(new[] { "HotFix.Game.ZStringTextHelper" }, Base.Utils.GetTypeNames(typeof(Utility.Text.ITextHelper), "Main"));
            string[] components = Base.Utils.GetTypeNames(typeof(Nimbo.Engine.Component), "Main")!;
            Assert.Contains("HotFix.Game.ConsoleToSceen", components);
            Assert.Equal(components.OrderBy(n => n).ToArray(), components);
            // An assembly that is not found gives null, not an empty array, so callers have to
            // tell the two apart.
            Assert.Null(Base.Utils.GetTypeNames(typeof(object), "No.Such.Assembly"));
        }

        [Theory]
        [InlineData(" ", "%20")]
        [InlineData("a-_.~Z9", "a-_.~Z9")]
        [InlineData("é", "%C3%A9")]
        [InlineData("汉/?&", "%E6%B1%89%2F%3F%26")]
        public void Escaping_uses_percent_forms_of_utf8_bytes(string text, string escaped)
        {
            // Bytes are escaped, not characters: é is C3 A9 in UTF-8 and becomes two groups. A
            // space becomes %20 rather than a plus sign.
            Assert.Equal(escaped, WebUtility.EscapeString(text));
            Assert.Equal(text, WebUtility.UnescapeString(escaped));
        }
    }
}
