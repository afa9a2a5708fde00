/*
 * Exercises the sound component end to end: generated tones are packed, the framework starts with
 * two sound groups, and sounds are played, replaced, faded and stopped while frames are stepped.
 * StartSounds comes first in tests that need the running framework, and its handler gathers play
 * failures in a list. The later tests start with the caching sound helper and compare its entries
 * with the number of assets the resource pool still counts as in use. That helper keeps static
 * settings and a static clock, so the constructor resets them and puts a hand-moved time in place.
 */
using System.Collections.Generic;
using System.Linq;
using GameFramework.Sound;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Audio;
using Nimbo.TestSupport.Audio;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Fw = NimboGameFramework.Runtime;

namespace GameFramework.Tests.Sound
{
    public sealed class SoundComponentTests : LoaderFixture
    {
        /// <summary>
        /// Time as the clip cache sees it. It moves only when a test assigns it, so clip ages are
        /// exact and do not depend on frames.
        /// </summary>
        private float m_Now;

        private SoundComponent Sounds => Fw.GameEntry.GetComponent<SoundComponent>()!;

        /// <summary>
        /// Failure events in order of arrival, written by the handler that StartSounds subscribes.
        /// </summary>
        private readonly List<(int SerialId, PlaySoundErrorCode Code, string Message)> m_Failures = new List<(int, PlaySoundErrorCode, string)>();

        /// <summary>
        /// xUnit builds a new instance for each test, so static settings changed by one test are
        /// reset before the next. The clock is assigned after the reset so that the reset cannot
        /// replace it.
        /// </summary>
        public SoundComponentTests()
        {
            OptimizedSoundHelper.ResetForTests();
            OptimizedSoundHelper.Clock = () => m_Now;
        }

        private static string Clip(int i) => "Assets/Sounds/S" + i + ".wav";

        /// <summary>
        /// Packs one-second tones at 8000 Hz, one for each index below clips. Both groups have two
        /// agents, so a third sound must compete for a place; only Calm protects playing sounds
        /// from others of equal priority. The helper type name decides whether released clips are
        /// cached.
        /// </summary>
        private void StartSounds(int clips = 3, string soundHelper = "NimboGameFramework.Runtime.DefaultSoundHelper")
        {
            var assets = new List<AssetEntry>();
            for (int i = 0; i < clips; i++)
            {
                Source("S" + i + ".wav", WavWriter.Tone(1f, 8000));
                assets.Add(AssetOf(Clip(i), "S" + i + ".wav", "audio"));
            }
            Pack(new PackManifest { Packs = { PackOf("Packs/sounds", "LoadFromMemory", false, assets.ToArray()) } });
            Start(extraComponents: ", " + Component<SoundComponent>("\"m_SoundHelperTypeName\": \"" + soundHelper + "\", \"m_SoundGroups\": [ "
                + "{ \"m_Name\": \"Fx\", \"m_AgentHelperCount\": 2 }, { \"m_Name\": \"Calm\", \"m_AvoidBeingReplacedBySamePriority\": true, \"m_AgentHelperCount\": 2 } ]"));
            Frames(1);
            Fw.GameEntry.GetComponent<EventComponent>()!.Subscribe(Fw.PlaySoundFailureEventArgs.EventId, (_, e) =>
            {
                var f = (Fw.PlaySoundFailureEventArgs)e;
                m_Failures.Add((f.SerialId, f.ErrorCode, f.ErrorMessage));
            });
        }

        /// <summary>
        /// The cast to the concrete class gives tests the agent list and ChooseAgent.
        /// </summary>
        private SoundManager.SoundGroup Group(string name) => (SoundManager.SoundGroup)Sounds.GetSoundGroup(name)!;

        /// <summary>
        /// Returns once the sound is no longer loading. That does not mean it plays: a sound
        /// refused by its group also ends its loading here.
        /// </summary>
        private int PlayAndWait(string asset, string group, int priority = 0, PlaySoundParams? p = null)
        {
            int serial = Sounds.PlaySound(asset, group, priority, p);
            RunUntil(() => !Sounds.IsLoadingSound(serial));
            return serial;
        }

        [Fact]
        public void Groups_and_agents_are_made_with_their_names()
        {
            StartSounds();
            Assert.NotNull(SceneObject.Find("Framework/Sound Instances/Sound Group - Fx/Sound Agent Helper - Fx - 1"));
            Assert.Equal(2, Sounds.GetSoundGroup("Calm")!.SoundAgentCount);
        }

        [Fact]
        public void A_third_sound_of_the_same_priority_replaces_the_earliest_unless_the_group_avoids_it()
        {
            StartSounds();
            int first = PlayAndWait(Clip(0), "Fx");
            // Separates the start times of the first two sounds, so that the first is clearly the
            // earliest.
            Frames(1);
            int second = PlayAndWait(Clip(1), "Fx");
            int third = PlayAndWait(Clip(2), "Fx");
            // The third sound took over agent 0, which held the first, while agent 1 kept the
            // second.
            Assert.Equal(new[] { third, second }, Group("Fx").Agents.Select(a => a.SerialId));
            Assert.DoesNotContain(first, Group("Fx").Agents.Select(a => a.SerialId));

            PlayAndWait(Clip(0), "Calm");
            PlayAndWait(Clip(1), "Calm");
            // Both Calm agents play at priority 0, equal to the new sound's, so it is refused. It
            // still gets a serial id, by which the failure is matched.
            int ignored = PlayAndWait(Clip(2), "Calm");
            Frames(1);
            Assert.Equal((ignored, PlaySoundErrorCode.IgnoredDueToLowPriority, "Sound group 'Calm' play sound '" + Clip(2) + "' failure."), Assert.Single(m_Failures));
            Assert.Empty(Warnings);
        }

        // Playing states and priorities of two agents, the new priority, whether the group avoids same-priority
        // replacement, and the index chosen (-1: none).
        [Theory]
        [InlineData(false, 0, false, 0, 5, false, 0)]
        [InlineData(true, 3, false, 0, 5, false, 1)]
        [InlineData(true, 1, true, 2, 5, false, 0)]
        [InlineData(true, 5, true, 5, 5, true, -1)]
        [InlineData(true, 5, true, 4, 5, true, 1)]
        [InlineData(true, 5, true, 9, 5, false, 0)]
        [InlineData(true, 6, true, 9, 5, false, -1)]
        public void The_agent_choice_follows_playing_state_and_priority(bool playing0, int priority0, bool playing1, int priority1, int priority, bool avoid, int expected)
        {
            StartSounds();
            SoundManager.SoundGroup group = Group("Fx");
            group.AvoidBeingReplacedBySamePriority = avoid;
            SetUp(group.Agents[0], playing0, priority0);
            SetUp(group.Agents[1], playing1, priority1);
            // An idle agent wins outright: with agent 0 playing at 3 and agent 1 idle, 1 is
            // chosen. With both playing, the lower priority loses its place: 1 and 2 against 5
            // give 0. Equal priority is replaceable only if the group allows it, so 5 and 5
            // against 5 give none when avoided, but 5 and 4 still give 1. Agents at 6 and 9 both
            // outrank 5, so none is chosen.
            SoundManager.SoundAgent? chosen = group.ChooseAgent(priority);
            Assert.Equal(expected, chosen == null ? -1 : group.Agents.ToList().IndexOf(chosen));
        }

        /// <summary>
        /// An idle agent gets a priority too, which shows that it does not count while the agent is
        /// free. The five-second tone cannot run out, as no frame passes before the choice.
        /// </summary>
        private void SetUp(SoundManager.SoundAgent agent, bool playing, int priority)
        {
            if (playing)
            {
                var clip = AudioClip.Decode("Tone", WavWriter.Tone(5f, 8000));
                agent.Helper.SetSoundAsset(clip);
                agent.Play();
            }
            agent.Priority = priority;
        }

        [Fact]
        public void Failures_warn_in_two_languages_and_throw_without_a_handler()
        {
            StartSounds();
            // A serial id comes back even for an unknown group; the failure arrives as an event
            // with that id.
            int serial = Sounds.PlaySound(Clip(0), "Nope");
            Frames(1);
            Assert.Equal((serial, PlaySoundErrorCode.SoundGroupNotExist, "Sound group 'Nope' is not exist."), Assert.Single(m_Failures));
            // The error message already ends in a full stop, so the Chinese half of the warning
            // ends with two. The Replace folds them into one before the comparison.
            Assert.Contains("播放音频" + Clip(0) + "失败，原因是(大概率路径不对)：Sound group 'Nope' is not exist。\nPlay sound failure, asset name '" + Clip(0) + "', sound group name 'Nope', error code 'SoundGroupNotExist', error message 'Sound group 'Nope' is not exist.'.", Warnings.Select(w => w.Replace("exist.。", "exist。")));
            Sounds.PlaySound("Assets/Sounds/Missing.wav", "Fx");
            Frames(3);
            Assert.Contains(m_Failures, f => f.Code == PlaySoundErrorCode.LoadAssetFailure && f.Message.StartsWith("Load sound failure, asset name 'Assets/Sounds/Missing.wav'", System.StringComparison.Ordinal));

            // This manager has no failure handler attached, so the same mistake is thrown at the
            // caller instead of being raised as an event.
            var bare = new SoundManager();
            bare.SetResourceManager(Manager);
            bare.SetSoundHelper(new DefaultSoundHelperStub());
            var error = Assert.Throws<GameFrameworkException>(() => bare.PlaySound(Clip(0), "Fx", 0, null, null));
            Assert.Equal("Sound group 'Fx' is not exist.", error.Message);
        }

        /// <summary>
        /// Satisfies the bare manager's need for a helper. Its release does nothing, as the play
        /// fails for lack of a group.
        /// </summary>
        private sealed class DefaultSoundHelperStub : ISoundHelper
        {
            public void ReleaseSoundAsset(object soundAsset)
            {
            }
        }

        [Fact]
        public void Stopping_a_loading_sound_releases_its_asset_when_it_arrives()
        {
            StartSounds();
            int serial = Sounds.PlaySound(Clip(0), "Fx");
            // Stopping succeeds although nothing plays yet. The asset still arrives during the
            // next frames and must be let go without reaching an agent.
            Assert.True(Sounds.StopSound(serial));
            Frames(5);
            Assert.All(Group("Fx").Agents, a => Assert.False(a.IsPlaying));
            Assert.Equal(0, Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount);
            // A serial id that was never handed out gives false, not an exception.
            Assert.False(Sounds.StopSound(12345));
        }

        [Fact]
        public void Fades_ramp_the_volume_over_frames_and_a_finished_sound_resets_its_agent()
        {
            StartSounds();
            PlaySoundParams p = PlaySoundParams.Create();
            // The fade has to end within the five frames sampled below, since the volume is then
            // expected to be 1.
            p.FadeInSeconds = 0.4f;
            int serial = PlayAndWait(Clip(0), "Fx", 0, p);
            SoundManager.SoundAgent agent = Group("Fx").Agents.First(a => a.SerialId == serial);
            var volumes = new List<float>();
            for (int i = 0; i < 5; i++)
            {
                volumes.Add(agent.Helper.Volume);
                Frames(1);
            }
            // Equal to its own sorted copy, so the volume never fell during the fade.
            Assert.Equal(volumes.OrderBy(v => v), volumes);
            Assert.True(volumes[0] < 0.5f);
            Assert.Equal(1f, agent.Helper.Volume, 3);
            // With a fade the agent is not cut off: one frame later it is only quieter, and after
            // four more it has stopped.
            Sounds.StopSound(serial, 0.3f);
            Frames(1);
            Assert.True(agent.Helper.Volume < 1f);
            Frames(4);
            Assert.False(agent.IsPlaying);
            // Gives the stopped agent time to reset and hand back its clip, which brings the
            // pool's in-use count to zero.
            Frames(2);
            Assert.Equal(0, Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount);
        }

        /// <summary>
        /// Usable only after StartSounds was given the OptimizedSoundHelper type name.
        /// </summary>
        private OptimizedSoundHelper Cache => (OptimizedSoundHelper)Sounds.SoundHelper!;

        /// <summary>
        /// Loads one clip after another, so the list index matches the clip number. Each load takes
        /// a use of the asset, which the test gives back by releasing the clip to the cache.
        /// </summary>
        private List<AudioClip> LoadClips(int count)
        {
            var clips = new List<AudioClip>();
            for (int i = 0; i < count; i++)
            {
                Outcome outcome = Load(Clip(i));
                RunUntil(() => outcome.Finished);
                clips.Add((AudioClip)outcome.Asset!);
            }
            return clips;
        }

        /// <summary>
        /// Assets the pool may not release yet. It counts assets, not uses, so one clip spawned
        /// twice adds 1.
        /// </summary>
        private int InUse => Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount;

        [Fact]
        public void The_clip_cache_keeps_64_of_65_and_sweeps_by_age()
        {
            StartSounds(65, "NimboGameFramework.Runtime.OptimizedSoundHelper");
            List<AudioClip> clips = LoadClips(65);
            foreach (AudioClip clip in clips) Cache.ReleaseSoundAsset(clip);
            // Releasing the 65th clip goes over the limit and evicts the one released first,
            // clips[0]. Its use goes back to the pool, while the 64 cached clips keep theirs.
            Assert.Equal(64, Cache.CachedCount);
            Assert.Equal(64, InUse);
            Assert.DoesNotContain(Cache.GetDebugRows(), r => r.Name == clips[0].Name);

            Cache.ClearAll();
            m_Now = 100f;
            List<AudioClip> two = LoadClips(2);
            Cache.ReleaseSoundAsset(two[0]);
            m_Now = 102f;
            Cache.ReleaseSoundAsset(two[1]);
            // The clips were released at 100 and 102, so they are now 31 and 29 seconds old. The
            // sweep in the next frame drops only the first; the row of the other shows 131 - 102 =
            // 29.
            m_Now = 131f;
            Frames(1);
            Assert.Equal(1, Cache.CachedCount);
            OptimizedSoundHelper.DebugRow row = Assert.Single(Cache.GetDebugRows());
            Assert.Equal((Clip(1), 1f, 1, 8000, 29f), (row.Name, row.Length, row.Channels, row.Frequency, row.LastReleasedAgo));
        }

        [Fact]
        public void Two_plays_of_one_clip_leave_no_asset_use_after_eviction_and_ttl_zero_unloads_at_once()
        {
            StartSounds(1, "NimboGameFramework.Runtime.OptimizedSoundHelper");
            PlayAndWait(Clip(0), "Fx");
            PlayAndWait(Clip(0), "Fx");
            Sounds.StopAllLoadedSounds();
            Frames(2);
            Assert.Equal(1, Cache.CachedCount);
            // One asset spawned twice: it stays in use until both uses are back.
            Assert.Equal(1, InUse);
            // Clearing must return both uses of the clip; with one left over, the asset would
            // still count as in use.
            Cache.ClearAll();
            Assert.Equal(0, InUse);

            // The test clock stands still here, so the clip leaves the cache without ageing and
            // without a call to ClearAll.
            OptimizedSoundHelper.ClipTimeToLive = 0f;
            PlayAndWait(Clip(0), "Fx");
            Sounds.StopAllLoadedSounds();
            Frames(2);
            Assert.Equal(0, Cache.CachedCount);
            Assert.Equal(0, InUse);
        }

        [Fact]
        public void Cache_settings_clamp_and_params_start_with_their_defaults()
        {
            OptimizedSoundHelper.MaxCachedClips = -3;
            OptimizedSoundHelper.ClipTimeToLive = -1f;
            OptimizedSoundHelper.SweepInterval = 0.01f;
            // Negative values become 0, and the sweep interval is held at 0.1 or more.
            Assert.Equal((0, 0f, 0.1f), (OptimizedSoundHelper.MaxCachedClips, OptimizedSoundHelper.ClipTimeToLive, OptimizedSoundHelper.SweepInterval));

            PlaySoundParams p = PlaySoundParams.Create();
            Assert.Equal((0f, false, false, 0, 1f, 0f, 1f, 0f, 0f, 100f, 1f),
                (p.Time, p.MuteInSoundGroup, p.Loop, p.Priority, p.VolumeInSoundGroup, p.FadeInSeconds, p.Pitch, p.PanStereo, p.SpatialBlend, p.MaxDistance, p.DopplerLevel));
            // These params were never passed to a play call, so the test returns them to the pool
            // itself.
            ReferencePool.Release(p);
        }
    }
}
