namespace Tempo
{
    /// <summary>
    /// The deployment values behind <see cref="Encrypt"/>: the keystream seed's default and the two byte maps.
    /// Owners replace the seed from their own configuration with <see cref="Encrypt.SetEncryptSeed"/> before
    /// traffic starts; none of these values is ever logged.
    /// </summary>
    internal static class EncryptSettings
    {
        internal const ulong DefaultSeed = 0x6A09E667F3BCC909UL;

        // The maps are one fixed permutation and its inverse, derived from a constant, so every build and both
        // peers get the same tables and a received byte maps back to the sent one.
        private const ulong MapSeed = 0x9E3779B97F4A7C15UL;

        internal static readonly byte[] SendByteMap = BuildSendMap();
        internal static readonly byte[] RecvByteMap = Invert(SendByteMap);

        private static byte[] BuildSendMap()
        {
            byte[] map = new byte[256];
            for (int i = 0; i < 256; i++)
            {
                map[i] = (byte)i;
            }

            ulong state = MapSeed;
            for (int i = 255; i > 0; i--)
            {
                state ^= state >> 12;
                state ^= state << 25;
                state ^= state >> 27;
                int j = (int)((state * 0x2545F4914F6CDD1DUL) % (ulong)(i + 1));
                (map[i], map[j]) = (map[j], map[i]);
            }

            return map;
        }

        private static byte[] Invert(byte[] map)
        {
            byte[] inverse = new byte[256];
            for (int i = 0; i < 256; i++)
            {
                inverse[map[i]] = (byte)i;
            }

            return inverse;
        }
    }
}
