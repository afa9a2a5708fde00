using System.Net.Sockets;

namespace Tempo
{
    /// <summary>
    /// One entry of <see cref="TService.Queue"/>: a step for a channel, or a completed socket operation reported from an
    /// IO thread. With <see cref="SocketAsyncEventArgs"/> set the service dispatches on the operation's kind and
    /// ignores <see cref="Op"/>.
    /// </summary>
    public struct TArgs
    {
        public TcpOp Op;

        /// <summary>The channel the entry is for; 0 for the listener's accept completions.</summary>
        public uint ChannelId;

        public SocketAsyncEventArgs? SocketAsyncEventArgs;
    }
}
