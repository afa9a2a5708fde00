namespace Tempo
{
    /// <summary>
    /// Receives one output datagram payload: the bytes of <paramref name="buffer"/> from index 5 to 5 +
    /// <paramref name="length"/> (0 &lt; length ≤ mtu); bytes 0 to 4 are the caller's. The array is reused for the
    /// next call, so the payload must be used or copied before returning.
    /// </summary>
    /// <param name="buffer">The caller's output array.</param>
    /// <param name="length">Payload bytes written after the 5 reserved ones.</param>
    public delegate void KcpCallback(byte[] buffer, int length);
}
