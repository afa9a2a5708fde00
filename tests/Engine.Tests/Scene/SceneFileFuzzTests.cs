/*
 * Feeds 2000 damaged copies of one valid scene to SceneFile.Parse and lets only SceneDataException
 * pass. The sample uses the Settings, Links and Numbers components that the scene file tests
 * declare, so renaming a field there means changing the JSON here. The seed is fixed, so a failing
 * input comes back on the next run.
 */
using System.Text;
using Nimbo.TestSupport;

namespace Nimbo.Engine.Tests.Scene
{
    /// <summary>Fixed-seed damage to a scene file read as the loader reads it: every input either parses or fails with
    /// <see cref="SceneDataException"/>, nothing else.</summary>
    public sealed class SceneFileFuzzTests : EngineTest
    {
        private const int Inputs = 2000;

        private static string Sample()
        {
            string settings = typeof(Settings).FullName!, links = typeof(Links).FullName!, numbers = typeof(Numbers).FullName!;
            return @"{
  ""name"": ""Fuzz"",
  ""objects"": [
    { ""name"": ""Config"", ""active"": true, ""components"": [ { ""type"": """ + settings + @""", ""fields"": {
        ""Speed"": 2.5, ""Taste"": ""Sweet"", ""m_Title"": ""Hello"", ""m_BaseCount"": 7, ""m_Names"": [""a"", ""b""],
        ""m_Ids"": [3, 4, 5], ""m_Flavours"": [""Salty"", 2], ""m_Flag"": true, ""m_Letter"": ""z"" } } ] },
    { ""name"": ""Linker"", ""components"": [ { ""type"": """ + links + @""", ""fields"": {
        ""Target"": ""Config"", ""m_Root"": ""Config"", ""m_Settings"": ""Config"", ""m_Modes"": [""Linker"", null], ""m_AllSettings"": [""Config""] } } ] },
    { ""name"": ""Numbers"", ""active"": false, ""components"": [ { ""type"": """ + numbers + @""", ""fields"": {
        ""Size"": ""Two"", ""Flags"": ""A, B"", ""Real"": 1e300, ""Exact"": 12.5, ""Text"": ""中文 ✓"", ""Target"": null } } ] }
  ]
}";
        }

        [Fact]
        public void Damaged_scene_files_parse_or_fail_with_the_scene_error_only()
        {
            byte[] sample = Encoding.UTF8.GetBytes(Sample());
            // The undamaged sample must load, otherwise the loop would only exercise rejections of
            // an already broken file.
            Assert.Equal("Fuzz", SceneFile.Parse(Sample(), "fuzz.json").Name);
            var mutator = new Mutator(1403);
            int parsed = 0;
            for (int i = 0; i < Inputs; i++)
            {
                // Decoded the way the loader reads a file: invalid UTF-8 becomes U+FFFD.
                string json = Encoding.UTF8.GetString(mutator.MutateJson(sample));
                try
                {
                    // An exception of another type is not caught below, so it leaves the loop and
                    // fails the test.
                    SceneFile.Parse(json, "fuzz.json");
                    parsed++;
                }
                catch (SceneDataException)
                {
                }
            }

            // At least one input must parse and at least one must fail, which shows that the
            // damage is neither too weak nor too strong to be useful.
            Assert.InRange(parsed, 1, Inputs - 1);
        }
    }
}
