using System;
using System.Globalization;

namespace Tempo
{
    /// <summary>Checks, before a buffer goes to a transport, that its bytes from the position fit the 32768-byte outer limit.</summary>
    public static class NetworkSendGuard
    {
        private const int MaxOuterWireMessage = 32768;

        /// <summary>Fails when the buffer's length minus its position exceeds 32768.</summary>
        public static void EnsureWithinLimit(MemoryBuffer buffer)
        {
            int length = (int)(buffer.Length - buffer.Position);
            if (length > MaxOuterWireMessage)
            {
                throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.MessageTooLarge, length, MaxOuterWireMessage));
            }
        }

        /// <summary>The buffer's length minus its position, and whether it is at most 32768.</summary>
        public static bool TryEnsureWithinLimit(MemoryBuffer buffer, out int length)
        {
            length = (int)(buffer.Length - buffer.Position);
            return length <= MaxOuterWireMessage;
        }
    }
}
