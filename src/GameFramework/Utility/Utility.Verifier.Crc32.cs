using System;

namespace GameFramework
{
    public static partial class Utility
    {
        public static partial class Verifier
        {
            /// <summary>
            /// Running CRC-32 state: reflected polynomial 0xEDB88320, seed 0xFFFFFFFF, final complement.
            /// The arithmetic runs through the platform's vectorised implementation of that same CRC.
            /// </summary>
            private sealed class Crc32
            {
                public const int TableLength = 256;
                public const uint DefaultPolynomial = 0xedb88320;
                public const uint DefaultSeed = 0xffffffff;

                private readonly System.IO.Hashing.Crc32 m_Hash = new System.IO.Hashing.Crc32();

                /// <summary>Back to the seed.</summary>
                public void Initialize()
                {
                    m_Hash.Reset();
                }

                public void HashCore(ReadOnlySpan<byte> bytes)
                {
                    m_Hash.Append(bytes);
                }

                /// <summary>The CRC of everything appended since the last reset (the state is kept).</summary>
                public uint HashFinal()
                {
                    return m_Hash.GetCurrentHashAsUInt32();
                }
            }
        }
    }
}
