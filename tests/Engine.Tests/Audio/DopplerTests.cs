/*
 * Checks how relative motion between a sound emitter and the listener shifts the emitter's pitch,
 * with expected values taken from the Doppler formula at 343 m/s. Start builds a headless scene
 * and stores its runner in m_Runner; Move then steps that runner, so Start has to come first. The
 * later tests cover the formatting of native library messages, and what opening the audio device
 * does and logs. The last one needs real hardware and is skipped where no device opens.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;
using Nimbo.Engine.Audio;
using Nimbo.TestSupport.Audio;

namespace Nimbo.Engine.Tests.Audio
{
    public sealed class DopplerTests : EngineTest
    {
        /// <summary>
        /// Seconds per simulated frame. Move multiplies velocities by it, so it must equal the
        /// runner's step for a speed in m/s to come out as that speed.
        /// </summary>
        private const float Step = 0.1f;

        private HeadlessRunner m_Runner = null!;

        /// <summary>
        /// The listener stays at the origin. The 30 s looping clip keeps playing through the
        /// longest run here, and the 1000 m range keeps the emitter in earshot at the distances
        /// used.
        /// </summary>
        private (SoundEmitter Emitter, SoundListener Listener) Start(Vector3 emitterAt, float level = 1f, float spatialBlend = 1f)
        {
            m_Runner = new HeadlessRunner(Step);
            m_Runner.Start();
            var listener = new SceneObject("Ears").AddComponent<SoundListener>();
            var emitter = new SceneObject("Speaker").AddComponent<SoundEmitter>();
            emitter.Transform.Position = emitterAt;
            emitter.Clip = AudioClip.Decode("Tone", WavWriter.Tone(30f, 8000));
            emitter.Loop = true;
            emitter.SpatialBlend = spatialBlend;
            emitter.MaxDistance = 1000f;
            emitter.DopplerLevel = level;
            emitter.Play();
            return (emitter, listener);
        }

        /// <summary>Moves both by their velocities before each frame; returns the factor after each frame.</summary>
        private List<float> Move(SoundEmitter emitter, SoundListener listener, Vector3 emitterVelocity, Vector3 listenerVelocity, int frames)
        {
            var factors = new List<float>();
            // One frame without motion comes first, so both objects have a settled earlier
            // position and the first measured frame sees only the given velocity.
            m_Runner.Step();
            for (int i = 0; i < frames; i++)
            {
                // Positions change before the step, so the factor read after it already reflects
                // this frame's displacement, for example 34.3 m/s × 0.1 s = 3.43 m.
                emitter.Transform.Position += emitterVelocity * Step;
                listener.Transform.Position += listenerVelocity * Step;
                m_Runner.Step();
                factors.Add(emitter.DopplerFactor);
            }
            return factors;
        }

        // Emitter 100 m ahead of the listener on +Z; velocities along Z (m/s), the level, the spatial blend and the factor heard.
        [Theory]
        [InlineData(-34.3f, 0f, 1f, 1f, 343f / (343f - 34.3f))]
        [InlineData(34.3f, 0f, 1f, 1f, 343f / (343f + 34.3f))]
        [InlineData(0f, 34.3f, 1f, 1f, (343f + 34.3f) / 343f)]
        [InlineData(0f, -34.3f, 1f, 1f, (343f - 34.3f) / 343f)]
        [InlineData(-34.3f, 0f, 2f, 1f, 343f / (343f - 68.6f))]
        [InlineData(-34.3f, 0f, 0f, 1f, 1f)]
        [InlineData(-34.3f, 0f, 1f, 0f, 1f)]
        [InlineData(-34.3f, 0f, 1f, 0.5f, 1f + (343f / (343f - 34.3f) - 1f) * 0.5f)]
        [InlineData(-300f, 0f, 1f, 1f, SoundEmitter.MaxDopplerFactor)]
        [InlineData(-300f, 0f, 3f, 1f, SoundEmitter.MaxDopplerFactor)]
        [InlineData(300f, -300f, 1f, 1f, SoundEmitter.MinDopplerFactor)]
        public void The_pitch_follows_the_motion_along_the_line_scaled_by_the_level_and_clamped(float emitterSpeed, float listenerSpeed, float level, float blend, float expected)
        {
            (SoundEmitter emitter, SoundListener listener) = Start(new Vector3(0f, 0f, 100f), level, blend);
            // A base pitch other than 1 shows that the Doppler factor multiplies the emitter's own
            // pitch: approaching at 34.3 m/s gives 1.5 × 1.1111 = 1.6667.
            emitter.Pitch = 1.5f;
            // Three frames keep even the fastest approach in front of the listener: at 300 m/s the
            // emitter goes from 100 m to 70, 40 and 10 m. One frame more would carry it past and
            // turn the shift downwards.
            List<float> factors = Move(emitter, listener, new Vector3(0f, 0f, emitterSpeed), new Vector3(0f, 0f, listenerSpeed), 3);
            Assert.All(factors, f => Assert.Equal(expected, f, 4));
            Assert.Equal(1.5f * expected, emitter.OutputPitch, 4);
        }

        /// <summary>
        /// The emitter passes 10 m in front of the listener, so only the part of its velocity along
        /// the line between them counts. That part shrinks to nothing at the closest point and then
        /// changes sign, which makes the factor fall smoothly through 1.
        /// </summary>
        [Fact]
        public void A_crossing_emitter_falls_in_pitch_as_it_passes_and_sideways_motion_alone_shifts_nothing()
        {
            (SoundEmitter emitter, SoundListener listener) = Start(new Vector3(-50f, 0f, 10f));
            // At 3.43 m per frame, 29 frames take x from -50 to about 49.5, nearly mirroring the
            // approach. The ends come close to the head-on factors 1.111 and 0.909.
            List<float> factors = Move(emitter, listener, new Vector3(34.3f, 0f, 0f), Vector3.Zero, 29);
            Assert.True(factors[0] > 1.09f);
            Assert.True(factors[^1] < 0.92f);
            for (int i = 1; i < factors.Count; i++) Assert.True(factors[i] < factors[i - 1], "the pitch falls steadily: " + string.Join(", ", factors));
            // Frame 15 ends at x = 1.45, just past the listener.
            Assert.InRange(factors[14], 0.97f, 1f);

            // Moving side by side: nothing closes in, the pitch is the clip's own.
            List<float> together = Move(emitter, listener, new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 0f), 3);
            // The check starts at the second frame of the shared motion; the first factor is left
            // out.
            Assert.All(together.Skip(1), f => Assert.Equal(1f, f, 5));
        }

        /// <summary>
        /// Time must advance at the heard pitch, not at the emitter's set pitch, and the factor
        /// must return to 1 once motion stops or no listener is enabled.
        /// </summary>
        [Fact]
        public void Playback_runs_at_the_pitch_heard_and_a_still_or_lone_emitter_keeps_its_pitch()
        {
            (SoundEmitter emitter, SoundListener listener) = Start(new Vector3(0f, 0f, 100f));
            // 171.5 m/s is half of 343, so the factor is 343 / (343 - 171.5) = 2.
            Move(emitter, listener, new Vector3(0f, 0f, -171.5f), Vector3.Zero, 2);
            Assert.Equal(2f, emitter.DopplerFactor, 4);
            float before = emitter.Time;
            // The emitter does not move in this frame, yet playback still advances by 0.1 s × 2:
            // the frame plays at the factor found at the end of the one before.
            m_Runner.Step();
            Assert.Equal(before + Step * 2f, emitter.Time, 3);

            // Stopped moving: back to 1; without a listener there is nothing to be heard from.
            m_Runner.Step();
            Assert.Equal(1f, emitter.DopplerFactor, 5);
            listener.Enabled = false;
            // The same approach would give about 1.11 with an enabled listener.
            Move(emitter, listener, new Vector3(0f, 0f, -34.3f), Vector3.Zero, 2);
            Assert.Equal(1f, emitter.DopplerFactor);
            Assert.Equal(1f, emitter.OutputPitch);
        }

        /// <summary>
        /// Covers a printf-style formatter fed with raw argument slots. A width such as %-5d adds
        /// no padding, %.*s takes its length from the preceding argument, and %f stays as written.
        /// A seventh %s finds no slot among the six and is left in the text.
        /// </summary>
        [Theory]
        [InlineData("cannot find card '%s'", "cannot find card '0'")]
        [InlineData("%s:%d %i%% %u %x %lu", "0:-2 7% 4294967295 ff 123")]
        [InlineData("%-5d|%.*s|%c", "12|st|A")]
        [InlineData("%f then %s", "%f then 0")]
        [InlineData("%s %s %s %s %s %s %s", "0 0 0 0 0 0 %s")]
        [InlineData("trailing %", "trailing %")]
        public void Library_messages_are_formatted_from_their_arguments(string format, string expected)
        {
            // Strings are passed as native UTF-8 pointers, as a C library would pass them. They
            // are unmanaged memory, so the finally block frees them even when the assertion fails.
            IntPtr zero = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("0");
            IntPtr st = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("string");
            try
            {
                // Negative numbers go in as zero-extended 32-bit values, so in a 64-bit slot %d
                // has to read the low 32 bits as signed to print -2. Other formats get six
                // pointers to "0".
                nint[] args = format switch
                {
                    "%s:%d %i%% %u %x %lu" => new nint[] { zero, unchecked((nint)(uint)-2), 7, unchecked((nint)(uint)-1), 255, 123 },
                    "%-5d|%.*s|%c" => new nint[] { 12, 2, st, 'A', 0, 0 },
                    _ => Enumerable.Repeat((nint)zero, 6).ToArray(),
                };
                var builder = new StringBuilder();
                NativeAudioLog.AppendFormatted(builder, format, args);
                Assert.Equal(expected, builder.ToString());
            }
            finally
            {
                System.Runtime.InteropServices.Marshal.FreeCoTaskMem(zero);
                System.Runtime.InteropServices.Marshal.FreeCoTaskMem(st);
            }
        }

        /// <summary>
        /// Holds on machines with and without sound hardware: the device may fail to open, but the
        /// reason must then appear as a debug message, and in neither case may a warning or error
        /// be logged.
        /// </summary>
        [Fact]
        public void A_headless_run_never_opens_the_device_and_an_open_sends_the_libraries_messages_to_debug()
        {
            // With the device allowed, the closed state after Start comes from the headless run
            // itself and not from a ban on opening it.
            AudioDevice.AllowDeviceForTests();
            var runner = new HeadlessRunner(Step);
            runner.Start();
            Assert.False(AudioDevice.IsDeviceOpen);
            Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Audio", StringComparison.Ordinal) || e.Message.StartsWith("ALSA", StringComparison.Ordinal));

            bool open = AudioDevice.Open();
            IReadOnlyList<string> debug = Log.Messages(LogKind.Debug);
            if (!open) Assert.Contains(debug, m => m.StartsWith("Audio device: AUDIO: ", StringComparison.Ordinal));
            // Whatever the system library said arrives whole, its arguments filled in.
            Assert.All(debug.Where(m => m.StartsWith("ALSA lib ", StringComparison.Ordinal)), m => Assert.DoesNotContain("%s", m));
            Assert.Empty(Log.Messages(LogKind.Warning));
            Assert.Empty(Log.Messages(LogKind.Error));
            runner.Stop();
        }

        [AudioDeviceFact]
        public void A_moving_tone_through_a_mixer_group_plays_on_a_real_device()
        {
            AudioDevice.AllowDeviceForTests();
            var runner = new HeadlessRunner(1f / 60f);
            runner.Start();
            Assert.True(AudioDevice.Open());
            AudioMixerGroup music = AudioMixer.CreateGroup("Master/Music");
            music.Volume = 0.5f;
            new SceneObject("Ears").AddComponent<SoundListener>();
            var emitter = new SceneObject("Speaker").AddComponent<SoundEmitter>();
            emitter.OutputGroup = music;
            emitter.SpatialBlend = 1f;
            emitter.Transform.Position = new Vector3(0f, 0f, 20f);
            emitter.Clip = AudioClip.Decode("Tone", WavWriter.Tone(0.3f));
            emitter.Play();
            Assert.True(emitter.IsSoundingOnDevice);
            // The group's volume of 0.5 times the 0.8 that remains at a distance of 20 m.
            Assert.Equal(0.5f * 0.8f, emitter.OutputVolume, 3);
            // The sleep lets real time pass for the hardware while the runner simulates 1/60 s per
            // frame. Sixty frames give the 0.3 s tone ample time, and the limit ends the loop if
            // playback hangs.
            for (int i = 0; i < 60 && emitter.IsPlaying; i++)
            {
                emitter.Transform.Position -= new Vector3(0f, 0f, 0.3f);
                runner.Step();
                System.Threading.Thread.Sleep(16);
            }
            Assert.False(emitter.IsPlaying);
            Assert.False(emitter.IsSoundingOnDevice);
            emitter.Clip.Destroy();
            // Stopping the runner is what closes the device.
            runner.Stop();
            Assert.False(AudioDevice.IsDeviceOpen);
        }
    }
}
