using System;
using Raylib_cs;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// A decoded sound (pack type tag "audio"): WAV, OGG or MP3 data decoded on the CPU, so headless runs load it
    /// too. While an audio device is open the samples are also handed to it, once, the first time the clip plays.
    /// Main thread only.
    /// </summary>
    public sealed class AudioClip : EngineAsset
    {
        private Wave m_Wave;
        private Sound m_DeviceSound;
        private int m_DeviceGeneration;
        private readonly System.Collections.Generic.List<SoundEmitter> m_Players = new System.Collections.Generic.List<SoundEmitter>();

        private AudioClip(string name, Wave wave) : base(name)
        {
            m_Wave = wave;
            Frequency = (int)wave.SampleRate;
            Channels = (int)wave.Channels;
            Frames = (int)wave.SampleCount;
            Length = Frequency > 0 ? (float)((double)Frames / Frequency) : 0f;
        }

        /// <summary>Seconds of sound.</summary>
        public float Length { get; }

        public int Channels { get; }

        /// <summary>Sample frames per second.</summary>
        public int Frequency { get; }

        /// <summary>Sample frames (one sample per channel each).</summary>
        public int Frames { get; }

        /// <summary>Decodes WAV, OGG or MP3 data, recognised by its first bytes; anything else or damaged data throws <see cref="InvalidOperationException"/>.</summary>
        public static unsafe AudioClip Decode(string name, byte[] encoded)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(encoded);
            string fileType = DetectFileType(encoded) ?? throw ThrowHelper.AudioClipUnknownTypeException(name);
            Wave wave = Raylib.LoadWaveFromMemory(fileType, encoded);
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
            {
                if (wave.Data != null) Raylib.UnloadWave(wave);
                ThrowHelper.ThrowAudioClipNotDecoded(name, fileType);
            }
            return new AudioClip(name, wave);
        }

        private static string? DetectFileType(ReadOnlySpan<byte> data)
        {
            if (data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
            if (data.StartsWith("OggS"u8)) return ".ogg";
            if (data.StartsWith("ID3"u8) || data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return ".mp3";
            return null;
        }

        /// <summary>The clip's samples on the open device, loaded on first use; false without a device.</summary>
        internal bool TryGetDeviceSound(out Sound sound)
        {
            sound = default;
            if (IsDestroyed || !AudioDevice.IsDeviceOpen) return false;
            if (m_DeviceGeneration != AudioDevice.Generation)
            {
                m_DeviceSound = Raylib.LoadSoundFromWave(m_Wave);
                m_DeviceGeneration = AudioDevice.Generation;
            }
            sound = m_DeviceSound;
            return true;
        }

        /// <summary>A device sound of the clip from <paramref name="startSeconds"/> on, for a play that starts late; the caller unloads it.</summary>
        internal bool TryMakeDeviceSoundFrom(float startSeconds, out Sound sound)
        {
            sound = default;
            if (IsDestroyed || !AudioDevice.IsDeviceOpen) return false;
            int first = Math.Clamp((int)(startSeconds * Frequency), 0, Math.Max(0, Frames - 1));
            Wave copy = Raylib.WaveCopy(m_Wave);
            Raylib.WaveCrop(ref copy, first, Frames);
            sound = Raylib.LoadSoundFromWave(copy);
            Raylib.UnloadWave(copy);
            return true;
        }

        // Device sounds of emitters share the clip's samples: they must be gone before the samples are freed.
        internal void AddPlayer(SoundEmitter emitter) => m_Players.Add(emitter);

        internal void RemovePlayer(SoundEmitter emitter) => m_Players.Remove(emitter);

        protected override void OnDestroy()
        {
            SoundEmitter[] players = m_Players.ToArray();
            for (int i = 0; i < players.Length; i++) players[i].Stop();
            m_Players.Clear();
            // A sound made for a device that has since closed died with it.
            if (m_DeviceGeneration != 0 && m_DeviceGeneration == AudioDevice.Generation && AudioDevice.IsDeviceOpen) Raylib.UnloadSound(m_DeviceSound);
            m_DeviceGeneration = 0;
            Raylib.UnloadWave(m_Wave);
            m_Wave = default;
        }
    }
}
