/*
 * Checks audio clips and the emitters that play them: decoding from packs and raw bytes, playback
 * time, volume and, where hardware allows, sound on a real device. Most playback runs on the null
 * device, where time advances only when the headless runner steps, so positions can be predicted
 * exactly. Start supplies that runner and an emitter with a decoded tone, but leaves it to the
 * test to call Play.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine.Audio;
using Nimbo.TestSupport.Audio;

namespace Nimbo.Engine.Tests.Audio
{
    public sealed class SoundEmitterTests : EngineTest
    {
        [Theory]
        [InlineData(0.5f, 22050, 1)]
        [InlineData(0.25f, 44100, 2)]
        public void A_wav_from_a_pack_decodes_with_its_length_channels_and_frequency(float seconds, int frequency, int channels)
        {
            // The count is process-wide, so the test compares it with this starting value instead
            // of expecting zero.
            int live = EngineAsset.LiveCount<AudioClip>();
            byte[] pack = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/Sounds/Tone.wav", "audio") }, new[] { WavWriter.Tone(seconds, frequency, channels) });
            AssetPack opened = AssetPack.LoadFromMemory(pack, "sounds");
            var clip = Assert.IsType<AudioClip>(opened.LoadAsset("Assets/Sounds/Tone.wav"));
            Assert.Equal(seconds, clip.Length, 3);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(frequency, clip.Frequency);
            Assert.Equal(live + 1, EngineAsset.LiveCount<AudioClip>());
            // Passing true also destroys the assets loaded from the pack, which brings the live
            // count back to where it began.
            opened.Unload(true);
            Assert.Equal(live, EngineAsset.LiveCount<AudioClip>());
        }

        /// <summary>
        /// Three ways to fail: bytes without a known signature, a RIFF/WAVE header with no chunks
        /// behind it, and an Ogg signature cut off after a few bytes. Each must raise an error that
        /// names the clip.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
        [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
        [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0 })]
        public void Data_that_is_not_sound_fails_to_decode(byte[] data)
        {
            var error = Assert.Throws<InvalidOperationException>(() => AudioClip.Decode("Bad", data));
            Assert.StartsWith("Audio clip 'Bad'", error.Message);
        }

        /// <summary>
        /// Each step is 0.1 s, which the expected times below rely on. No listener is added here.
        /// </summary>
        private (HeadlessRunner Runner, SoundEmitter Emitter) Start(float clipSeconds)
        {
            var runner = new HeadlessRunner(0.1f);
            runner.Start();
            var emitter = new SceneObject("Speaker").AddComponent<SoundEmitter>();
            emitter.Clip = AudioClip.Decode("Tone", WavWriter.Tone(clipSeconds));
            return (runner, emitter);
        }

        [Fact]
        public void On_the_null_device_a_sound_plays_for_its_length_and_a_loop_restarts()
        {
            (HeadlessRunner runner, SoundEmitter emitter) = Start(0.35f);
            Assert.False(AudioDevice.IsDeviceOpen);
            Assert.DoesNotContain(Log.Messages(LogKind.Info), m => m.StartsWith("Audio:", StringComparison.Ordinal));
            emitter.Play();
            // Three steps reach 0.3 s of the 0.35 s clip. The fourth would reach 0.4 s, so it ends
            // the sound and sets Time back to 0.
            for (int i = 0; i < 3; i++) runner.Step();
            Assert.True(emitter.IsPlaying);
            Assert.Equal(0.3f, emitter.Time, 3);
            runner.Step();
            Assert.False(emitter.IsPlaying);
            Assert.Equal(0f, emitter.Time);

            emitter.Loop = true;
            emitter.Play();
            // The overshoot carries over into the next round: 0.4 - 0.35 = 0.05 s, not a restart
            // at exactly 0.
            for (int i = 0; i < 4; i++) runner.Step();
            Assert.True(emitter.IsPlaying);
            Assert.Equal(0.05f, emitter.Time, 3);

            emitter.Pause();
            runner.Step();
            Assert.True(emitter.IsPaused);
            Assert.Equal(0.05f, emitter.Time, 3);
            emitter.UnPause();
            // Deactivating the scene object ends playback that was just resumed.
            emitter.SceneObject.SetActive(false);
            Assert.False(emitter.IsPlaying);
        }

        [Fact]
        public void A_start_time_and_the_pitch_shorten_what_is_left()
        {
            (HeadlessRunner runner, SoundEmitter emitter) = Start(1f);
            // A start time set before Play is kept. At pitch 2 each 0.1 s step covers 0.2 s of the
            // clip, so it goes from 0.6 to 0.8 and then reaches the end at 1.0.
            emitter.Time = 0.6f;
            emitter.Pitch = 2f;
            emitter.Play();
            runner.Step();
            Assert.Equal(0.8f, emitter.Time, 3);
            runner.Step();
            Assert.False(emitter.IsPlaying);
        }

        /// <summary>
        /// No frame is stepped here, so the volumes must follow each property change at once.
        /// </summary>
        [Fact]
        public void Spatial_sounds_fade_with_distance_and_the_listener_sets_the_master_volume()
        {
            (_, SoundEmitter emitter) = Start(1f);
            var listener = new SceneObject("Ears").AddComponent<SoundListener>();
            emitter.Volume = 0.8f;
            emitter.Transform.Position = new Vector3(0f, 0f, 25f);
            emitter.MaxDistance = 100f;
            Assert.Equal(0.8f, emitter.AudibleVolume, 4);
            emitter.SpatialBlend = 1f;
            // Fully spatial, the volume falls linearly with distance: 0.8 × (1 - 25 / 100) = 0.6.
            Assert.Equal(0.6f, emitter.AudibleVolume, 4);
            emitter.SpatialBlend = 0.5f;
            // A half blend averages the flat and the faded volume: (0.8 + 0.6) / 2 = 0.7.
            Assert.Equal(0.7f, emitter.AudibleVolume, 4);
            emitter.Transform.Position = new Vector3(0f, 0f, 300f);
            // Beyond MaxDistance the spatial half is silent and does not go negative, which leaves
            // 0.8 × 0.5 = 0.4.
            Assert.Equal(0.4f, emitter.AudibleVolume, 4);
            emitter.PanStereo = -3f;
            Assert.Equal(-1f, emitter.PanStereo);

            listener.Enabled = false;
            Assert.Equal(0f, AudioDevice.MasterVolume);
            Assert.Equal(0f, emitter.AudibleVolume);
            // The listener is enabled again first, so that the silence checked last can come only
            // from Mute.
            listener.Enabled = true;
            Assert.Equal(1f, AudioDevice.MasterVolume);
            emitter.Mute = true;
            Assert.Equal(0f, emitter.AudibleVolume);
        }

        [AudioDeviceFact]
        public void On_a_real_device_a_short_tone_starts_and_stops()
        {
            AudioDevice.AllowDeviceForTests();
            var runner = new HeadlessRunner(1f / 60f);
            runner.Start();
            Assert.True(AudioDevice.Open());
            var emitter = new SceneObject("Speaker").AddComponent<SoundEmitter>();
            emitter.Clip = AudioClip.Decode("Tone", WavWriter.Tone(0.2f));
            emitter.Play();
            Assert.True(emitter.IsSoundingOnDevice);
            // At most 30 frames of 16 ms, about 0.48 s of real time, for a 0.2 s tone. The loop
            // leaves early once playback ends, and the assertions below fail if it never does.
            for (int i = 0; i < 30 && emitter.IsPlaying; i++)
            {
                runner.Step();
                System.Threading.Thread.Sleep(16);
            }
            Assert.False(emitter.IsPlaying);
            Assert.False(emitter.IsSoundingOnDevice);
            emitter.Clip.Destroy();
            runner.Stop();
            Assert.False(AudioDevice.IsDeviceOpen);
        }
    }
}
