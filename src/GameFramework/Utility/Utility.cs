namespace GameFramework
{
    /// <summary>
    /// The framework's toolbox: text formatting, paths, CRC-32, compression, JSON, type lookup, byte
    /// conversion, XOR scrambling, a cached native buffer and a shared random generator. The shared
    /// states (Verifier, Marshal, Random) belong to the main thread.
    /// </summary>
    public static partial class Utility
    {
    }
}
