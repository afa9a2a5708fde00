using System;
using System.Globalization;
using System.Text;

namespace Main
{
    /// <summary>
    /// Builds the plain-text bodies the version server understands, signs them with a 16-bit sum over their fields and
    /// the sign key, and scrambles request and reply bytes with the 8-byte XOR key. The bodies' format is the server's.
    /// <para>
    /// <see cref="SignKey"/> and <see cref="XorKey"/> are boot settings shared with the version server. They protect
    /// nothing: the sign is a checksum anyone can recompute and the XOR hides the text only from a casual look. They are
    /// never logged. Stateless apart from the two settings; callable from any thread.
    /// </para>
    /// </summary>
    public static class Security
    {
        /// <summary>The sign key shipped by default (15 UTF-16 code units); the local version server uses the same.</summary>
        public const string DefaultSignKey = "NimboVerSign-01";

        private static readonly byte[] s_DefaultXorKey = { 0x4E, 0x69, 0x6D, 0x62, 0x6F, 0x56, 0x65, 0x72 };
        private static string s_SignKey = DefaultSignKey;
        private static byte[] s_XorKey = (byte[])s_DefaultXorKey.Clone();

        /// <summary>The default XOR key, a fresh copy.</summary>
        public static byte[] DefaultXorKey => (byte[])s_DefaultXorKey.Clone();

        /// <summary>The text mixed into every signature; must equal the version server's.</summary>
        public static string SignKey
        {
            get => s_SignKey;
            set => s_SignKey = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>The 8-byte scrambling key (a copy is kept and returned); must equal the version server's.</summary>
        public static byte[] XorKey
        {
            get => (byte[])s_XorKey.Clone();
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                if (value.Length != 8) ThrowHelper.ThrowXorKeyLength(value.Length, nameof(value));
                s_XorKey = (byte[])value.Clone();
            }
        }

        public static int CalcSign(int channelId, int version) => Sum(D(channelId) + D(version) + s_SignKey);

        /// <summary>"{channel};{version};{sign}".</summary>
        public static string BuildVerRequest(int channelId, int version) => D(channelId) + ";" + D(version) + ";" + D(CalcSign(channelId, version));

        public static int CalcPollSign(int channelId, int version, int areaId, int areaCount, int serverVer, int placardVer)
            => Sum(D(channelId) + D(version) + D(areaId) + D(areaCount) + D(serverVer) + D(placardVer) + s_SignKey);

        public static string BuildVerPollRequest(int channelId, int version, int areaId, int areaCount, int serverVer, int placardVer)
            => D(channelId) + ";" + D(version) + ";" + D(areaId) + ";" + D(areaCount) + ";" + D(serverVer) + ";" + D(placardVer) + ";"
            + D(CalcPollSign(channelId, version, areaId, areaCount, serverVer, placardVer));

        public static int CalcPlacardSign(int channelId, int placardVer) => Sum(D(channelId) + D(placardVer) + s_SignKey);

        public static string BuildPlacardRequest(int channelId, int placardVer) => D(channelId) + ";" + D(placardVer) + ";" + D(CalcPlacardSign(channelId, placardVer));

        /// <summary>The UTF-8 bytes of <paramref name="text"/>, each XORed with key byte (position mod 8).</summary>
        public static byte[] SDEn(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            Xor(bytes, s_XorKey);
            return bytes;
        }

        /// <summary>Unscrambles <paramref name="bytes"/> in place (the caller's array changes) and decodes them as UTF-8.</summary>
        public static string SDDe(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            Xor(bytes, s_XorKey);
            return Encoding.UTF8.GetString(bytes);
        }

        /// <summary>Restores both default keys; for tests.</summary>
        internal static void ResetForTests()
        {
            s_SignKey = DefaultSignKey;
            s_XorKey = (byte[])s_DefaultXorKey.Clone();
        }

        private static void Xor(byte[] bytes, byte[] key)
        {
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i & 7];
        }

        private static string D(int value) => value.ToString(CultureInfo.InvariantCulture);

        private static int Sum(string text)
        {
            ushort sum = 0;
            foreach (char c in text) sum = unchecked((ushort)(sum + c));
            return sum;
        }
    }
}
