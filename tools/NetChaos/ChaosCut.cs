namespace NetChaos
{
    /// <summary>How <see cref="ChaosTcpProxy"/> ends a connection it cuts.</summary>
    public enum ChaosCut
    {
        /// <summary>Never cut.</summary>
        None = 0,

        /// <summary>An orderly close: both sides see the stream end.</summary>
        Fin = 1,

        /// <summary>An abortive close (linger on, time 0): both sides see the connection reset.</summary>
        Rst = 2,
    }
}
