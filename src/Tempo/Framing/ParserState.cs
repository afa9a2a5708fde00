namespace Tempo
{
    /// <summary>What a <see cref="PacketParser"/> waits for.</summary>
    public enum ParserState
    {
        /// <summary>The length prefix of the next frame.</summary>
        PacketSize = 0,

        /// <summary>The message bytes of a frame whose prefix was read.</summary>
        PacketBody = 1,
    }
}
