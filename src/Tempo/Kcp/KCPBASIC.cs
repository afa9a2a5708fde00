/*
 * Supplies the numbers the IKCP functions share: ikcp_create copies the defaults into a new
 * control block, and the setters hold later changes to the bounds. They are unsigned, so
 * comparisons with int arguments cast them first.
 */
namespace Tempo
{
    /// <summary>The protocol's constants: timeouts, commands, window and MTU defaults, bounds of the settings.</summary>
    public static class KCPBASIC
    {
        /// <summary>
        /// Becomes rx_minrto when ikcp_nodelay gets a positive mode; zero or a negative mode
        /// selects RTO_MIN.
        /// </summary>
        public const uint RTO_NDL = 30;
        public const uint RTO_MIN = 100;
        public const uint RTO_DEF = 200;
        public const uint RTO_MAX = 60000;
        public const uint CMD_PUSH = 81;
        public const uint CMD_ACK = 82;
        public const uint CMD_WASK = 83;
        public const uint CMD_WINS = 84;
        public const uint ASK_SEND = 1;
        public const uint ASK_TELL = 2;
        public const uint WND_SND = 32;
        /// <summary>
        /// Default and also the floor in ikcp_wndsize: asking for 64 still gives 128.
        /// </summary>
        public const uint WND_RCV = 128;
        public const uint MTU_DEF = 1400;
        public const uint ACK_FAST = 3;
        public const uint INTERVAL = 100;
        public const uint INTERVAL_MIN = 1;
        public const uint INTERVAL_LIMIT = 5000;
        /// <summary>
        /// Taken off the MTU to get a segment's data room: 1400 - 24 = 1376 bytes by default.
        /// </summary>
        public const uint OVERHEAD = 24;
        public const uint DEADLINK = 20;
        public const uint THRESH_INIT = 2;
        public const uint THRESH_MIN = 2;
        public const uint PROBE_INIT = 7000;
        public const uint PROBE_LIMIT = 120000;
        /// <summary>
        /// Outside stream mode, 255 fragments count down from 254 to 0, but the default receive
        /// window already refuses 128.
        /// </summary>
        public const uint FRG_LIMIT = 255;
        public const uint NODELAY_MIN = 0;
        public const uint NODELAY_LIMIT = 2;
        public const uint FASTACK_MIN = 0;
        /// <summary>
        /// Both the starting fastlimit and its cap.
        /// </summary>
        public const uint FASTACK_LIMIT = 5;

        // Log-category bits; nothing logs, so nothing reads them.
        public const uint OUTPUT = 1;
        public const uint INPUT = 2;
        public const uint SEND = 4;
        public const uint RECV = 8;
        public const uint IN_DATA = 16;
        public const uint IN_ACK = 32;
        public const uint IN_PROBE = 64;
        public const uint IN_WINS = 128;
        public const uint OUT_DATA = 256;
        public const uint OUT_ACK = 512;
        public const uint OUT_PROBE = 1024;
        public const uint OUT_WINS = 2048;

        /// <summary>Bytes at the start of every output array left to the caller (the datagram header).</summary>
        public const uint REVERSED_HEAD = 5;
    }
}
