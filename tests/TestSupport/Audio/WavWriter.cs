/*
 * Builds the whole clip in memory and returns it as one array: a 44-byte header, whose sizes come
 * from the frame count, then the samples. One second at the defaults is 22050 frames, 44100 data
 * bytes and 44144 bytes in all.
 */
using System;
using System.IO;
using System.Text;

namespace Nimbo.TestSupport.Audio
{
    /// <summary>Writes 16-bit PCM WAV files of a sine tone, for clips that go through the real decoder.</summary>
    public static class WavWriter
    {
        public static byte[] Tone(float seconds, int frequency = 22050, int channels = 1, float hertz = 440f)
        {
            int frames = (int)Math.Round(seconds * frequency);
            int dataLength = frames * channels * 2;
            using var stream = new MemoryStream(44 + dataLength);
            using var writer = new BinaryWriter(stream, Encoding.ASCII);
            writer.Write("RIFF"u8);
            // Counts all that follows this field: 4 bytes of "WAVE", 24 of the format chunk, 8 of
            // the data chunk's header, then the samples.
            writer.Write(36 + dataLength);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)channels);
            writer.Write(frequency);
            writer.Write(frequency * channels * 2);
            writer.Write((short)(channels * 2));
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataLength);
            for (int i = 0; i < frames; i++)
            {
                // A peak of 12000 stays well inside the 16-bit range.
                short sample = (short)(Math.Sin(2 * Math.PI * hertz * i / frequency) * 12000);
                for (int c = 0; c < channels; c++) writer.Write(sample);
            }
            writer.Flush();
            return stream.ToArray();
        }
    }
}
