namespace Tempo
{
    public sealed partial class Kcp
    {
        /// <summary>One pending segment copied out of the control block.</summary>
        public readonly struct SegmentInfo
        {
            public SegmentInfo(uint sn, uint frg, uint len, byte[] data)
            {
                Sn = sn;
                Frg = frg;
                Len = len;
                Data = data;
            }

            /// <summary>Sequence number; meaningless for a segment still in the send queue.</summary>
            public uint Sn { get; }

            /// <summary>Fragment index, counting down to 0 at a message's last fragment.</summary>
            public uint Frg { get; }

            public uint Len { get; }

            /// <summary>A copy of the segment's <see cref="Len"/> data bytes.</summary>
            public byte[] Data { get; }
        }
    }
}
