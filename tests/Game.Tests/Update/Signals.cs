using System.Runtime.InteropServices;

namespace Nimbo.Game.Tests.Update
{
    /// <summary>POSIX signals to processes the tests started themselves.</summary>
    internal static class Signals
    {
        public const int SigInt = 2;
        public const int SigTerm = 15;

        /// <summary>Sends <paramref name="signal"/> to <paramref name="pid"/>; false when it could not be sent.</summary>
        public static bool Send(int pid, int signal) => Kill(pid, signal) == 0;

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }
}
