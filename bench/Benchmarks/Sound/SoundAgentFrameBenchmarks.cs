/*
 * Measures the frame cost of a headless framework with many busy sound agents against one with
 * empty components. Each setup goes through StartFramework, which resets static engine state,
 * generates WAV clips, packs them, writes a JSON scene and starts the runner. The sound setup then
 * loads the clips, starts every agent and warms up, after which SoundFrame steps the engine,
 * restarts idle agents and stops one. Restart and SoundFrame share the m_Restarts and m_Frames
 * counters, which Cleanup turns into a plays-per-frame figure.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Resource;
using GameFramework.Sound;
using Nimbo.Engine;
using Nimbo.Engine.Audio;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace Benchmarks.Sound
{
    /// <summary>A component that does nothing: the per-object frame cost of the baseline scene.</summary>
    public sealed class EmptyBenchComponent : Component
    {
    }

    /// <summary>
    /// 10,000 frames of a framework on the null audio device whose sound group has 64 agents, all kept busy: clips
    /// of 0.2 to 0.9 s end on their own, one agent a frame is stopped early, and each agent the frame's end finds idle
    /// gets its clip again and plays (as the play path does once the clip is loaded; the loader is measured by its
    /// own suites). The baseline is the same framework without sound and 64 objects with an empty component each.
    /// Results are per frame; a busy sound frame should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class SoundAgentFrameBenchmarks
    {
        private const int Frames = 10_000;
        private const int Agents = 64;
        private const int ClipCount = 8;
        private string m_Folder = string.Empty;
        private HeadlessRunner? m_Runner;
        private AudioClip[] m_Clips = Array.Empty<AudioClip>();
        private IReadOnlyList<SoundManager.SoundAgent> m_Agents = Array.Empty<SoundManager.SoundAgent>();
        /// <summary>
        /// Counts plays and also rotates the clips, since Restart uses it to choose the next one.
        /// </summary>
        private int m_Restarts;
        private long m_Frames;

        [GlobalSetup(Target = nameof(EmptyComponents))]
        public void SetupEmpty()
        {
            // Each fragment starts with a comma because it is appended after the framework object
            // in the scene's object array.
            StartFramework(string.Empty, Enumerable.Range(0, Agents).Select(i => ", { \"name\": \"Empty" + i + "\", \"components\": [ { \"type\": \"" + typeof(EmptyBenchComponent).FullName + "\" } ] }"));
        }

        [GlobalSetup(Target = nameof(SoundAgents))]
        public void SetupSound()
        {
            StartFramework(", " + C<SoundComponent>("\"m_SoundHelperTypeName\": \"NimboGameFramework.Runtime.OptimizedSoundHelper\", \"m_SoundGroups\": [ { \"m_Name\": \"Fx\", \"m_AgentHelperCount\": " + Agents + " } ]"), Array.Empty<string>());
            ResourceComponent resources = GameEntry.GetComponent<ResourceComponent>()!;
            m_Clips = new AudioClip[ClipCount];
            int loaded = 0;
            // The load index travels as userData, so each clip lands in its own slot even if loads
            // finish in a different order.
            var callbacks = new LoadAssetCallbacks((name, asset, duration, userData) =>
            {
                m_Clips[(int)userData!] = (AudioClip)asset;
                loaded++;
            }, (name, status, message, userData) => throw new InvalidOperationException(message));
            for (int i = 0; i < ClipCount; i++) resources.LoadAsset(ClipName(i), callbacks, i);
            // Loading advances as the runner steps, and the short sleep gives background work time
            // to finish. The limit of 2000 steps turns a stalled load into the exception below
            // instead of an endless loop.
            for (int frame = 0; frame < 2000 && loaded < ClipCount; frame++)
            {
                System.Threading.Thread.Sleep(1);
                m_Runner!.Step();
            }
            if (loaded < ClipCount) throw new InvalidOperationException("Only " + loaded + " clips loaded.");

            SoundComponent sounds = GameEntry.GetComponent<SoundComponent>()!;
            m_Agents = ((SoundManager.SoundGroup)sounds.GetSoundGroup("Fx")!).Agents;
            if (m_Agents.Count != Agents) throw new InvalidOperationException(m_Agents.Count + " agents made.");
            for (int i = 0; i < Agents; i++) Restart(i);
            // Every agent has played, stopped and been reset a few times before the measured frames.
            for (int i = 0; i < 300; i++) SoundFrame(i);
            // Reset after the warm-up so that the ratio printed by Cleanup leaves out its plays
            // and frames.
            m_Restarts = 0;
            m_Frames = 0;
        }

        /// <summary>
        /// Both texts are spliced into the scene JSON as they are: soundComponent into the
        /// framework object's component list, extraObjects after that object. Static state is reset
        /// first, and the paths, scene list and null audio device are set before the runner starts.
        /// </summary>
        private void StartFramework(string soundComponent, IEnumerable<string> extraObjects)
        {
            EngineState.ResetForTests();
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            // Without sinks, the cost of writing log messages stays out of the measured frames.
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            AudioDevice.UseNullDevice();
            m_Folder = Directory.CreateTempSubdirectory("nimbo-bench-sound-").FullName;
            string source = Path.Combine(m_Folder, "source");
            Directory.CreateDirectory(source);
            Paths.SetContentPath(Path.Combine(m_Folder, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_Folder, "data"));
            Directory.CreateDirectory(Paths.ContentPath);
            var pack = new PackEntry { Name = "sounds", LoadType = "LoadFromMemory" };
            for (int i = 0; i < ClipCount; i++)
            {
                string file = "S" + i + ".wav";
                // Lengths run from 0.2 s for clip 0 to 0.9 s for clip 7, so agents that start
                // together finish at different frames.
                File.WriteAllBytes(Path.Combine(source, file), Tone(0.2f + 0.1f * i, 8000));
                pack.Assets.Add(new AssetEntry { Name = ClipName(i), Source = file, Type = "audio" });
            }
            IReadOnlyList<CatalogueEntry> entries = Packer.Run(source, new PackManifest { Packs = { pack } }, Paths.ContentPath);
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"), "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + C<BaseComponent>("") + ", " + C<EventComponent>("") + ", " + C<ObjectPoolComponent>("") + ", " + C<ResourceComponent>("\"m_LoadResourceAgentHelperCount\": 3")
                + soundComponent + " ] }" + string.Concat(extraObjects) + " ] }");
            Scenes.SetBuildList("framework.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            m_Runner.Step();
            var manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>()!;
            // The packed content is registered by hand, each resource before its assets, because
            // the assets refer to it by name. LoadAsset can then find the clips by the names that
            // ClipName gives.
            foreach (CatalogueEntry entry in entries)
            {
                manager.AddResourceInfo(entry.ResourceName, entry.FileSystem, entry.LoadType, entry.Length, entry.HashCode, entry.Length, true, true);
                foreach (CatalogueAsset asset in entry.Assets) manager.AddAssetInfo(asset.Name, entry.ResourceName, asset.Dependencies.ToArray());
            }
            // Lets start-up work settle before anything is loaded or measured.
            for (int i = 0; i < 100; i++) m_Runner.Step();
        }

        private static string ClipName(int i) => "Assets/Sounds/S" + i + ".wav";

        /// <summary>
        /// Builds one component entry. The fields text must already be valid JSON members, since
        /// nothing is escaped; an empty string gives an empty fields object.
        /// </summary>
        private static string C<T>(string fields) => "{ \"type\": \"" + typeof(T).FullName + "\", \"fields\": { " + fields + " } }";

        private void Restart(int index)
        {
            SoundManager.SoundAgent agent = m_Agents[index];
            // With a restart count of 3, agent 3 gets clip (3 + 3) % 8 = 6. The count grows with
            // every play, so an agent is not tied to one clip.
            agent.SetSoundAsset(m_Clips[(index + m_Restarts) % ClipCount]);
            agent.Play();
            m_Restarts++;
        }

        /// <summary>
        /// The order matters: the step lets clips end, the loop refills idle agents, and only then
        /// is one agent stopped, leaving it for the next frame's loop to restart.
        /// </summary>
        private void SoundFrame(int frame)
        {
            m_Runner!.Step();
            // Indexed on purpose: a foreach over the interface would allocate an enumerator every
            // frame and spoil the allocation figure.
            for (int i = 0; i < m_Agents.Count; i++)
            {
                if (!m_Agents[i].IsPlaying) Restart(i);
            }
            // The stop moves round the agents, so frame 65 stops agent 65 % 64 = 1 and each
            // agent's turn comes every 64 frames.
            m_Agents[frame % Agents].Stop(0f);
            m_Frames++;
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
        public void EmptyComponents()
        {
            HeadlessRunner runner = m_Runner!;
            for (int frame = 0; frame < Frames; frame++) runner.Step();
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void SoundAgents()
        {
            for (int frame = 0; frame < Frames; frame++) SoundFrame(frame);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // Only SoundFrame raises m_Frames, so the empty baseline prints nothing and the
            // division never sees zero.
            if (m_Frames > 0) Console.WriteLine("// {0} frames: {1:F2} plays per frame", m_Frames, (double)m_Restarts / m_Frames);
            m_Runner?.Stop();
            GameFrameworkEntry.Shutdown();
            EngineState.ResetForTests();
            try
            {
                Directory.Delete(m_Folder, true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>A 16-bit mono PCM WAV of a 440 Hz sine, for clips that go through the real decoder.</summary>
        private static byte[] Tone(float seconds, int frequency)
        {
            // For 0.2 s at 8000 Hz this gives 1600 samples, or 3200 data bytes after a 44-byte
            // header. Rounding absorbs the float error in the length.
            int frames = (int)Math.Round(seconds * frequency);
            using var stream = new MemoryStream(44 + frames * 2);
            using var writer = new BinaryWriter(stream, Encoding.ASCII);
            writer.Write("RIFF"u8);
            // The RIFF size leaves out the first 8 bytes of the file: 36 + 3200 = 3236 for a file
            // of 3244 bytes.
            writer.Write(36 + frames * 2);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(frequency);
            // Bytes per second: one channel of two-byte samples, so 16,000 at 8000 Hz.
            writer.Write(frequency * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(frames * 2);
            // The peak of 12000 is well inside the range of a short, so the cast cannot overflow.
            for (int i = 0; i < frames; i++) writer.Write((short)(Math.Sin(2 * Math.PI * 440.0 * i / frequency) * 12000));
            writer.Flush();
            return stream.ToArray();
        }
    }
}
