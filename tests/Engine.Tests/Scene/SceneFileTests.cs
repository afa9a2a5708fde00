using System.Collections.Generic;

namespace Nimbo.Engine.Tests.Scene
{
    public enum Flavour
    {
        Plain = 0,
        Salty = 1,
        Sweet = 2,
    }

    public class SettingsBase : Component
    {
        private int m_BaseCount = 1;

        public int BaseCount => m_BaseCount;
    }

    public sealed class Settings : SettingsBase
    {
#pragma warning disable CS0649 // set from scene data
        public float Speed = 1f;
        public Flavour Taste;
        private string m_Title = "default";
        private string[] m_Names = System.Array.Empty<string>();
        private List<int> m_Ids = new List<int>();
        private Flavour[] m_Flavours = System.Array.Empty<Flavour>();
        private bool m_Flag;
        private char m_Letter = 'a';
#pragma warning restore CS0649
#pragma warning disable CS0414 // read only through scene data in the error cases
        private int secret = 0;
#pragma warning restore CS0414

        public string Title => m_Title;

        public string[] Names => m_Names;

        public List<int> Ids => m_Ids;

        public Flavour[] Flavours => m_Flavours;

        public bool Flag => m_Flag;

        public char Letter => m_Letter;

        public string? TitleSeenAtCreate { get; private set; }

        protected override void OnCreate() => TitleSeenAtCreate = m_Title;
    }

    public sealed class Links : Component
    {
#pragma warning disable CS0649 // set from scene data
        public SceneObject? Target;
        private Transform? m_Root;
        private Settings? m_Settings;
        private SceneObject?[] m_Modes = System.Array.Empty<SceneObject?>();
        private List<Settings> m_AllSettings = new List<Settings>();
#pragma warning restore CS0649

        public Transform? Root => m_Root;

        public Settings? LinkedSettings => m_Settings;

        public SceneObject?[] Modes => m_Modes;

        public List<Settings> AllSettings => m_AllSettings;

        public bool SawSettingsAtCreate { get; private set; }

        protected override void OnCreate() => SawSettingsAtCreate = m_Settings != null;
    }

    public sealed class SceneFileTests : EngineTest
    {
        private static string SceneWith(string componentJson) =>
            "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\", \"components\": [ " + componentJson + " ] } ] }";

        private static readonly string s_SettingsType = typeof(Settings).FullName!;

        [Fact]
        public void Field_values_from_the_file_reach_public_and_private_m_fields_before_the_create_hook()
        {
            Scenes.SetBuildList(WriteScene("main.json", @"{
              ""name"": ""Main"",
              // comments are allowed
              ""objects"": [
                { ""name"": ""Config"", ""components"": [ { ""type"": """ + s_SettingsType + @""", ""fields"": {
                    ""Speed"": 2.5, ""Taste"": ""Sweet"", ""m_Title"": ""Hello"", ""m_BaseCount"": 7,
                    ""m_Names"": [""a"", ""b""], ""m_Ids"": [3, 4, 5], ""m_Flavours"": [""Salty"", 2],
                    ""m_Flag"": true, ""m_Letter"": ""z"" } } ] },
                { ""name"": ""Sleeping"", ""active"": false }
              ]
            }"));
            new HeadlessRunner().Start();

            Settings settings = Assert.IsType<Settings>(SceneObject.Find("Config")!.GetComponent(s_SettingsType));
            Assert.Equal(2.5f, settings.Speed);
            Assert.Equal(Flavour.Sweet, settings.Taste);
            Assert.Equal("Hello", settings.Title);
            Assert.Equal("Hello", settings.TitleSeenAtCreate);
            Assert.Equal(7, settings.BaseCount);
            Assert.Equal(new[] { "a", "b" }, settings.Names);
            Assert.Equal(new List<int> { 3, 4, 5 }, settings.Ids);
            Assert.Equal(new[] { Flavour.Salty, Flavour.Sweet }, settings.Flavours);
            Assert.True(settings.Flag);
            Assert.Equal('z', settings.Letter);
            Assert.False(SceneObject.Find("Sleeping")!.IsActive);
            Assert.Equal("Main", Scenes.Active!.Name);
            Assert.Equal(0, Scenes.Active.BuildIndex);
        }

        [Fact]
        public void Fields_naming_objects_of_the_file_get_the_object_its_transform_or_its_component()
        {
            string links = typeof(Links).FullName!;
            Scenes.SetBuildList(WriteScene("links.json", @"{ ""name"": ""L"", ""objects"": [
                { ""name"": ""Linker"", ""components"": [ { ""type"": """ + links + @""", ""fields"": {
                    ""Target"": ""Later"", ""m_Root"": ""Later"", ""m_Settings"": ""Later"", ""m_Modes"": [""Linker"", null, ""Later""],
                    ""m_AllSettings"": [""Later""] } } ] },
                { ""name"": ""Later"", ""components"": [ { ""type"": """ + s_SettingsType + @""" } ] }
            ] }"));
            new HeadlessRunner().Start();

            SceneObject later = SceneObject.Find("Later")!;
            Links linker = SceneObject.Find("Linker")!.GetComponent<Links>()!;
            Assert.Same(later, linker.Target);
            Assert.Same(later.Transform, linker.Root);
            Assert.Same(later.GetComponent<Settings>(), linker.LinkedSettings);
            Assert.True(linker.SawSettingsAtCreate);
            Assert.Equal(new[] { linker.SceneObject, null, later }, linker.Modes);
            Assert.Same(later.GetComponent<Settings>(), Assert.Single(linker.AllSettings));
        }

        public static TheoryData<string, string> BadScenes => new TheoryData<string, string>
        {
            { SceneWith("{ \"type\": \"No.Such.Type\" }"), "Scene 'T', object 'O', component 'No.Such.Type': unknown component type 'No.Such.Type'." },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"m_Nope\": 1 } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "': unknown field 'm_Nope'." },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"secret\": 1 } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "': unknown field 'secret'." },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"m_Flag\": \"yes\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'm_Flag': expected true or false" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"m_BaseCount\": 1.5 } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'm_BaseCount': 1.5 is not a whole number" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": \"Bitter\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': 'Bitter' is not a member" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"m_Ids\": [1, \"x\"] } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'm_Ids[1]': expected an integer" },
            { SceneWith("{ \"type\": \"" + typeof(Flavour).FullName + "\" }"), "Scene 'T', object 'O', component '" + typeof(Flavour).FullName + "': type '" + typeof(Flavour).FullName + "' is not a concrete component type." },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"field\": {} }"), "Scene 'T', object 'O', component '" + s_SettingsType + "': unknown key \"field\"." },
            { "{ \"name\": \"T\", \"objects\": [ { \"components\": [] } ] }", "Scene 'T': object #0 needs a string \"name\"." },
            { SceneWith("{ \"type\": \"" + typeof(Links).FullName + "\", \"fields\": { \"Target\": \"Nobody\" } }"), "Scene 'T', object 'O', component '" + typeof(Links).FullName + "', field 'Target': no object named 'Nobody' in the scene." },
            { SceneWith("{ \"type\": \"" + typeof(Links).FullName + "\", \"fields\": { \"m_Settings\": \"O\" } }"), "Scene 'T', object 'O', component '" + typeof(Links).FullName + "', field 'm_Settings': object 'O' has no component of type '" + s_SettingsType + "'." },
            { "{ \"name\": \"T\", \"objects\": [ ", "Scene 'bad.json': invalid JSON" },
        };

        [Theory]
        [MemberData(nameof(BadScenes))]
        public void A_bad_scene_file_gives_an_error_naming_object_component_and_field(string json, string expectedPrefix)
        {
            SceneDataException error = Assert.Throws<SceneDataException>(() => SceneFile.Parse(json, "bad.json"));
            Assert.True(error.Message.StartsWith(expectedPrefix, System.StringComparison.Ordinal), error.Message);
        }

        [Fact]
        public void Loading_a_bad_scene_logs_the_error_and_keeps_the_running_scene()
        {
            Scenes.SetBuildList(
                WriteScene("good.json", SceneWith("{ \"type\": \"" + s_SettingsType + "\" }")),
                WriteScene("bad.json", SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"m_Nope\": 1 } }")));
            var runner = new HeadlessRunner();
            runner.Start();
            SceneObject before = SceneObject.Find("O")!;

            Scenes.Load(1);
            runner.Step();

            Assert.Same(before, SceneObject.Find("O"));
            Assert.False(before.IsDestroyed);
            Assert.Equal(0, Scenes.Active!.BuildIndex);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("unknown field 'm_Nope'"));
        }

        [Fact]
        public void A_scene_index_outside_the_build_list_is_refused()
        {
            Scenes.SetBuildList(WriteScene("one.json", SceneWith("")));
            Assert.Throws<System.ArgumentOutOfRangeException>(() => Scenes.Load(1));
            Assert.Throws<System.ArgumentOutOfRangeException>(() => Scenes.Load(-1));
        }
    }
}
