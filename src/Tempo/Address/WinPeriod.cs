using System;
using System.Runtime.InteropServices;

namespace Tempo
{
    /// <summary>Asks Windows for a 1 ms system timer period, so short sleeps of a server loop are not rounded up to ~15 ms. Nothing calls it; an owner may, once at start-up.</summary>
    public static class WinPeriod
    {
        /// <summary>On Windows calls the multimedia timer's begin-period with 1; elsewhere nothing.</summary>
        public static void Init()
        {
            if (OperatingSystem.IsWindows())
            {
                _ = timeBeginPeriod(1);
            }
        }

        [DllImport("winmm")]
        private static extern uint timeBeginPeriod(uint period);
    }
}
