using System;

namespace Tempo
{
    /// <summary>Process-wide hooks consulted by <see cref="AChannel"/>'s message sends; set them before traffic starts.</summary>
    public static class ChannelSendHooks
    {
        /// <summary>
        /// Whether <see cref="AChannel.Send(MessageObject)"/> sets <see cref="AChannel.IsRet"/>; unset, or failing, counts as true.
        /// Called with the message before it is encoded.
        /// </summary>
        public static Func<AChannel, ushort, MessageObject, bool>? ShouldMarkReply;

        /// <summary>Whether <see cref="AChannel.SendNoRecycle(MessageObject)"/> may send; false drops (and disposes) the message, a failure propagates.</summary>
        public static Func<AChannel, ushort, MessageObject, bool>? CanSendNoRecycleMessage;

        internal static void ResetForTests()
        {
            ShouldMarkReply = null;
            CanSendNoRecycleMessage = null;
        }
    }
}
