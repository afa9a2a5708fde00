using System;
using Nimbo.Engine.Audio;
using Raylib_cs;

namespace Nimbo.Engine.Tests.Audio
{
    /// <summary>A fact that needs a real audio device; skipped, with the reason, when none opens on this machine.</summary>
    public sealed class AudioDeviceFactAttribute : FactAttribute
    {
        private static readonly Lazy<bool> s_DeviceOpens = new Lazy<bool>(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            NativeAudioLog.During(Raylib.InitAudioDevice);
            bool ready = Raylib.IsAudioDeviceReady();
            if (ready) Raylib.CloseAudioDevice();
            return ready;
        });

        public AudioDeviceFactAttribute()
        {
            if (!s_DeviceOpens.Value) Skip = "Needs an audio device: none opened on this machine, so the sounds play only on the null device.";
        }
    }
}
