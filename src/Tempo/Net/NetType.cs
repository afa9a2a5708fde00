namespace Tempo
{
    /// <summary>The kind of connection, which fixes the codec's limits and whether bodies are compressed and scrambled.</summary>
    public enum NetType
    {
        /// <summary>Client-facing: compression and keystream, wire messages of at most 32768 bytes.</summary>
        Outer = 0,

        /// <summary>Server-internal: wire messages of at most 1048576 bytes, no compression or keystream.</summary>
        Inner = 1,
    }
}
