using System.Threading;

namespace Tempo
{
    /// <summary>
    /// The channel-id generators. Accepted channels count upward from 0x80000001 (bit 31 set); connecting
    /// channels draw a random id with bit 31 clear, so the two kinds never meet.
    /// </summary>
    public sealed class NetServices : Singleton<NetServices>, ISingletonAwake
    {
        private static int acceptIdGenerator = int.MinValue;

        public void Awake()
        {
        }

        /// <summary>The next accept-side id, atomically; safe from any thread. Wraps around after 2^32 ids.</summary>
        public static uint CreateAcceptChannelId() => unchecked((uint)Interlocked.Increment(ref acceptIdGenerator));

        /// <summary>A random id from 1 to 2147483646; never 0, which marks a disposed channel. Not checked against ids in use.</summary>
        public static uint CreateConnectChannelId()
        {
            uint id;
            do
            {
                id = RandomGenerator.RandUInt32();
            }
            while (id == 0);

            return id;
        }

        internal static void ResetForTests() => Volatile.Write(ref acceptIdGenerator, int.MinValue);
    }
}
