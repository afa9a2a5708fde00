/*
 * Checks how sound groups and their agents are routed through the tree of audio mixer groups, and
 * how loud the emitters end up. StartSounds writes an optional mixer file and starts the
 * framework; PlayOn then plays a tone and returns the emitter whose output group and volume are
 * compared. Binding goes by path: a sound group looks for its name under Master, and an agent for
 * its index under that. The last tests cover bad trees, the lookup of groups and repeated loading,
 * partly by calling the static mixer directly.
 */
using System.IO;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Audio;
using Nimbo.TestSupport.Audio;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.Sound
{
    public sealed class SoundMixerTests : LoaderFixture
    {
        private const string Tone = "Assets/Sounds/Tone.wav";

        private SoundComponent Sounds => Fw.GameEntry.GetComponent<SoundComponent>()!;

        /// <summary>Starts the framework with a Music group of two agents (and an Fx group of one), bound to the mixer file when one is given.</summary>
        private void StartSounds(string? mixerJson)
        {
            Source("Tone.wav", WavWriter.Tone(2f, 8000));
            Pack(new PackManifest { Packs = { PackOf("Packs/sounds", "LoadFromMemory", false, AssetOf(Tone, "Tone.wav", "audio")) } });
            string mixerField = string.Empty;
            if (mixerJson != null)
            {
                // The file has to be in place before Start, because the component reads it while
                // starting up.
                Directory.CreateDirectory(Path.Combine(Paths.ContentPath, "Audio"));
                File.WriteAllText(Path.Combine(Paths.ContentPath, "Audio", "Mixer.json"), mixerJson);
                // Without a mixer file the field is left out of the component's JSON altogether.
                mixerField = "\"m_AudioMixer\": \"Audio/Mixer.json\", ";
            }
            Start(extraComponents: ", " + Component<SoundComponent>(mixerField + "\"m_SoundGroups\": [ { \"m_Name\": \"Music\", \"m_AgentHelperCount\": 2 }, { \"m_Name\": \"Fx\", \"m_AgentHelperCount\": 1 } ]"));
            Frames(1);
        }

        /// <summary>
        /// Builds Master with the single child Music. Both arguments are raw JSON: musicGroups
        /// holds the children of Music, and musicFields follows directly after its name, so it must
        /// begin with a comma.
        /// </summary>
        private static string Tree(string musicGroups = "", string musicFields = "") =>
            "{ \"name\": \"Master\", \"groups\": [ { \"name\": \"Music\"" + musicFields + (musicGroups.Length > 0 ? ", \"groups\": [ " + musicGroups + " ]" : "") + " } ] }";

        /// <summary>
        /// The index counts from 0 and is also the name of the mixer group the agent looks for
        /// below its sound group's.
        /// </summary>
        private DefaultSoundAgentHelper Agent(string group, int index) => (DefaultSoundAgentHelper)((GameFramework.Sound.SoundManager.SoundGroup)Sounds.GetSoundGroup(group)!).Agents[index].Helper;

        private SoundGroupHelperBase GroupHelper(string group) => SceneObject.Find("Framework/Sound Instances/Sound Group - " + group)!.GetComponent<SoundGroupHelperBase>()!;

        /// <summary>
        /// The index must be the agent the sound will land on, which is 0 when the group is idle.
        /// The check on IsPlaying catches a wrong guess.
        /// </summary>
        private SoundEmitter PlayOn(string group, int index)
        {
            int serial = Sounds.PlaySound(Tone, group);
            RunUntil(() => !Sounds.IsLoadingSound(serial));
            SoundEmitter emitter = Agent(group, index).Emitter;
            Assert.True(emitter.IsPlaying);
            return emitter;
        }

        // Volume and mute of Master, Master/Music and Master/Music/0, and what agent 0 of Music is heard at.
        [Theory]
        [InlineData(1f, false, 1f, false, 1f, false, 1f)]
        [InlineData(0.5f, false, 0.5f, false, 0.5f, false, 0.125f)]
        [InlineData(0.8f, false, 1f, false, 0.25f, false, 0.2f)]
        [InlineData(1f, true, 1f, false, 1f, false, 0f)]
        [InlineData(1f, false, 0.5f, true, 1f, false, 0f)]
        [InlineData(1f, false, 1f, false, 0.5f, true, 0f)]
        [InlineData(0f, false, 1f, false, 1f, false, 0f)]
        public void An_agent_is_heard_at_the_product_of_the_volumes_along_its_path_and_not_at_all_under_a_mute(float master, bool masterMute, float music, bool musicMute, float agent, bool agentMute, float heard)
        {
            // The invariant culture keeps the decimal point; a comma from the local culture would
            // break the JSON.
            string Fields(float v, bool m) => ", \"volume\": " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"mute\": " + (m ? "true" : "false");
            StartSounds("{ \"name\": \"Master\"" + Fields(master, masterMute) + ", \"groups\": [ { \"name\": \"Music\"" + Fields(music, musicMute)
                + ", \"groups\": [ { \"name\": \"0\"" + Fields(agent, agentMute) + " } ] } ] }");
            SoundEmitter emitter = PlayOn("Music", 0);
            Assert.Same(AudioMixer.Find("Master/Music/0"), emitter.OutputGroup);
            // Volumes multiply along the path: 0.8 * 1 * 0.25 = 0.2, and 0.5 three times gives
            // 0.125. A mute at any of the three levels gives 0.
            Assert.Equal(heard, emitter.OutputVolume, 4);
            // The sound and its sound group are at full volume, so the emitter's output equals the
            // mixer group's effective volume.
            Assert.Equal(heard, AudioMixer.Find("Master/Music/0")!.EffectiveVolume, 4);
        }

        [Fact]
        public void Groups_bind_to_their_mixer_group_or_Master_and_agents_to_their_own_or_their_groups()
        {
            // Only a child named 1 exists, so agent 1 gets its own mixer group and agent 0 falls
            // back to Master/Music.
            StartSounds(Tree("{ \"name\": \"1\" }"));
            Assert.Equal("Master/Music", GroupHelper("Music").AudioMixerGroup!.Path);
            Assert.Equal("Master/Music", Agent("Music", 0).AudioMixerGroup!.Path);
            Assert.Equal("Master/Music/1", Agent("Music", 1).AudioMixerGroup!.Path);
            // No "Master/Fx": the group and its agent go through the root.
            Assert.Same(AudioMixer.Master, GroupHelper("Fx").AudioMixerGroup);
            Assert.Same(AudioMixer.Master, Agent("Fx", 0).AudioMixerGroup);
            Assert.True(Sounds.HasAudioMixer);

            // A group added later binds the same way, to the groups that exist then.
            AudioMixer.CreateGroup("Master/Voice/0");
            Assert.True(Sounds.AddSoundGroup("Voice", 2));
            Assert.Equal("Master/Voice/0", Agent("Voice", 0).AudioMixerGroup!.Path);
            Assert.Equal("Master/Voice", Agent("Voice", 1).AudioMixerGroup!.Path);
            Assert.Empty(Errors);
        }

        [Fact]
        public void A_mixer_group_created_after_its_agents_does_not_take_them_over()
        {
            StartSounds(Tree());
            SoundEmitter emitter = PlayOn("Music", 0);
            // The agent was bound when it was made and is not bound again, so the 0.25 set here
            // does not reach it although the path now fits its index.
            AudioMixerGroup late = AudioMixer.CreateGroup("Master/Music/0");
            late.Volume = 0.25f;
            Assert.Equal("Master/Music", emitter.OutputGroup!.Path);
            Assert.Equal(1f, emitter.OutputVolume, 4);
            // Its parent still reaches it.
            AudioMixer.Find("Master/Music")!.Volume = 0.5f;
            Assert.Equal(0.5f, emitter.OutputVolume, 4);
        }

        [Fact]
        public void A_change_of_a_mixer_group_reaches_a_playing_sound_at_once_and_leaves_other_groups_alone()
        {
            // The tree has no Fx group, so the Fx sound hangs directly on Master. It is the
            // control: changes to Music must not touch it, changes to Master must.
            StartSounds(Tree());
            SoundEmitter music = PlayOn("Music", 0);
            SoundEmitter fx = PlayOn("Fx", 0);
            Frames(3);
            // Kept to show later that the clip played on through the changes, mute included, and
            // was not restarted.
            float time = music.Time;
            Assert.True(time > 0f);

            AudioMixerGroup group = AudioMixer.Find("Master/Music")!;
            group.Volume = 0.3f;
            Assert.Equal(0.3f, music.OutputVolume, 4);
            group.Mute = true;
            Assert.Equal(0f, music.OutputVolume);
            Assert.Equal(1f, fx.OutputVolume, 4);
            AudioMixer.Master.Volume = 0.5f;
            Assert.Equal(0.5f, fx.OutputVolume, 4);
            group.Mute = false;
            // The volume set before the mute is still there: Master 0.5 * Music 0.3 = 0.15.
            Assert.Equal(0.15f, music.OutputVolume, 4);

            // The clip went on all along, and the agent's own volume still multiplies in.
            Frames(2);
            Assert.True(music.IsPlaying);
            Assert.True(music.Time > time);
            Sounds.GetSoundGroup("Music")!.Volume = 0.5f;
            // The sound group's volume is a further factor beside the mixer's: 0.15 * 0.5 = 0.075.
            Assert.Equal(0.075f, music.OutputVolume, 4);
        }

        [Fact]
        public void Without_a_mixer_nothing_is_bound_and_the_tree_does_not_reach_the_sounds()
        {
            StartSounds(null);
            Assert.False(Sounds.HasAudioMixer);
            Assert.Null(GroupHelper("Music").AudioMixerGroup);
            Assert.Null(Agent("Music", 1).AudioMixerGroup);
            // Master is turned down, yet the sound is heard at 1, because an unbound emitter
            // ignores the tree.
            AudioMixer.Master.Volume = 0.5f;
            Assert.Equal(1f, PlayOn("Music", 0).OutputVolume, 4);
        }

        [Theory]
        [InlineData("{ \"name\": \"Master\", \"volume\": 2 }", "the volume of \"Master\" is not a number from 0 to 1.")]
        [InlineData("{ \"name\": \"Main\" }", "the root group is \"Main\", not \"Master\".")]
        [InlineData("{ \"name\": \"Master\", \"groups\": [ { \"name\": \"Ok\", \"volume\": 0.5 }, { \"name\": \"a/b\" } ] }", "the group name \"a/b\" is empty or holds '/'.")]
        [InlineData("{ \"name\": \"Master\", \"groups\": [ { \"volume\": 1 } ] }", "a group has no \"name\".")]
        [InlineData("{ \"name\": \"Master\", \"groups\": { } }", "the groups of \"Master\" are not a list.")]
        [InlineData("{ \"name\": \"Master\", \"mute\": 1 }", "the mute of \"Master\" is not true or false.")]
        [InlineData("[ 1 ]", "a group is not an object.")]
        public void A_bad_tree_is_refused_whole_with_its_reason(string json, string reason)
        {
            // The file name passed in serves the message only; the JSON comes from the string.
            var error = Assert.Throws<InvalidDataException>(() => AudioMixer.Load(json, "t.json"));
            Assert.Equal("Audio mixer file 't.json' is invalid: " + reason, error.Message);
            // In the case with a/b, the valid group Ok comes first in the list and still must not
            // exist, so nothing is applied until the whole tree has been checked. Likewise Master
            // keeps volume 1 after the refused 2.
            Assert.Null(AudioMixer.Find("Master/Ok"));
            Assert.Equal(1f, AudioMixer.Master.Volume);
        }

        [Fact]
        public void A_bad_mixer_file_is_logged_and_sounds_play_unmixed()
        {
            // A broken file does not stop the start: the error is logged, no mixer is reported,
            // and agents stay unbound as if no file were given.
            StartSounds("{ not json");
            Assert.False(Sounds.HasAudioMixer);
            Assert.Contains(Errors, e => e.StartsWith("Audio mixer is invalid, sounds play without it: Audio mixer file '", System.StringComparison.Ordinal) && e.Contains("is not valid JSON"));
            Assert.Null(Agent("Music", 0).AudioMixerGroup);
            Assert.Equal(1f, PlayOn("Music", 0).OutputVolume, 4);
        }

        /// <summary>
        /// A path must start at Master and match in case; a lone Music, an empty path or a small m
        /// finds nothing and gives null.
        /// </summary>
        [Theory]
        [InlineData("Master", "Master")]
        [InlineData("Master/Music", "Master/Music")]
        [InlineData("Master/Music/0", "Master/Music/0")]
        [InlineData("Master/Nope", null)]
        [InlineData("Music", null)]
        [InlineData("", null)]
        [InlineData("master/Music", null)]
        public void Groups_are_found_by_their_whole_path(string path, string? found)
        {
            AudioMixer.Load(Tree("{ \"name\": \"0\" }"));
            Assert.Equal(found, AudioMixer.Find(path)?.Path);
            // Creating is stricter than finding: a path that does not begin at Master, or has an
            // empty part, throws.
            Assert.Throws<System.ArgumentException>(() => AudioMixer.CreateGroup("Music/0"));
            Assert.Throws<System.ArgumentException>(() => AudioMixer.CreateGroup("Master//0"));
            // Loading again keeps the groups (and whatever is bound to them) and only sets what it names.
            AudioMixerGroup music = AudioMixer.Find("Master/Music")!;
            music.Volume = 0.4f;
            AudioMixer.Load(Tree("{ \"name\": \"1\", \"volume\": 0.5 }"));
            Assert.Same(music, AudioMixer.Find("Master/Music"));
            // The second tree names Music without a volume, which sets it back to 1 from 0.4.
            // Group 0 is not named there and simply stays.
            Assert.Equal(1f, music.Volume);
            Assert.NotNull(AudioMixer.Find("Master/Music/0"));
            Assert.Equal(0.5f, AudioMixer.Find("Master/Music/1")!.Volume);
        }
    }
}
