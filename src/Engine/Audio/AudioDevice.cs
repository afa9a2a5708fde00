using System;
using Raylib_cs;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// Where sound goes: the machine's audio device when one opens, else a null device on which emitters behave
    /// the same in silence (a sound plays for its clip's length on unscaled frame time) and record what they would
    /// have sent. The window runner opens the device at start-up and logs the choice once (a forced null device is
    /// not logged); headless runs never open it. <see cref="UseNullDevice"/> keeps the null device (tests, servers).
    /// What the audio libraries say while the device opens goes to the log's debug level.
    /// Main thread only.
    /// </summary>
    public static class AudioDevice
    {
        private static bool s_ForceNull;
        private static bool s_Chosen;
        private static float s_MasterVolume = 1f;

        /// <summary>Whether the machine's audio device is open (false: the null device).</summary>
        public static bool IsDeviceOpen { get; private set; }

        /// <summary>Changes whenever a device opens or closes; device sounds made under another value are dead.</summary>
        internal static int Generation { get; private set; }

        /// <summary>Scales every emitter's volume, 0 to 1.</summary>
        public static float MasterVolume
        {
            get => s_MasterVolume;
            set
            {
                s_MasterVolume = Math.Clamp(value, 0f, 1f);
                if (IsDeviceOpen) Raylib.SetMasterVolume(s_MasterVolume);
            }
        }

        /// <summary>Keeps the null device from now on, even where a device would open; closes an open one.</summary>
        public static void UseNullDevice()
        {
            s_ForceNull = true;
            Close();
        }

        /// <summary>
        /// Opens the machine's audio device unless the null device is forced or one is open; logs the outcome the
        /// first time. Returns whether a device is open.
        /// </summary>
        public static bool Open()
        {
            if (IsDeviceOpen) return true;
            if (!s_ForceNull)
            {
                NativeAudioLog.During(Raylib.InitAudioDevice);
                if (Raylib.IsAudioDeviceReady())
                {
                    IsDeviceOpen = true;
                    Generation++;
                    Raylib.SetMasterVolume(s_MasterVolume);
                }
            }
            // A forced null device was chosen by the host (tests, tools), which knows; only a real choice is logged.
            if (!s_Chosen && !s_ForceNull)
            {
                s_Chosen = true;
                EngineLog.Info(IsDeviceOpen ? "Audio: the audio device is open." : "Audio: no audio device opened; sounds play in silence.");
            }
            return IsDeviceOpen;
        }

        /// <summary>Closes the device (runner stop); emitters go on in silence.</summary>
        public static void Close()
        {
            if (!IsDeviceOpen) return;
            IsDeviceOpen = false;
            Generation++;
            Raylib.CloseAudioDevice();
        }

        internal static void ResetForTests()
        {
            Close();
            s_ForceNull = true;
            s_Chosen = false;
            s_MasterVolume = 1f;
        }

        /// <summary>Lets a test try the real device after the reset forced the null one.</summary>
        internal static void AllowDeviceForTests() => s_ForceNull = false;
    }
}
