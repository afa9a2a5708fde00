/*
 * Checks how scene JSON becomes components: which fields can be set, how values and object names
 * convert, and what error text bad input gives. The small component and enum types at the top are
 * the targets that the JSON names by full type name, so their field names, modifiers and enum
 * values are part of the tests. Error cases call SceneFile.Parse directly and compare the start of
 * the message. The other tests write scene files, register them with Scenes.SetBuildList and then
 * start a HeadlessRunner, in that order, before they look at live objects.
 */
using System.Collections.Generic;

namespace Nimbo.Engine.Tests.Scene
{
    public enum Flavour
    {
        Plain = 0,
        Salty = 1,
        Sweet = 2,
    }

    /// <summary>
    /// The byte base gives two different errors for numbers: -1 and 300 do not fit a byte and are
    /// outside the range, while 3 fits but is not a member.
    /// </summary>
    public enum Small : byte
    {
        Zero = 0,
        One = 1,
        Two = 2,
    }

    /// <summary>
    /// As a flags enum it accepts combinations: 3 is A and B together and loads, while 4 has a bit
    /// that no member defines and is refused.
    /// </summary>
    [System.Flags]
    public enum Marks
    {
        None = 0,
        A = 1,
        B = 2,
    }

    /// <summary>
    /// Holds the types with tricky limits: a byte enum, flags, a double and a decimal, whose ranges
    /// differ. For example 1e30 fits a double but not a decimal, so the loader has to check against
    /// the type of the field.
    /// </summary>
    public sealed class Numbers : Component
    {
#pragma warning disable CS0649 // set from scene data
        public Small Size;
        public Marks Flags;
        public double Real;
        public decimal Exact;
        public string? Text;
        public SceneObject? Target;
#pragma warning restore CS0649
    }

    /// <summary>
    /// The private field sits in a base class on purpose. Reflection on a derived type does not
    /// return private fields of its bases, so the loader has to walk up the hierarchy to set
    /// m_BaseCount on a Settings component.
    /// </summary>
    public class SettingsBase : Component
    {
        private int m_BaseCount = 1;

        public int BaseCount => m_BaseCount;
    }

    /// <summary>
    /// Each default differs from the value that the loading test writes, so a field the loader
    /// skipped cannot pass unnoticed.
    /// </summary>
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
        /// <summary>
        /// Private and without the m_ prefix, so scene data may not set it: the loader answers with
        /// the same unknown field error as for a name that does not exist.
        /// </summary>
        private int secret = 0;
#pragma warning restore CS0414

        public string Title => m_Title;

        public string[] Names => m_Names;

        public List<int> Ids => m_Ids;

        public Flavour[] Flavours => m_Flavours;

        public bool Flag => m_Flag;

        public char Letter => m_Letter;

        /// <summary>
        /// Keeps the title as it was when the create hook ran. Title alone could not show whether
        /// the field was set before or after that hook.
        /// </summary>
        public string? TitleSeenAtCreate { get; private set; }

        protected override void OnCreate() => TitleSeenAtCreate = m_Title;
    }

    /// <summary>A settings record: plain values set member by member from a JSON object.</summary>
    public sealed class Tuning
    {
#pragma warning disable CS0649 // set from scene data
        public int Level;
        public string? Label;
#pragma warning restore CS0649
    }

    /// <summary>
    /// Gives the loader a nested object to fill, so that errors inside it can be checked for their
    /// path, as in field 'Tuning'.Level.
    /// </summary>
    public sealed class Tuned : Component
    {
#pragma warning disable CS0649 // set from scene data
        public Tuning? Tuning;
#pragma warning restore CS0649
    }

    /// <summary>
    /// Each field is given an object's name in the JSON, and the type of the field decides what is
    /// stored: the object, its transform or a component on it. The array and the list check the
    /// same rule for elements.
    /// </summary>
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

        /// <summary>
        /// True only if the link was already in place when the create hook ran.
        /// </summary>
        protected override void OnCreate() => SawSettingsAtCreate = m_Settings != null;
    }

    public sealed class SceneFileTests : EngineTest
    {
        /// <summary>
        /// Wraps one component in a scene named T with an object named O, which is why those two
        /// names recur in the expected messages. An empty argument gives an object without
        /// components of its own from the file.
        /// </summary>
        private static string SceneWith(string componentJson) =>
            "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\", \"components\": [ " + componentJson + " ] } ] }";

        private static readonly string s_SettingsType = typeof(Settings).FullName!;

        [Fact]
        public void Field_values_from_the_file_reach_public_and_private_m_fields_before_the_create_hook()
        {
            // The JSON covers one value of each supported kind, a comment that strict JSON would
            // refuse, and an inactive object.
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
            // Equal to Title only if the loader fills the fields before it runs the create hook.
            Assert.Equal("Hello", settings.TitleSeenAtCreate);
            Assert.Equal(7, settings.BaseCount);
            Assert.Equal(new[] { "a", "b" }, settings.Names);
            Assert.Equal(new List<int> { 3, 4, 5 }, settings.Ids);
            // The file gives the first element by name and the second as the number 2, which is
            // the value of Sweet, so both spellings work inside one array.
            Assert.Equal(new[] { Flavour.Salty, Flavour.Sweet }, settings.Flavours);
            Assert.True(settings.Flag);
            Assert.Equal('z', settings.Letter);
            // Find has to return inactive objects too, or this line would fail on null.
            Assert.False(SceneObject.Find("Sleeping")!.IsActive);
            Assert.Equal("Main", Scenes.Active!.Name);
            Assert.Equal(0, Scenes.Active.BuildIndex);
        }

        [Fact]
        public void Fields_naming_objects_of_the_file_get_the_object_its_transform_or_its_component()
        {
            string links = typeof(Links).FullName!;
            // Linker stands before the object it names, so the loader cannot resolve names while
            // it reads the objects one by one. All of them must exist before the links are set.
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
            // Linker is first in the file, yet its create hook already sees the component of the
            // later object. Creating the components and linking them therefore come before the
            // create hooks.
            Assert.True(linker.SawSettingsAtCreate);
            // A null in the JSON stays a null element and keeps its place, so the array still has
            // three entries.
            Assert.Equal(new[] { linker.SceneObject, null, later }, linker.Modes);
            Assert.Same(later.GetComponent<Settings>(), Assert.Single(linker.AllSettings));
        }

        /// <summary>
        /// Each row is a scene and the start of its error message. The message narrows down to the
        /// failing part: for m_Ids with [1, "x"] the first element is fine and the second is not,
        /// so it names 'm_Ids[1]'. In the row where m_Settings names O, the object exists but
        /// carries only a Links component, so the complaint is about the missing component and not
        /// the name.
        /// </summary>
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
            // Parse alone must find these errors, including unknown types and dangling object
            // names. No runner is started and no scene is built.
            SceneDataException error = Assert.Throws<SceneDataException>(() => SceneFile.Parse(json, "bad.json"));
            // Compares only the start, because several rows leave out the tail of the message. The
            // whole message is passed along so that a failed row shows what came instead.
            Assert.True(error.Message.StartsWith(expectedPrefix, System.StringComparison.Ordinal), error.Message);
        }

        private static readonly string s_NumbersType = typeof(Numbers).FullName!;

        /// <summary>
        /// Takes the inside of the fields object as raw JSON text, so a row can hold what a
        /// serialiser would not write, such as a key given twice or a lone surrogate escape.
        /// </summary>
        private static string NumbersWith(string fields) => SceneWith("{ \"type\": \"" + s_NumbersType + "\", \"fields\": { " + fields + " } }");

        /// <summary>
        /// Builds the part of the message in front of the reason. A row that uses it without adding
        /// a reason checks only that the right field is named.
        /// </summary>
        private static string Field(string name) => "Scene 'T', object 'O', component '" + s_NumbersType + "', field '" + name + "': ";

        /// <summary>Inputs that made the loader throw other exceptions, or accept values that are wrong.</summary>
        public static TheoryData<string, string> HostileScenes => new TheoryData<string, string>
        {
            { NumbersWith("\"Exact\": 1e30"), Field("Exact") + "1e30 is out of range for Decimal." },
            { NumbersWith("\"Real\": 1e400"), Field("Real") + "1e400 is out of range for Double." },
            { NumbersWith("\"Real\": -1e400"), Field("Real") + "-1e400 is out of range for Double." },
            { NumbersWith("\"Text\": \"\\ud800\""), Field("Text") + "\"\\ud800\" is not valid text." },
            { NumbersWith("\"Target\": \"\\udc00O\""), Field("Target") },
            { NumbersWith("\"\\ud800\": 1"), "Scene 'T', object 'O', component '" + s_NumbersType + "': \"fields\": a key is not valid text." },
            { "{ \"name\": \"T\", \"objects\": [ { \"name\": \"\\ud800\" } ] }", "Scene 'T': the name of object #0: " },
            { "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\", \"\\ud800\": 1 } ] }", "Scene 'T': object #0: a key is not valid text." },
            { "{ \"name\": \"\\ud800\", \"objects\": [] }", "Scene 'bad.json': \"name\": " },
            { "{ \"\\ud800\": 1, \"objects\": [] }", "Scene 'bad.json': a key is not valid text." },
            { SceneWith("{ \"type\": \"X, =\" }"), "Scene 'T', object 'O', component 'X, =': unknown component type 'X, ='." },
            { SceneWith("{ \"type\": \"\\ud800\" }"), "Scene 'T', object 'O': a component \"type\": " },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": \"+1\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': '+1' is not a member" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": \" 2\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': ' 2' is not a member" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": \"Salty,Sweet\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': 'Salty,Sweet' is not a member" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": \" Sweet\" } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': ' Sweet' is not a member" },
            { SceneWith("{ \"type\": \"" + s_SettingsType + "\", \"fields\": { \"Taste\": 7 } }"), "Scene 'T', object 'O', component '" + s_SettingsType + "', field 'Taste': 7 is not a member" },
            { NumbersWith("\"Size\": -1"), Field("Size") + "-1 is outside the range of " + typeof(Small).FullName + "." },
            { NumbersWith("\"Size\": 300"), Field("Size") + "300 is outside the range of " + typeof(Small).FullName + "." },
            { NumbersWith("\"Size\": 3"), Field("Size") + "3 is not a member of " + typeof(Small).FullName + "." },
            { NumbersWith("\"Flags\": 4"), Field("Flags") + "4 is not a member of " + typeof(Marks).FullName + "." },
            { NumbersWith("\"Flags\": \"A,C\""), Field("Flags") + "'A,C' is not a member" },
            { NumbersWith("\"Real\": 1, \"Real\": 2"), Field("Real") + "the field is given twice." },
            { SceneWith("{ \"type\": \"" + typeof(Tuned).FullName + "\", \"fields\": { \"Tuning\": { \"Level\": 1, \"Level\": 2 } } }"), "Scene 'T', object 'O', component '" + typeof(Tuned).FullName + "', field 'Tuning'.Level: the field is given twice." },
            { SceneWith("{ \"type\": \"" + new string('T', 5000) + "\" }"), "Scene 'T', object 'O': a component \"type\" of 5000 characters is longer than any type name." },
            { "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\", \"active\": true, \"active\": false } ] }", "Scene 'T', object 'O': key \"active\" is given twice." },
            { "{ \"name\": \"T\", \"name\": \"U\", \"objects\": [] }", "Scene 'T': key \"name\" is given twice." },
            { "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\" }, { \"name\": \"O\" } ] }", "Scene 'T', object 'O': another object of the scene has the same name." },
            { "{ \"name\": \"T\", \"objects\": [ { \"name\": \"O\", \"components\": [ { \"type\": \"" + s_NumbersType + "\", \"fields\": { \"Target\": \"P\" } } ] }, { \"name\": \"P\" }, { \"name\": \"P\" } ] }", "Scene 'T', object 'P': another object of the scene has the same name." },
        };

        [Fact]
        public void A_megabyte_type_name_is_refused_without_being_looked_up()
        {
            // 1 << 20 is 1,048,576 characters, about 2 MB as a UTF-16 string. It is built before
            // the first reading so that its own cost is not counted.
            string json = SceneWith("{ \"type\": \"" + new string('N', 1 << 20) + "\" }");
            // The counter covers the current thread only, so tests running on other threads do not
            // disturb the difference.
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<SceneDataException>(() => SceneFile.Parse(json, "bad.json"));
            // The document and the name itself take a few megabytes; a lookup in every assembly took over a hundred.
            Assert.True(System.GC.GetAllocatedBytesForCurrentThread() - before < 24L << 20);
        }

        [Theory]
        [MemberData(nameof(HostileScenes))]
        public void Hostile_values_give_the_loader_error_naming_object_and_field(string json, string expectedPrefix)
        {
            // How the message begins depends on how far the loader got. Until the scene name has
            // been read it uses the file name passed here, then the scene name, and an object
            // whose name cannot be used is called #0 by its position.
            SceneDataException error = Assert.Throws<SceneDataException>(() => SceneFile.Parse(json, "bad.json"));
            Assert.True(error.Message.StartsWith(expectedPrefix, System.StringComparison.Ordinal), error.Message);
        }

        [Fact]
        public void Exact_enum_names_flag_combinations_and_member_numbers_still_load()
        {
            // The counterpart of the refused values: a space after the comma in "A, B" is
            // accepted, while the leading space in " Sweet" is not. 1e300 fits the double here,
            // and 1e400 does not.
            Scenes.SetBuildList(WriteScene("enums.json", NumbersWith("\"Size\": 2, \"Flags\": \"A, B\", \"Real\": 1e300, \"Exact\": 12.5")));
            new HeadlessRunner().Start();

            Numbers numbers = SceneObject.Find("O")!.GetComponent<Numbers>()!;
            Assert.Equal(Small.Two, numbers.Size);
            Assert.Equal(Marks.A | Marks.B, numbers.Flags);
            Assert.Equal(1e300, numbers.Real);
            Assert.Equal(12.5m, numbers.Exact);
            // Numbers made of flag bits and a member's number parse as well.
            Assert.Equal("T", SceneFile.Parse(NumbersWith("\"Flags\": 3, \"Size\": 0"), "x").Name);
        }

        [Fact]
        public void A_malformed_type_name_is_the_documented_argument_error_of_add_component()
        {
            // The scene only supplies a live object to call AddComponent on.
            Scenes.SetBuildList(WriteScene("one.json", SceneWith("")));
            new HeadlessRunner().Start();

            // The same malformed type name gives a SceneDataException when it stands in a scene
            // file. Called from code it is a wrong argument, so the exception type and the
            // parameter name differ.
            System.ArgumentException error = Assert.Throws<System.ArgumentException>(() => SceneObject.Find("O")!.AddComponent("X, ="));
            Assert.Equal("typeName", error.ParamName);
            Assert.StartsWith("Can not find component type 'X, ='.", error.Message, System.StringComparison.Ordinal);
        }

        [Fact]
        public void Reloading_a_hostile_scene_logs_the_scene_not_loaded_error_and_keeps_the_running_scene()
        {
            // Index 0 is the scene that runs first and index 1 the one that cannot be loaded. The
            // order matters, since Load(1) and the index check below rely on it.
            Scenes.SetBuildList(
                WriteScene("good.json", SceneWith("")),
                WriteScene("hostile.json", NumbersWith("\"Text\": \"\\ud800\", \"Exact\": 1e30")));
            var runner = new HeadlessRunner();
            runner.Start();
            SceneObject before = SceneObject.Find("O")!;

            // Load does not throw for bad content. The failure is reported through the log by the
            // time the next frame has run.
            Scenes.Load(1);
            runner.Step();

            // The old object must survive, so the new file has to be checked completely before the
            // running scene is torn down.
            Assert.False(before.IsDestroyed);
            Assert.Equal(0, Scenes.Active!.BuildIndex);
            // Exactly one error, although two fields of the hostile scene are bad: the load stops
            // at the first problem.
            CapturedLog error = Assert.Single(Log.Entries, e => e.Kind == LogKind.Error);
            Assert.StartsWith("Scene #1 was not loaded:", error.Message, System.StringComparison.Ordinal);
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

            // The file is sound JSON here and only a field name is wrong, so this covers a failure
            // that shows up when the fields are matched against the component type.
            Scenes.Load(1);
            runner.Step();

            // The same instance, not merely an object of the same name: a reload of the good scene
            // would also have an O, but a new one.
            Assert.Same(before, SceneObject.Find("O"));
            Assert.False(before.IsDestroyed);
            Assert.Equal(0, Scenes.Active!.BuildIndex);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("unknown field 'm_Nope'"));
        }

        [Fact]
        public void A_scene_index_outside_the_build_list_is_refused()
        {
            Scenes.SetBuildList(WriteScene("one.json", SceneWith("")));
            // With one scene in the list, 0 is the only valid index. Both sides of the range throw
            // at the call itself, unlike bad file content, which is logged.
            Assert.Throws<System.ArgumentOutOfRangeException>(() => Scenes.Load(1));
            Assert.Throws<System.ArgumentOutOfRangeException>(() => Scenes.Load(-1));
        }
    }
}
