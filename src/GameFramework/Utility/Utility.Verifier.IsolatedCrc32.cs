using System;
using System.IO;

namespace GameFramework
{
    public static partial class Utility
    {
        public static partial class Verifier
        {
            /// <summary>
            /// CRC-32 with its own 65536-byte buffer and state, for background threads: one instance per
            /// thread. Not safe for concurrent use of one instance.
            /// </summary>
            public sealed class IsolatedCrc32
            {
                private readonly byte[] m_CachedBytes;
                private readonly Crc32 m_Algorithm;

                public IsolatedCrc32()
                {
                    m_CachedBytes = new byte[CachedBytesLength];
                    m_Algorithm = new Crc32();
                }

                /// <summary>The CRC of the rest of the stream; false (hash 0) when <paramref name="isCanceled"/> answered true before a read.</summary>
                public bool TryCompute(Stream stream, Func<bool>? isCanceled, out int hash)
                {
                    hash = 0;
                    if (stream == null)
                    {
                        ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                    }

                    try
                    {
                        return ComputeStream(m_Algorithm, m_CachedBytes, stream, isCanceled, out hash);
                    }
                    finally
                    {
                        Reset();
                    }
                }

                public int Compute(Stream stream)
                {
                    if (!TryCompute(stream, null, out int hash))
                    {
                        ThrowHelper.Throw(ThrowHelper.CrcCanceled);
                    }

                    return hash;
                }

                /// <summary>The XOR form of <see cref="TryCompute"/>: the first <paramref name="length"/> bytes are XORed with the code.</summary>
                public bool TryComputeXor(Stream stream, byte[] code, int length, Func<bool>? isCanceled, out int hash)
                {
                    hash = 0;
                    if (stream == null)
                    {
                        ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                    }

                    CheckCode(code);
                    try
                    {
                        return ComputeStreamXor(m_Algorithm, m_CachedBytes, stream, code, length, isCanceled, out hash);
                    }
                    finally
                    {
                        Reset();
                    }
                }

                public int ComputeXor(Stream stream, byte[] code, int length)
                {
                    if (!TryComputeXor(stream, code, length, null, out int hash))
                    {
                        ThrowHelper.Throw(ThrowHelper.CrcCanceled);
                    }

                    return hash;
                }

                private void Reset()
                {
                    m_Algorithm.Initialize();
                    Array.Clear(m_CachedBytes, 0, CachedBytesLength);
                }
            }
        }
    }
}
